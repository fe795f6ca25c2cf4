using System.Security.Cryptography;
using System.Text.Json;
using Mavo.Backend;

namespace Mavo.Server.Backend;

/// <summary>
/// Seeds the demo world when "Demo:Seed" is on. The administrator's and agent's passwords come from
/// settings; when none are set they are made once and kept in a file only the server's user can
/// read, never in the log. The world's ids (not secret) go to demo-world.json for the desktop.
/// </summary>
public sealed class DemoSeeding(DemoWorld world, BackendSettings settings, IConfiguration configuration, ILogger<DemoSeeding> log)
{
    public const string PasswordFileName = "demo-passwords.txt";
    public const string WorldFileName = "demo-world.json";

    /// <summary>The seeded world, once <see cref="SeedAsync"/> has run.</summary>
    public DemoWorldIds? Ids { get; private set; }

    public async Task SeedAsync()
    {
        var (adminPassword, agentPassword) = Passwords();
        var request = new DemoWorldRequest(
            configuration["Demo:AdminEmail"] is { Length: > 0 } adminEmail ? adminEmail : "admin@mavo.local", adminPassword,
            configuration["Demo:AgentEmail"] is { Length: > 0 } agentEmail ? agentEmail : "agent@mavo.local", agentPassword);
        var seeded = await world.SeedAsync(request);
        if (!seeded.IsSuccess)
        {
            log.LogError("Demo world not seeded: {Code} {Message}", seeded.Error!.Code, seeded.Error.Message);
            return;
        }
        Ids = seeded.Value;
        await File.WriteAllTextAsync(Path.Combine(settings.DataFolder, WorldFileName), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["houseClubId"] = Ids.HouseClubId,
            ["leagueId"] = Ids.LeagueId,
            ["leagueName"] = Ids.LeagueName,
            ["adminAccountId"] = Ids.AdminAccountId,
            ["agentAccountId"] = Ids.AgentAccountId,
        }));
        log.LogInformation("Demo world {State}: house club {HouseClubId}, league {LeagueId}", Ids.Created ? "seeded" : "found", Ids.HouseClubId, Ids.LeagueId);
    }

    private (string Admin, string Agent) Passwords()
    {
        if (settings.DemoAdminPassword is { } admin && settings.DemoAgentPassword is { } agent) return (admin, agent);
        var path = Path.Combine(settings.DataFolder, PasswordFileName);
        var text = SecretFile.ReadOrCreate(path, () => $"admin={NewPassword()}\nagent={NewPassword()}");
        var stored = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Split('=', 2)).Where(parts => parts.Length == 2)
            .ToDictionary(parts => parts[0], parts => parts[1], StringComparer.Ordinal);
        log.LogInformation("Demo passwords are in {PasswordFile}", path);
        return (settings.DemoAdminPassword ?? stored.GetValueOrDefault("admin", ""), settings.DemoAgentPassword ?? stored.GetValueOrDefault("agent", ""));
    }

    /// <summary>Letters and digits both, so the game's own password rules accept it too.</summary>
    private static string NewPassword() => "Mv" + Convert.ToHexString(RandomNumberGenerator.GetBytes(9)).ToLowerInvariant() + "7";
}
