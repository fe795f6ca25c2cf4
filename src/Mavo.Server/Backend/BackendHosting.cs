namespace Mavo.Server.Backend;

/// <summary>Registers and maps the backend HTTP API.</summary>
public static class BackendHosting
{
    public static WebApplicationBuilder AddMavoBackend(this WebApplicationBuilder builder) => builder;

    public static WebApplication MapMavoBackend(this WebApplication app) => app;
}
