/*
 * Puts one face on three set-ups of the backend, so the same tests can run against the HTTP server
 * with its default store, the HTTP server on PostgreSQL, and a server called in process. xUnit
 * awaits InitializeAsync before the object is used and DisposeAsync afterwards; in between, World
 * holds the seeded ids and NewClient gives a new client. The PostgreSQL variant differs from the
 * HTTP one in the settings it starts with, which it supplies by overriding StoreSettingsAsync.
 */
using System.Net.Http.Json;
using Mavo.Backend;
using Mavo.Game.Platform;
using Mavo.Protocol.Backend;
using Mavo.Server.Backend;
using Mavo.Testing.Backend;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace Mavo.Server.Tests.Backend;

/// <summary>A backend with the demo world seeded, behind one of the two IBackend clients.</summary>
public abstract class BackendUnderTest : IAsyncLifetime
{
    public const string AdminEmail = "admin@mavo.test";
    public const string AgentEmail = "agent@mavo.test";
    public const string AdminPassword = "admin-pass-1";
    public const string AgentPassword = "agent-pass-1";

    /// <summary>
    /// Null until InitializeAsync has seeded the world, so nothing may read it earlier.
    /// </summary>
    public DemoWorldIds World { get; protected set; } = null!;

    public abstract IBackend NewClient();

    public abstract Task GrantClubCoinAsync(string accountId, int amount);

    public abstract Task InitializeAsync();

    public abstract Task DisposeAsync();
}

public class HttpBackendUnderTest : BackendUnderTest
{
    /// <summary>Settings beyond the demo world's, e.g. another store.</summary>
    protected virtual Task<IReadOnlyDictionary<string, string?>> StoreSettingsAsync() =>
        Task.FromResult<IReadOnlyDictionary<string, string?>>(new Dictionary<string, string?>());

    private BackendServer? _server;
    private readonly List<HttpBackend> _clients = [];

    /// <summary>
    /// Throws before the start, and also for PostgreSQL with no connection string, where
    /// InitializeAsync does nothing.
    /// </summary>
    public BackendServer Server => _server ?? throw new InvalidOperationException("The server has not started.");

    public override async Task InitializeAsync()
    {
        var settings = new Dictionary<string, string?>
        {
            ["Demo:Seed"] = "true",
            ["Demo:AdminEmail"] = AdminEmail,
            ["Demo:AgentEmail"] = AgentEmail,
            ["Demo:AdminPassword"] = AdminPassword,
            ["Demo:AgentPassword"] = AgentPassword,
            // The contract walk signs up many players from this one address.
            ["RateLimit:RegistrationsPerAddressPerHour"] = "10000",
        };
        // Store settings go in last and win over the demo ones on the same key.
        foreach (var (key, value) in await StoreSettingsAsync()) settings[key] = value;
        _server = await BackendServer.StartAsync(settings);
        // Ids is taken as set, so seeding must be complete when StartAsync returns.
        World = _server.App.Services.GetRequiredService<DemoSeeding>().Ids!;
    }

    public override IBackend NewClient()
    {
        var client = new HttpBackend(Server.Address);
        _clients.Add(client);
        return client;
    }

    public override async Task GrantClubCoinAsync(string accountId, int amount)
    {
        // Uses a client of its own, so the operator credential is not added to the clients that
        // tests hold.
        using var http = Server.CreateClient();
        http.DefaultRequestHeaders.Add(OperatorHeaders.ServerCredential, BackendServer.Credential);
        var response = await http.PostAsJsonAsync(BackendRoutes.OperatorGrantClubCoin.TrimStart('/'), new OperatorGrantClubCoinRequest(accountId, amount), BackendJson.Default.OperatorGrantClubCoinRequest);
        response.EnsureSuccessStatusCode();
    }

    public override async Task DisposeAsync()
    {
        // Clients go before the server they call; a null server means the start failed or was
        // skipped.
        foreach (var client in _clients) client.Dispose();
        if (_server is not null) await _server.DisposeAsync();
    }
}

/// <summary>The HTTP server on a fresh PostgreSQL database; nothing starts when no server is given (its tests are skipped then).</summary>
public sealed class PostgresHttpBackendUnderTest : HttpBackendUnderTest
{
    public override async Task InitializeAsync()
    {
        if (IPostgresOnly.ConnectionString is not null) await base.InitializeAsync();
    }

    protected override async Task<IReadOnlyDictionary<string, string?>> StoreSettingsAsync()
    {
        var server = new Npgsql.NpgsqlConnectionStringBuilder(IPostgresOnly.ConnectionString);
        // The prefix plus 12 hex digits, such as mavo_http_0123456789ab, gives each run its own
        // database. The name goes into the command text because CREATE DATABASE takes no
        // parameters, and its plain lower-case form needs no quoting.
        var name = "mavo_http_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new Npgsql.NpgsqlConnection(server.ConnectionString))
        {
            await connection.OpenAsync();
            await using var create = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }
        // The builder points at the new database only from here on; the connection above used the
        // given one, which must already exist.
        server.Database = name;
        return new Dictionary<string, string?> { ["ConnectionStrings:Mavo"] = server.ConnectionString };
    }
}

public sealed class InProcessBackendUnderTest : BackendUnderTest
{
    private InProcessBackendServer _server = null!;

    public override async Task InitializeAsync()
    {
        _server = await InProcessBackendServer.StartAsync();
        World = (await _server.Backend.DemoWorld.SeedAsync(new DemoWorldRequest(AdminEmail, AdminPassword, AgentEmail, AgentPassword))).Value;
    }

    public override IBackend NewClient() => _server.CreateClient();

    public override async Task GrantClubCoinAsync(string accountId, int amount) =>
        Assert.True((await _server.Backend.Operator.GrantClubCoinAsync(accountId, amount)).IsSuccess);

    public override async Task DisposeAsync() => await _server.DisposeAsync();
}
