using Mavo.Server.Backend;
using Mavo.Server.Metrics;
using Mavo.Server.Rooms;

namespace Mavo.Server;

/// <summary>Builds the whole server: the backend HTTP API and the room service on one host.</summary>
public static class MavoServerHost
{
    public const string DefaultUrl = "http://127.0.0.1:5180";

    /// <param name="args">Command-line arguments (settings such as --urls).</param>
    /// <param name="configure">Lets an embedding process add or override settings before the host is built.</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls(DefaultUrl);
        configure?.Invoke(builder);

        builder.AddMavoBackend();
        builder.AddMavoRooms();
        builder.AddMavoMetrics();

        var app = builder.Build();
        app.MapMavoMetrics();
        app.UseWebSockets();
        app.MapGet("/healthz", () => Results.Text("ok"));
        app.MapMavoBackend();
        app.MapMavoRooms();
        return app;
    }
}
