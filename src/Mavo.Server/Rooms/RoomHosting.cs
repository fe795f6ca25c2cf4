/*
 * Wires the room service into the web host in two stages: services and a connection hook before
 * the app is built, then the HTTP endpoint and a shutdown hook on the built app. A socket arrives
 * either through the upgrade listener, which sees each connection ahead of HTTP, or through the
 * mapped endpoint. Both paths end in ServeAsync, which runs one RoomConnection for the socket's
 * life. MapMavoRooms resolves what AddMavoRooms registered, so both calls are needed.
 */
using System.Net.WebSockets;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Mavo.Backend.Auth;
using Mavo.Rooms;
using Mavo.Server.Rooms.Cluster;

namespace Mavo.Server.Rooms;

/// <summary>Registers and maps the room service's WebSocket endpoint.</summary>
public static class RoomHosting
{
    /// <summary>
    /// RoomHandshake builds the request line it compares byte for byte from this path, so a change
    /// here moves both ways in.
    /// </summary>
    public const string EndpointPath = "/rooms";
    public const string TokenKeySetting = "Security:RoomTokenKey";
    public static readonly TimeSpan KeepAliveInterval = TimeSpan.FromSeconds(15);
    public static readonly TimeSpan KeepAliveTimeout = TimeSpan.FromSeconds(30);

    public static WebApplicationBuilder AddMavoRooms(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        var configuration = builder.Configuration;
        // Runs ahead of the TryAdd calls below, which leave any service type that is already
        // registered as it is.
        builder.AddMavoRoomCluster();
        services.Configure<RoomServerOptions>(configuration.GetSection(RoomServerOptions.Section));
        services.TryAddSingleton(_ => ReadServiceSettings(configuration));
        services.TryAddSingleton<IRoomClock, ServerRoomClock>();
        // The key is read when the tokens are first resolved, so a missing or malformed key throws
        // then, not during registration.
        services.TryAddSingleton(_ => new RoomServiceTokens(ReadTokenKey(configuration), TimeProvider.System));
        services.TryAddSingleton<ISessionEpochs, TokenEpochsOnly>();
        services.TryAddSingleton<WebHookForwarder>();
        // Resolves the singleton so that the forwarder the host starts is the same instance that
        // others enqueue to.
        services.AddHostedService(sp => sp.GetRequiredService<WebHookForwarder>());
        services.TryAddSingleton<RoomServer>();
        services.AddHostedService<RoomTicker>();
        services.AddHostedService<OutboundFlushTicker>();
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton(sp => new RoomUpgradeListener(sp.GetRequiredService<TimeProvider>(), (socket, closed) => ServeAsync(sp, socket, closed)));
        // Room sockets are taken off the connection before HTTP sees it, on every endpoint.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.ConfigureEndpointDefaults(listen => listen.Use(next =>
        {
            var listener = listen.ApplicationServices.GetRequiredService<RoomUpgradeListener>();
            // The listener gets the rest of the pipeline as next, for connections it leaves to
            // HTTP.
            return connection => listener.OnConnectionAsync(connection, next);
        })));
        return builder;
    }

    public static WebApplication MapMavoRooms(this WebApplication app)
    {
        // Before the web server drains its connections, tell every client the server is going.
        app.Lifetime.ApplicationStopping.Register(() => app.Services.GetRequiredService<RoomServer>().CloseAll());
        // Upgrades the connection listener leaves to HTTP: one on a reused keep-alive connection
        // (a proxy's), or behind TLS, which the listener sees encrypted.
        app.Map(EndpointPath, async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
            {
                KeepAliveInterval = KeepAliveInterval,
                KeepAliveTimeout = KeepAliveTimeout,
            });
            // Awaited because the request, and with it the socket, ends when this handler returns.
            await ServeAsync(context.RequestServices, socket, context.RequestAborted);
        });
        return app;
    }

    private static Task ServeAsync(IServiceProvider services, WebSocket socket, CancellationToken closed) =>
        new RoomConnection(socket, services.GetRequiredService<RoomServer>(), services.GetRequiredService<RoomServiceTokens>(),
            services.GetRequiredService<ISessionEpochs>()).RunAsync(closed);

    private static RoomServiceSettings ReadServiceSettings(IConfiguration configuration)
    {
        var section = configuration.GetSection(RoomServerOptions.Section);
        var settings = new RoomServiceSettings();
        section.Bind(settings);
        // Binding adds to a list; a configured key list replaces the table's default one.
        var keys = section.GetSection(nameof(RoomServiceSettings.MasterOnlyKeys)).Get<string[]>();
        // With default A and configured B, Bind leaves A and B, and this line sets B alone. A
        // missing or empty list gives the defaults from a fresh instance.
        settings.MasterOnlyKeys = keys is { Length: > 0 } ? [.. keys] : new RoomServiceSettings().MasterOnlyKeys;
        return settings;
    }

    private static byte[] ReadTokenKey(IConfiguration configuration)
    {
        var text = configuration[TokenKeySetting];
        if (string.IsNullOrWhiteSpace(text)) throw new InvalidOperationException($"The setting {TokenKeySetting} (base64, at least 32 bytes) is required.");
        // Text that is not base64 throws FormatException; a 32-byte key is 44 characters long.
        return Convert.FromBase64String(text);
    }
}
