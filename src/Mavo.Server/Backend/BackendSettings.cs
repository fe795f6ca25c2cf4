using System.Globalization;
using Mavo.Backend;

namespace Mavo.Server.Backend;

/// <summary>
/// The backend's deployment settings, read from appsettings.json, environment variables
/// (e.g. Security__ServerCredential) and the command line. No secret has a built-in value.
/// </summary>
public sealed class BackendSettings
{
    public const string ConnectionStringName = "Mavo";

    /// <summary>Folder of the SQLite file, the mail outbox and the server's own secrets.</summary>
    public required string DataFolder { get; init; }

    public required string ConnectionString { get; init; }

    public required string TitleId { get; init; }

    /// <summary>Server credential of the operator API; the operator API is closed when none is set.</summary>
    public string? ServerCredential { get; init; }

    public string? RoomTokenKey { get; init; }

    public bool SeedDemo { get; init; }

    public string? DemoAdminPassword { get; init; }

    public string? DemoAgentPassword { get; init; }

    /// <summary>Log-in attempts one client address may make per <see cref="LoginWindow"/>.</summary>
    public int LoginAttemptsPerAddress { get; init; } = 60;

    /// <summary>Log-in attempts per e-mail address per <see cref="LoginWindow"/>, failed or not.</summary>
    public int LoginAttemptsPerEmail { get; init; } = 20;

