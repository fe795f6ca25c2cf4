/*
 * Drives the client's push channel against a running server, with HttpBackend players for the HTTP
 * calls and a WebSocketPushClient as the device. The client's events are waited for with Until,
 * which runs the pending MainThread work between checks; without that pumping the conditions would
 * not be met. The first test covers registration, live delivery and delivery after a reconnect,
 * the second a saved token that the server never issued.
 */
using Mavo.Engine;
using Mavo.Game.Data;
using Mavo.Game.Platform;
using Mavo.Protocol.Backend;
using Mavo.Server.Tests.Backend;
using Mavo.Testing.Backend;
using Xunit;

namespace Mavo.Server.Tests.Providers;

/// <summary>
/// Prefs and MainThread are static and shared, so these tests join a collection, within which xUnit
/// runs one test at a time.
/// </summary>
[Collection(nameof(MainThreadDelivery))]
public sealed class PushChannelEndpointTests
{
    [Fact]
    public async Task A_device_gets_its_token_over_HTTP_and_its_queued_and_live_pushes_over_the_WebSocket()
    {
        await using var server = await BackendServer.StartAsync();
        // Created for its effect alone, before anything touches Prefs; the queue is then emptied
        // so that work left by an earlier test cannot run in this one.
        _ = new HeadlessHost(PrefKeys.Protected);
        MainThread.Clear();
        var ana = new HttpBackend(server.Address);
        var bob = new HttpBackend(server.Address);
        await BackendCall.OkAsync<RegisterResult>((ok, fail) => ana.Register(new RegisterRequest("ana", "ana", "ana@mavo.test", "pass-word-1"), ok, fail));
        await BackendCall.OkAsync<RegisterResult>((ok, fail) => bob.Register(new RegisterRequest("bob", "bob", "bob@mavo.test", "pass-word-1"), ok, fail));
        await BackendCall.OkAsync<LoginResult>((ok, fail) => ana.LoginWithEmail(new LoginWithEmailRequest("ana@mavo.test", "pass-word-1"), ok, fail));
        await BackendCall.OkAsync<LoginResult>((ok, fail) => bob.LoginWithEmail(new LoginWithEmailRequest("bob@mavo.test", "pass-word-1"), ok, fail));

        var push = new WebSocketPushClient(server.Address);
        var received = new List<PushDelivery>();
        push.MessageReceived += received.Add;
        push.Connect();
        // Being connected is not enough: the registration below needs the token as well.
        await Until(() => push.IsConnected && push.Token is not null);
        await BackendCall.OkAsync<EmptyResult>((ok, fail) => ana.RegisterForPush(new RegisterForPushRequest(push.Token!, push.DeviceProof!), ok, fail));
        // Bob has the right token but not the proof that goes with it, so knowing a token does not
        // let another account claim the device.
        var stolen = await BackendCall.FailsAsync<EmptyResult>((ok, fail) => bob.RegisterForPush(new RegisterForPushRequest(push.Token!, "guessed"), ok, fail));
        Assert.Equal((403, "PushDeviceProofRefused"), (stolen.Status, stolen.Code));

        await BackendCall.OkAsync<EmptyResult>((ok, fail) => bob.SendPush(new SendPushRequest(ana.AccountId!, "Hi", "live"), ok, fail));
        await Until(() => received.Count == 1);
        push.Close();
        // Sent while the client is closed, so the server has to keep it until the next Connect
        // brings the count to 2. The data entry lets the test see that the extra values survive
        // the wait.
        await BackendCall.OkAsync<EmptyResult>((ok, fail) => bob.SendPush(new SendPushRequest(ana.AccountId!, "Hi", "while away", new Dictionary<string, string> { ["k"] = "v" }), ok, fail));
        push.Connect();
        await Until(() => received.Count == 2);

        // The live push carried no data, hence the null in the first pair.
        Assert.Equal([("live", null), ("while away", "v")], received.Select(message => (message.Notification!.Body, message.Data?["k"])));
        Assert.All(received, message => Assert.Equal(bob.AccountId, message.From));
        push.Close();
    }

    [Fact]
    public async Task A_device_the_service_does_not_know_is_refused_and_asks_for_a_new_token()
    {
        await using var server = await BackendServer.StartAsync();
        _ = new HeadlessHost(PrefKeys.Protected);
        MainThread.Clear();
        // Planted before the client is built, so that it starts out as a device with a saved
        // identity unknown to this new server.
        Prefs.SetString(PrefKeys.PushToken, "dev-from-another-server");
        Prefs.SetString(PrefKeys.PushKey, "its-key");
        var push = new WebSocketPushClient(server.Address);
        var lost = 0;
        push.Disconnected += () => lost++;
        push.Connect();
        // The refusal shows as one Disconnected event, and the saved token is gone afterwards.
        // That is what makes the next Connect ask for a new one instead of being refused again.
        await Until(() => lost == 1);
        Assert.False(Prefs.HasKey(PrefKeys.PushToken));

        push.Connect();
        await Until(() => push.IsConnected && push.Token is not null);
        Assert.StartsWith("dev-", Prefs.GetString(PrefKeys.PushToken));
        Assert.NotEqual("dev-from-another-server", push.Token);
        push.Close();
    }

    /// <summary>
    /// Checks the condition first, then sleeps briefly and pumps, until it holds or
    /// BackendCall.Patience runs out. Conditions must be cheap and free of side effects, since they
    /// are evaluated many times.
    /// </summary>
    private static async Task Until(Func<bool> done)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (waited.Elapsed > BackendCall.Patience) throw new TimeoutException("The push channel never got there.");
            await Task.Delay(1);
            MainThread.RunPending();
        }
    }
}
