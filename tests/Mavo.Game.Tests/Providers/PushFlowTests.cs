/*
 * Follows push messages from the service to the player's tray, toasts and stored diagnostics. One
 * theory checks the text that describes a message, and two tests run a whole game in which a
 * second client, bob, pushes to the signed-in player, once with the channel up and once with it
 * dropped. The last test leaves the game screen out and drives PushChannelClient through
 * ScriptedPush and ScriptedLink, whose channels hand over a fixed list of messages and then end.
 * Its own Until runs the main-thread queue by hand, since no game is there to do it.
 */
using System.Text.Json;
using Mavo.Engine;
using Mavo.Game.Accounts;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Platform;
using Mavo.Game.Screens;
using Mavo.Game.Tests.GameScreen;
using Mavo.Protocol.Backend;
using Xunit;

namespace Mavo.Game.Tests.Providers;

public class PushFlowTests
{
    /// <summary>
    /// Absent data or an absent notification leaves out its lines, so a message with neither gives
    /// an empty string. An empty title is not absent: the fourth case still prints "TITLE: " with
    /// nothing after it.
    /// </summary>
    public static TheoryData<PushDelivery, string> Messages => new()
    {
        { new PushDelivery(1, "server", null, null), "" },
        { new PushDelivery(2, "server", null, new PushNotification("Welcome to ClubeMavo", "Your application is accepted!!")), "TITLE: Welcome to ClubeMavo\nBODY: Your application is accepted!!\n" },
        { new PushDelivery(3, "server", new Dictionary<string, string> { ["club"] = "ClubeMavo", ["n"] = "2" }, null), "DATA: {\"club\":\"ClubeMavo\",\"n\":\"2\"}\n" },
        { new PushDelivery(4, "server", new Dictionary<string, string> { ["k"] = "v" }, new PushNotification("", "hi")), "DATA: {\"k\":\"v\"}\nTITLE: \nBODY: hi\n" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_received_message_is_described_by_its_data_then_its_notification(PushDelivery message, string expected) =>
        Assert.Equal(expected, PushTexts.Describe(message));

    [Fact]
    public async Task A_signed_in_player_gets_the_confirmation_and_a_friends_push_in_the_tray()
    {
        await using var game = await GameScreenSession.StartAsync();
        game.Load();
        var tray = game.BuildTray();
        // The device token is saved before the account exists, which fixes the order of the two
        // steps for the rest of the test.
        await game.Until(() => Prefs.HasKey(PrefKeys.PushToken), "the device token");
        await game.SignUpAsync("ana", "ana@example.org", "secret123");
        await game.Until(() => tray.entries.Count == 1, "the confirmation push");
        Assert.Equal(("", AccountAuthenticator.PushConfirmation), (tray.entries[0].Title, tray.entries[0].Body));

        // Bob is a bare backend client without a game of his own. His login is started from the
        // success callback of his registration, and a failure of either step ends the same Ask.
        var bob = game.Backend.CreateClient();
        await game.Ask<LoginResult>((ok, fail) => bob.Register(new RegisterRequest("bob", "bob", "bob@example.org", "secret123"), _ =>
            bob.LoginWithEmail(new LoginWithEmailRequest("bob@example.org", "secret123"), ok, fail), fail));
        await game.Ask<EmptyResult>((ok, fail) => bob.SendPush(new SendPushRequest(Prefs.GetString(PrefKeys.ID), "Welcome to <b>ClubeMavo</b>", "Your application is accepted!!",
            new Dictionary<string, string> { ["club"] = "ClubeMavo" }), ok, fail));
        await game.Until(() => tray.entries.Count == 2, "bob's push");

        var authenticator = GameObject.Find(GameScreenPaths.Root)!.FindChild("Accounts")!.GetComponent<AccountAuthenticator>()!;
        // The whole message is kept in the layout PushTexts.Describe gives, data first, even
        // though the tray shows just its title and body.
        Assert.Equal("DATA: {\"club\":\"ClubeMavo\"}\nTITLE: Welcome to <b>ClubeMavo</b>\nBODY: Your application is accepted!!\n", authenticator.lastMsg);
        // Toasts are numbered from the newest, so bob's push is Toast0 and the earlier
        // confirmation has moved to Toast1.
        var toast = GameObject.Find(NotificationTrayLayer.Root + "/Toast0")!;
        Assert.True(toast.activeSelf);
        var title = toast.FindChild("Title")!.GetComponent<Text>()!;
        Assert.Equal("Welcome to <b>ClubeMavo</b>", title.text);
        // The title is text another player chose, so its tags must appear as typed and not be
        // applied as formatting.
        Assert.False(title.supportRichText);
        Assert.Equal(AccountAuthenticator.PushConfirmation, GameObject.Find(NotificationTrayLayer.Root + "/Toast1/Body")!.GetComponent<Text>()!.text);
        // The confirmation carries no title of its own: it shows as the game's.
        Assert.Equal("Mavo", GameObject.Find(NotificationTrayLayer.Root + "/Toast1/Title")!.GetComponent<Text>()!.text);
        // The diagnostics stay hidden, and show only the start of the secret token.
        Assert.False(game.Find(GameScreenPaths.PushTokenText).gameObject.activeInHierarchy);
        Assert.DoesNotContain(Prefs.GetString(PrefKeys.PushToken), game.Find(GameScreenPaths.PushTokenText).text);

        // Goes a tenth of a second past the toast's lifetime on the game's clock. The toast is
        // gone by then, but the list behind the bell must still hold both messages, newest first.
        game.Wait(NotificationTray.ToastSeconds + 0.1);
        Assert.False(toast.activeSelf);
        game.Runner.Click(NotificationTrayLayer.Root + "/Bell");
        game.Frame(0);
        Assert.Equal("Welcome to <b>ClubeMavo</b>", GameObject.Find(NotificationTrayLayer.Root + "/List/Row0/Title")!.GetComponent<Text>()!.text);
        Assert.Equal(AccountAuthenticator.PushConfirmation, GameObject.Find(NotificationTrayLayer.Root + "/List/Row1/Body")!.GetComponent<Text>()!.text);
        // Passes whether a third row is missing or merely inactive.
        Assert.False(GameObject.Find(NotificationTrayLayer.Root + "/List/Row2") is { activeSelf: true });
    }

    [Fact]
    public async Task A_push_sent_while_the_device_is_away_arrives_when_the_channel_is_back()
    {
        await using var game = await GameScreenSession.StartAsync();
        game.Load();
        var tray = game.BuildTray();
        await game.SignUpAsync("ana", "ana@example.org", "secret123");
        await game.Until(() => tray.entries.Count == 1, "the confirmation push");
        var anaId = Prefs.GetString(PrefKeys.ID);

        // Closes the newest channel, the one in use. The lock is held because the list of links
        // may be changed by another thread while the test reads it.
        lock (game.Push.Links) game.Push.Links[^1].Close();
        await game.Until(() => !GameServices.Push.IsConnected, "the channel to drop");
        var bob = game.Backend.CreateClient();
        await game.Ask<LoginResult>((ok, fail) => bob.Register(new RegisterRequest("bob", "bob", "bob@example.org", "secret123"), _ =>
            bob.LoginWithEmail(new LoginWithEmailRequest("bob@example.org", "secret123"), ok, fail), fail));
        await game.Ask<EmptyResult>((ok, fail) => bob.SendPush(new SendPushRequest(anaId, "Credit", "You received 5.00 Mavo"), ok, fail));
        // Lets everything outstanding finish before counting, so that the single entry shows the
        // push was held back and not just slow.
        await game.Settle();
        Assert.Single(tray.entries);

        // The keeper waits its back-off on the game's clock, then the queued push comes in.
        game.Wait(1);
        await game.Until(() => tray.entries.Count == 2, "the queued push");
        Assert.Equal(("Credit", "You received 5.00 Mavo"), (tray.entries[0].Title, tray.entries[0].Body));
        // One link from the start and one from the reconnection: the client came back at the first
        // try and opened no spare channel.
        Assert.Equal(2, game.Push.Links.Count);
    }

    [Fact]
    public async Task A_message_sent_again_after_a_lost_acknowledgement_is_shown_once_and_the_token_told_once()
    {
        // The main-thread queue is static, so it is emptied here; a callback left by an earlier
        // test would otherwise run inside this one.
        _ = new HeadlessHost(PrefKeys.Protected);
        MainThread.Clear();
        PushDelivery Message(long id) => new(id, "server", null, new PushNotification("Credit", "message " + id));
        // The first connection drops before its acknowledgement arrives, so the service sends message 5 again.
        var push = new ScriptedPush(new ScriptedLink(Message(5)), new ScriptedLink(Message(5), Message(6)));
        var received = new List<long>();
        var tokens = 0;
        var drops = 0;
        push.MessageReceived += message => received.Add(message.Id);
        push.TokenReceived += _ => tokens++;
        push.Disconnected += () => drops++;

        push.Connect();
        // The second Connect has to wait for the first drop, because the repeat of message 5 is
        // scripted on the second link.
        await Until(() => drops == 1);
        push.Connect();
        await Until(() => drops == 2);

        // Three messages were delivered, 5 then 5 and 6, and the repeat is recognised by its id
        // across the two connections. The token is likewise reported once although Connect ran
        // twice.
        Assert.Equal([5, 6], received);
        Assert.Equal(1, tokens);
    }

    /// <summary>
    /// Yields so that pending tasks can move on, then runs the callbacks they posted to the main
    /// thread; without that pumping the counters would not change. After 30 seconds it throws
    /// instead of hanging.
    /// </summary>
    private static async Task Until(Func<bool> done)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (!done())
        {
            limit.Token.ThrowIfCancellationRequested();
            await Task.Yield();
            MainThread.RunPending();
        }
    }

    /// <summary>A push service whose channels bring the frames a test names, then close.</summary>
    private sealed class ScriptedPush(params ScriptedLink[] links) : PushChannelClient
    {
        /// <summary>
        /// Index of the next link to hand out. Opening more channels than were scripted throws, so
        /// a test must supply one link per connection.
        /// </summary>
        private int _opened;

        /// <summary>
        /// The same device and key come back however often they are asked for.
        /// </summary>
        protected override Task<PushDeviceResult> IssueDeviceAsync(string project, CancellationToken cancellation) =>
            Task.FromResult(new PushDeviceResult("dev-scripted", "key-scripted"));

        /// <summary>
        /// The type argument is needed because a Task of ScriptedLink does not convert to a Task of
        /// PushLink.
        /// </summary>
        protected override Task<PushLink> OpenAsync(CancellationToken cancellation) => Task.FromResult<PushLink>(links[_opened++]);
    }

    private sealed class ScriptedLink(params PushDelivery[] messages) : PushLink
    {
        private readonly Queue<PushDelivery> _left = new(messages);

        /// <summary>
        /// Accepts and discards whatever the client sends, so an acknowledgement never has any
        /// effect on the script.
        /// </summary>
        public override Task SendAsync(byte[] frame) => Task.CompletedTask;

        /// <summary>
        /// Frames are serialized with the protocol's own JSON context, so the client parses real
        /// bytes. Once the queue is empty the result is null, which the client takes as the end of
        /// the channel and reports as Disconnected.
        /// </summary>
        public override Task<byte[]?> ReceiveAsync() => Task.FromResult(_left.TryDequeue(out var message)
            ? JsonSerializer.SerializeToUtf8Bytes(new PushChannelFrame(message), BackendJson.Default.PushChannelFrame)
            : null);

        public override void Close()
        {
        }
    }
}
