using Mavo.Backend;
using Mavo.Backend.Auth;
using Mavo.Backend.Storage;
using Mavo.Protocol.Backend;
using Mavo.Server.Backend.Endpoints;
using Mavo.Server.Backend.Http;

namespace Mavo.Server.Backend;

/// <summary>Registers and maps the backend HTTP API.</summary>
public static class BackendHosting
{
    public static WebApplicationBuilder AddMavoBackend(this WebApplicationBuilder builder)
    {
        var settings = BackendSettings.Read(builder.Configuration);
        Directory.CreateDirectory(settings.DataFolder);
        var services = builder.Services;

        services.AddSingleton(settings);
        services.AddSingleton(settings.Backend);
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(sp => new RoomServiceTokens(settings.ReadRoomTokenKey(), sp.GetRequiredService<TimeProvider>()));
        // Opened once at start (the schema is migrated then); every service shares the one store.
        services.AddSingleton<IBackendStore>(_ => BackendStores.OpenAsync(settings.ConnectionString).GetAwaiter().GetResult());
        services.AddSingleton<IMailSender>(sp => settings.Backend.Mail.SmtpHost is null
            ? new OutboxMailSender(settings.Backend.Mail.OutboxFolder, sp.GetRequiredService<TimeProvider>())
            : new SmtpMailSender(settings.Backend.Mail));
        services.AddSingleton<AccountService>();
        services.AddSingleton<PlayerDataService>();
        services.AddSingleton<CurrencyService>();
        services.AddSingleton<SharedDataService>();
        services.AddSingleton<GroupService>();
        services.AddSingleton<EntityObjectService>();
        services.AddSingleton<PushService>();
        services.AddSingleton<ServerFunctions>();
        services.AddSingleton<OperatorService>();
        services.AddSingleton<RegistrationFormService>();
        services.AddSingleton<DemoWorld>();
        services.AddSingleton<DemoSeeding>();
        services.AddSingleton<PlayerAuthentication>();
        services.AddSingleton<LoginThrottle>();
        services.AddHostedService<BackendStartup>();

        services.AddExceptionHandler<ApiExceptionHandling>();
        services.AddProblemDetails();
        services.ConfigureHttpJsonOptions(options => options.SerializerOptions.TypeInfoResolverChain.Insert(0, BackendJson.Default));
        // Request lines carry query strings (the reset link's token): the hosting log never writes them.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        return builder;
    }

    public static WebApplication MapMavoBackend(this WebApplication app)
    {
        app.UseExceptionHandler();
        app.MapAccountEndpoints();
        app.MapResetPasswordPage();
        app.MapPlayerDataEndpoints();
        app.MapCurrencyEndpoints();
        app.MapSharedGroupEndpoints();
        app.MapGroupEndpoints();
        app.MapEntityObjectEndpoints();
        app.MapPushEndpoints();
        app.MapServerFunctionEndpoints();
        app.MapOperatorEndpoints();
        app.MapRegistrationFormEndpoint();
        return app;
    }
}
