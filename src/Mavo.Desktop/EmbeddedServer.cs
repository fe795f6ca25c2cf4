using System.Text.Json;
using Mavo.Server;
using Mavo.Server.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Mavo.Desktop;

/// <summary>
/// The server a desktop game plays against when no other is named: the first window starts it on
/// 127.0.0.1 with its data in the user's data folder and the demo world seeded; a second window
/// finds it answering there and shares it, so two windows on one machine meet at one table.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    public static readonly Uri Address = new(MavoServerHost.DefaultUrl);

    private readonly WebApplication? _app;

    private EmbeddedServer(WebApplication? app, string? houseClubId)
    {
        _app = app;
        HouseClubId = houseClubId;
    }

    /// <summary>The demo world's house club, when this process seeded or found it.</summary>
    public string? HouseClubId { get; }

    /// <summary>Whether this process runs the server (the other case: another window's is shared).</summary>
    public bool IsOwnServer => _app is not null;

    public static async Task<EmbeddedServer> StartOrShareAsync(ILogger log)
    {
        if (await AnswersAsync())
        {
            log.LogInformation("Sharing the server already running at {Address}", Address);
            return new EmbeddedServer(null, ReadHouseClubId(DataFolder()));
        }
        var dataFolder = DataFolder();
        var app = MavoServerHost.Build([], builder => builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["urls"] = MavoServerHost.DefaultUrl,
            ["Mavo:DataFolder"] = dataFolder,
            ["Demo:Seed"] = "true",
            ["Logging:Console:FormatterName"] = "simple",
            // The game's own log stays readable: the web host only speaks up when something is wrong.
            ["Logging:LogLevel:Microsoft"] = "Warning",
        }));
        try
        {
            await app.StartAsync();
        }
        catch (IOException)
        {
            // Another window may have won the race for the port between our look and our start.
            await app.DisposeAsync();
            if (!await AnswersAsync()) throw;
            log.LogInformation("Sharing the server another window just started at {Address}", Address);
            return new EmbeddedServer(null, ReadHouseClubId(dataFolder));
        }
        log.LogInformation("Embedded server listening at {Address}, data in {DataFolder}", Address, dataFolder);
        return new EmbeddedServer(app, ReadHouseClubId(dataFolder));
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is null) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private static string DataFolder() => BackendSettings.DefaultDataFolder();

    private static async Task<bool> AnswersAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        try
        {
            using var answer = await http.GetAsync(new Uri(Address, "/healthz"));
            return answer.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    /// <summary>The seeded world's ids, which the server writes beside its store.</summary>
    private static string? ReadHouseClubId(string dataFolder)
    {
        var path = Path.Combine(dataFolder, DemoSeeding.WorldFileName);
        if (!File.Exists(path)) return null;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            return document.RootElement.TryGetProperty("houseClubId", out var id) ? id.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            return null;
        }
    }
}
