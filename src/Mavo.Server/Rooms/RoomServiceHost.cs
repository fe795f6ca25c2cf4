using Mavo.Backend.Auth;
using Mavo.Protocol.Rooms;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Mavo.Server.Rooms;

/// <summary>
/// The room service on its own, without the backend: for load runs and for hosts that only need
/// rooms. Binds to 127.0.0.1.
/// </summary>
public sealed class RoomServiceHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private RoomServiceHost(WebApplication app, string url)
    {
        _app = app;
        Url = url;
    }

    /// <summary>The base address, for example "http://127.0.0.1:5190".</summary>
    public string Url { get; }

    public RoomServer Rooms => _app.Services.GetRequiredService<RoomServer>();

    public RoomServiceTokens Tokens => _app.Services.GetRequiredService<RoomServiceTokens>();

    /// <param name="settings">Settings as configuration keys ("Security:RoomTokenKey", "Rooms:…").</param>
    /// <param name="port">0 picks a free port.</param>
    /// <param name="referees">Gives rooms their referee (tables their house referee); none by default.</param>
    public static async Task<RoomServiceHost> StartAsync(IReadOnlyDictionary<string, string?> settings, int port = 0, LogLevel logLevel = LogLevel.Warning,
        IRoomRefereeFactory? referees = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.Logging.SetMinimumLevel(logLevel);
        builder.Configuration.AddInMemoryCollection(settings);
        if (referees is not null) builder.Services.AddSingleton(referees);
        builder.AddMavoRooms();
        var app = builder.Build();
        app.UseWebSockets();
        app.MapMavoRooms();
        await app.StartAsync().ConfigureAwait(false);
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RoomServiceHost(app, url);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
