using Mavo.Backend.Storage;
using Mavo.Server.Backend;
using Mavo.Server.Backend.Http;
using OpenTelemetry.Metrics;

namespace Mavo.Server.Metrics;

/// <summary>
/// Metrics through OpenTelemetry: the server's own instruments, the store's write times and ASP.NET
/// Core's and Kestrel's, scraped in the Prometheus format at "Metrics:Path" (default /metrics) by
/// an operator holding the server credential. Without a credential setting the path stays closed.
/// </summary>
public static class MetricsHosting
{
    public const string DefaultPath = "/metrics";

    public static WebApplicationBuilder AddMavoMetrics(this WebApplicationBuilder builder)
    {
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(ServerMetrics.MeterName, StoreMetrics.MeterName, "Microsoft.AspNetCore.Server.Kestrel")
            .AddAspNetCoreInstrumentation()
            .AddPrometheusExporter());
        return builder;
    }

    public static WebApplication MapMavoMetrics(this WebApplication app)
    {
        app.Services.GetRequiredService<ServerMetrics>();
        var path = app.Configuration["Metrics:Path"] is { Length: > 1 } configured && configured.StartsWith('/') ? configured : DefaultPath;
        app.Use(async (http, next) =>
        {
            if (http.Request.Path.Equals(path, StringComparison.OrdinalIgnoreCase)
                && !ApiEndpoints.HoldsServerCredential(http, http.RequestServices.GetRequiredService<BackendSettings>().ServerCredential))
            {
                http.Response.StatusCode = StatusCodes.Status401Unauthorized;
                return;
            }
            await next(http);
        });
        app.MapPrometheusScrapingEndpoint(path);
        return app;
    }
}
