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

    public DemoWorldIds World { get; protected set; } = null!;

    public abstract IBackend NewClient();

    public abstract Task GrantClubCoinAsync(string accountId, int amount);

    public abstract Task InitializeAsync();

    public abstract Task DisposeAsync();
}

public sealed class HttpBackendUnderTest : BackendUnderTest
{
    private BackendServer _server = null!;
    private readonly List<HttpBackend> _clients = [];

    public BackendServer Server => _server;

    public override async Task InitializeAsync()
    {
        _server = await BackendServer.StartAsync(new Dictionary<string, string?>
        {
            ["Demo:Seed"] = "true",
            ["Demo:AdminEmail"] = AdminEmail,
            ["Demo:AgentEmail"] = AgentEmail,
            ["Demo:AdminPassword"] = AdminPassword,
            ["Demo:AgentPassword"] = AgentPassword,
        });
        World = _server.App.Services.GetRequiredService<DemoSeeding>().Ids!;
    }

    public override IBackend NewClient()
    {
        var client = new HttpBackend(_server.Address);
        _clients.Add(client);
        return client;
    }

    public override async Task GrantClubCoinAsync(string accountId, int amount)
    {
        using var http = _server.CreateClient();
        http.DefaultRequestHeaders.Add(OperatorHeaders.ServerCredential, BackendServer.Credential);
        var response = await http.PostAsJsonAsync(BackendRoutes.OperatorGrantClubCoin.TrimStart('/'), new OperatorGrantClubCoinRequest(accountId, amount), BackendJson.Default.OperatorGrantClubCoinRequest);
        response.EnsureSuccessStatusCode();
    }

    public override async Task DisposeAsync()
    {
        foreach (var client in _clients) client.Dispose();
        await _server.DisposeAsync();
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