    public TimeSpan LoginWindow { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Failed log-ins one client address may make for one e-mail per <see cref="LoginFailureWindow"/>.</summary>
    public int LoginFailuresPerAddressAndEmail { get; init; } = 10;

    public TimeSpan LoginFailureWindow { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>Failed log-ins for one e-mail, from any address, before each further one doubles the wait (1 s, 2 s, 4 s …).</summary>
    public int LoginFailuresBeforeDelay { get; init; } = 5;

    public TimeSpan LoginMaxDelay { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>New accounts one client address may open per hour.</summary>
    public int RegistrationsPerAddressPerHour { get; init; } = 20;

    /// <summary>New accounts the whole server opens per minute.</summary>
    public int RegistrationsPerMinute { get; init; } = 120;

    /// <summary>Registration-form posts one client address may send per hour.</summary>
    public int RegistrationFormsPerAddressPerHour { get; init; } = 10;

    public required BackendOptions Backend { get; init; }

    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Mavo", "Server");

    public static BackendSettings Read(IConfiguration configuration)
    {
        var dataFolder = Path.GetFullPath(configuration["Mavo:DataFolder"] is { Length: > 0 } folder ? folder : DefaultDataFolder());
        var connectionString = configuration.GetConnectionString(ConnectionStringName) is { Length: > 0 } given
            ? given
            : "Data Source=" + Path.Combine(dataFolder, "mavo.db");
        // Where players reach this server: the recovery mail links to its reset page.
        var publicAddress = configuration["Backend:PublicAddress"] is { Length: > 0 } address
            ? address.TrimEnd('/')
            : FirstUrl(configuration) ?? MavoServerHost.DefaultUrl;

        var backend = new BackendOptions { ConnectionString = connectionString };
        configuration.GetSection("Backend").Bind(backend);
        backend.ConnectionString = connectionString;
        if (configuration["Backend:InitialDeposit"] is { Length: > 0 } deposit)
            backend.InitialDeposits = new Dictionary<string, int> { [CurrencyCodes.Mavo] = int.Parse(deposit, NumberStyles.None, CultureInfo.InvariantCulture) };
        if (configuration["Security:PasswordIterations"] is { Length: > 0 } iterations)
            backend.PasswordIterations = int.Parse(iterations, NumberStyles.None, CultureInfo.InvariantCulture);
        backend.Mail.OutboxFolder = configuration["Mail:OutboxFolder"] is { Length: > 0 } outbox ? outbox : Path.Combine(dataFolder, "mail-outbox");
        backend.Mail.SmtpHost = configuration["Smtp:Host"] is { Length: > 0 } host ? host : null;
        if (configuration["Smtp:Port"] is { Length: > 0 } port) backend.Mail.SmtpPort = int.Parse(port, NumberStyles.None, CultureInfo.InvariantCulture);
        backend.Mail.SmtpUserName = configuration["Smtp:UserName"];
        backend.Mail.SmtpPassword = configuration["Smtp:Password"];
        if (configuration["Smtp:From"] is { Length: > 0 } from) backend.Mail.FromAddress = from;
        backend.Mail.ResetPageAddress = publicAddress + Protocol.Backend.BackendRoutes.ResetPasswordPage;
        if (configuration["Security:RewardReceiptKey"] is { Length: > 0 } receiptKey) backend.RewardReceiptKey = receiptKey;

        return new BackendSettings
        {
            DataFolder = dataFolder,
            ConnectionString = connectionString,
            TitleId = configuration["Backend:TitleId"] is { Length: > 0 } title ? title : "MAVO",
            ServerCredential = configuration["Security:ServerCredential"] is { Length: > 0 } credential ? credential : null,
            RoomTokenKey = configuration["Security:RoomTokenKey"] is { Length: > 0 } key ? key : null,
            SeedDemo = configuration.GetValue("Demo:Seed", false),
            DemoAdminPassword = configuration["Demo:AdminPassword"] is { Length: > 0 } adminPassword ? adminPassword : null,
            DemoAgentPassword = configuration["Demo:AgentPassword"] is { Length: > 0 } agentPassword ? agentPassword : null,
            LoginAttemptsPerAddress = configuration.GetValue("RateLimit:LoginPerAddress", 60),
            LoginAttemptsPerEmail = configuration.GetValue("RateLimit:LoginPerEmail", 20),
            LoginWindow = TimeSpan.FromSeconds(configuration.GetValue("RateLimit:LoginWindowSeconds", 300)),
            LoginFailuresPerAddressAndEmail = configuration.GetValue("RateLimit:LoginFailuresPerAddressAndEmail", 10),
            LoginFailureWindow = TimeSpan.FromSeconds(configuration.GetValue("RateLimit:LoginFailureWindowSeconds", 900)),
            LoginFailuresBeforeDelay = configuration.GetValue("RateLimit:LoginFailuresBeforeDelay", 5),
            LoginMaxDelay = TimeSpan.FromSeconds(configuration.GetValue("RateLimit:LoginMaxDelaySeconds", 60)),
            RegistrationsPerAddressPerHour = configuration.GetValue("RateLimit:RegistrationsPerAddressPerHour", 20),
            RegistrationsPerMinute = configuration.GetValue("RateLimit:RegistrationsPerMinute", 120),
            RegistrationFormsPerAddressPerHour = configuration.GetValue("RateLimit:RegistrationFormsPerAddressPerHour", 10),
            Backend = backend,
        };
    }

    private static string? FirstUrl(IConfiguration configuration)
    {
        var urls = configuration["urls"] ?? configuration["ASPNETCORE_URLS"];
        return urls?.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault()?.TrimEnd('/');
    }

    /// <summary>
    /// The nodes of a cluster stand behind one load balancer: each must take the others' tickets,
    /// room tokens and reward receipts, so they share one PostgreSQL store and their signing keys
    /// come from settings, not from a key file each node would make for itself.
    /// </summary>
    public void CheckSharedAcrossNodes()
    {
        if (Mavo.Backend.Storage.BackendStores.DialectOf(ConnectionString) != Mavo.Backend.Storage.StoreDialect.Postgres)
            throw new InvalidOperationException("The nodes of a cluster share one PostgreSQL store: set ConnectionStrings:Mavo to it (Host=…).");
        if (RoomTokenKey is null) throw new InvalidOperationException("Every node of a cluster needs the same Security:RoomTokenKey.");
        if (Backend.RewardReceiptKey is not { Length: > 0 }) throw new InvalidOperationException("Every node of a cluster needs the same Security:RewardReceiptKey.");
    }

    /// <summary>The reward-receipt key: from the setting, or made once and kept in the data folder, so every server over that folder shares it.</summary>
    public string ReadRewardReceiptKey() =>
        Backend.RewardReceiptKey is { Length: > 0 } key ? key
        : SecretFile.ReadOrCreate(Path.Combine(DataFolder, "reward-receipt.key"),
            () => Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)));

    /// <summary>The room-token signing key: from the setting, or made once and kept in the data folder.</summary>
    public byte[] ReadRoomTokenKey()
    {
        var text = RoomTokenKey ?? SecretFile.ReadOrCreate(Path.Combine(DataFolder, "room-token.key"),
            () => Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)));
        byte[] key;
        try
        {
            key = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            throw new InvalidOperationException("Security:RoomTokenKey must be base64 text.");
        }
        if (key.Length < 32) throw new InvalidOperationException("Security:RoomTokenKey must hold at least 32 bytes.");
        return key;
    }
}
