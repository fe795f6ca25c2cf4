/*
 * Wires the backend into the web host in two steps: AddMavoBackend fills the service container
 * before the app is built, and MapMavoBackend adds the error handling and routes to the built app.
 * The first step reads the settings and prepares the data folder and receipt key at once, while
 * the backend itself is opened when the container first needs it. The services taken from
 * MavoBackend are parts of that single instance, so they work on the same store.
 */
using Mavo.Backend;
using Mavo.Backend.Auth;
using Mavo.Protocol.Backend;
using Mavo.Server.Backend.Endpoints;
using Mavo.Server.Backend.Http;
using Mavo.Server.Tables;
using Mavo.Protocol.Rooms;
using Mavo.Server.Providers.Phone;
using Mavo.Server.Providers.Push;
using Mavo.Server.Providers.Social;
using Mavo.Server.Rooms.Cluster;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Mavo.Server.Backend;

/// <summary>Registers and maps the backend HTTP API.</summary>
public static class BackendHosting
{
    public static WebApplicationBuilder AddMavoBackend(this WebApplicationBuilder builder)
    {
        // Read before anything is registered, so a malformed number in the settings stops the
        // start here.
        var settings = BackendSettings.Read(builder.Configuration);
        // Must run before the receipt key is filled in below. ReadRewardReceiptKey makes a key
        // when none is set, and after that the check would find a key on each node and miss that
        // the nodes' keys differ.
        if (ClusterHosting.IsClustered(builder.Configuration)) settings.CheckSharedAcrossNodes();
        // The folder holds the store (password hashes) and the server's own keys: only its user may look in.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(settings.DataFolder);
        else Directory.CreateDirectory(settings.DataFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Written into the same options object that is registered below and handed to OpenAsync,
        // so the backend opens with the key in place. It follows the folder's creation because a
        // generated key is kept there.
        settings.Backend.RewardReceiptKey = settings.ReadRewardReceiptKey();
        var services = builder.Services;

        services.AddSingleton(settings);
        services.AddSingleton(settings.Backend);
        // TryAdd keeps a TimeProvider registered earlier, so a host can supply its own clock.
        services.TryAddSingleton(TimeProvider.System);
        // The signing key is read when this service is first resolved, so text that is not base64,
        // or a key under 32 bytes, fails then and not during registration.
        services.AddSingleton(sp => new RoomServiceTokens(settings.ReadRoomTokenKey(), sp.GetRequiredService<TimeProvider>()));
        // Opened once at start (the schema is migrated then); every service shares its one store.
        services.AddSingleton(sp => MavoBackend.OpenAsync(settings.Backend, sp.GetRequiredService<TimeProvider>(),
            log: sp.GetRequiredService<ILoggerFactory>().CreateLogger("Mavo.Providers")).GetAwaiter().GetResult());
        // Every table room gets the house referee, which settles through this backend.
        services.AddSingleton<IRoomRefereeFactory>(sp => sp.GetRequiredService<MavoBackend>().Referees);
        services.Configure<KeptSettlementTiming>(builder.Configuration.GetSection(KeptSettlementTiming.Section));
        // By default hosted services start in the order they are registered, which puts this sweep
        // ahead of BackendStartup.
        services.AddHostedService<KeptSettlementSweep>();
        // This and the similar lines below only expose parts of MavoBackend for injection;
        // resolving any of them first opens the backend if it is not open yet.
        services.AddSingleton(sp => sp.GetRequiredService<MavoBackend>().Accounts);
        services.AddSingleton<ISessionEpochs>(sp => sp.GetRequiredService<AccountService>().Epochs);
        services.AddSingleton(sp => sp.GetRequiredService<MavoBackend>().PlayerData);
        services.AddSingleton(sp => sp.GetRequiredService<MavoBackend>().Currencies);
        services.AddSingleton(sp => sp.GetRequiredService<MavoBackend>().SharedData);
        services.AddSingleton(sp => sp.GetRequiredService<MavoBackend>().Groups);
        services.AddSingleton(sp => sp.GetRequiredService<MavoBackend>().EntityObjects);
        services.AddSingleton(sp => sp.GetRequiredService<MavoBackend>().Push);
        services.AddSingleton(sp => sp.GetRequiredService<MavoBackend>().Phone);
        services.AddSingleton(sp => sp.GetRequiredService<MavoBackend>().Providers);
        services.AddSingleton(sp => sp.GetRequiredService<MavoBackend>().SocialLogins);
        services.AddSingleton(sp => sp.GetRequiredService<MavoBackend>().ServerFunctions);
        services.AddSingleton(sp => sp.GetRequiredService<MavoBackend>().Rewards);
        services.AddSingleton(sp => sp.GetRequiredService<MavoBackend>().Operator);
        services.AddSingleton(sp => sp.GetRequiredService<MavoBackend>().RegistrationForms);
        services.AddSingleton(sp => sp.GetRequiredService<MavoBackend>().DemoWorld);
        services.AddSingleton<DemoSeeding>();
        services.AddSingleton<PlayerAuthentication>();
        // As singletons, the throttles are shared by all requests; a scoped registration would
        // give each request a fresh one.
        services.AddSingleton<LoginThrottle>();
        services.AddSingleton<RegistrationThrottle>();
        services.AddHostedService<BackendStartup>();

        services.AddExceptionHandler<ApiExceptionHandling>();
        // The UseExceptionHandler call in MapMavoBackend names no error path or handler of its
        // own, so it depends on these registrations.
        services.AddProblemDetails();
        // Position 0 has BackendJson asked first; types it does not know go on to the resolvers
        // behind it.
        services.ConfigureHttpJsonOptions(options => options.SerializerOptions.TypeInfoResolverChain.Insert(0, BackendJson.Default));
        if (string.Equals(builder.Configuration["Logging:Console:FormatterName"], "json", StringComparison.OrdinalIgnoreCase))
            builder.Logging.AddJsonConsole();
        // Request lines carry query strings (the reset link's token): the hosting log never writes them.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        return builder;
    }

    /// <summary>
    /// The order of the Map calls does not decide which route wins: the fallback has the lowest
    /// priority and answers only when no other endpoint matches.
    /// </summary>
    public static WebApplication MapMavoBackend(this WebApplication app)
    {
        // Comes first so that exceptions thrown further down the pipeline, endpoints included,
        // pass through it.
        app.UseExceptionHandler();
        app.MapAccountEndpoints();
        app.MapResetPasswordPage();
        app.MapPlayerDataEndpoints();
        app.MapCurrencyEndpoints();
        app.MapSharedGroupEndpoints();
        app.MapGroupEndpoints();
        app.MapEntityObjectEndpoints();
        app.MapPushEndpoints();
        app.MapPushProvider();
        app.MapPhoneProvider();
        app.MapSocialProviders();
        app.MapSocialLoginEndpoints();
        app.MapServerFunctionEndpoints();
        app.MapOperatorEndpoints();
        app.MapRegistrationFormEndpoint();
        // A path under /api that names no call still answers in the wire format.
        app.MapFallback("/api/{**path}", (HttpContext http) =>
            ApiResponses.WriteErrorAsync(http, new ApiError(ApiErrorCodes.NotFound, "There is no call at that path.", 404)));
        return app;
    }
}
