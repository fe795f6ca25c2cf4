/*
 * Runs room clients and raw sockets against a started room server, covering sign-in, shared
 * properties, chat, limits, shutdown, restart and the web hook. Game clients deliver their events
 * through a PostQueue, and a test waits by running that queue until a condition holds. Raw sockets
 * send chosen messages or broken text and read frames themselves, which lets a test misbehave or
 * simply not read. Limits are made small through settings given when the fixture starts.
 */
using System.Net.WebSockets;
using Mavo.Game.Platform;
using Mavo.Protocol.Rooms;
using Mavo.Testing.Rooms;
using Xunit;

namespace Mavo.Server.Tests.Rooms;

public class RoomEndpointTests
{
    [Fact]
    public async Task Clients_meet_over_the_socket_and_typed_values_survive()
    {
        await using var server = await RoomServerFixture.StartAsync();
        var main = new PostQueue();
        var a = await server.SeatedAsync(main, "a");
        var b = await server.SeatedAsync(main, "b");
        var seen = new List<object?>();
        // Collects values across updates: 1 from the first room change, then 2f and "abc" from the
        // second, which makes the three awaited below.
        b.RoomPropertiesChanged += changed => seen.AddRange(changed.Values);

        a.SetPlayerProperties(new Dictionary<string, object?> { ["PN0"] = 4 });
        a.SetRoomProperties(new Dictionary<string, object?> { ["R4"] = 1 });
        a.SetRoomProperties(new Dictionary<string, object?> { ["P"] = 2f, ["LW"] = "abc" });
        await main.RunUntilAsync(() => seen.Count == 3);

        Assert.Equal([1, 2f, "abc"], seen);
        // Equal numbers are not enough: the value must still be a float after the trip, not an
        // integer or a double.
        Assert.IsType<float>(b.CurrentRoom!.CustomProperties["P"]);
        // Not awaited separately, because a sent it before the room properties whose arrival ended
        // the wait.
        Assert.Equal(4, b.PlayerListOthers.Single().CustomProperties["PN0"]);
        Assert.Equal("a", b.PlayerListOthers.Single().UserId);
    }

    [Fact]
    public async Task Table_chat_travels_the_socket_in_order_and_a_player_past_the_chat_budget_is_refused()
    {
        await using var server = await RoomServerFixture.StartAsync(new() { ["Rooms:ChatLinesPerWindow"] = "3" });
        var main = new PostQueue();
        var a = await server.SeatedAsync(main, "a");
        var b = await server.SeatedAsync(main, "b");
        var heard = new List<RoomChatLine>();
        b.ChatReceived += heard.Add;
        short? refused = null;
        a.OperationFailed += (code, _) => refused = code;

        for (var i = 1; i <= 4; i++) a.SendChat("line " + i);
        await main.RunUntilAsync(() => refused is not null && heard.Count == 3);
        // Still accepted after a was refused, so the budget is counted per player and not per
        // room.
        b.SendChat("from b");
        await main.RunUntilAsync(() => heard.Count == 4);

        Assert.Equal(["n-a: line 1", "n-a: line 2", "n-a: line 3", "n-b: from b"], heard.Select(l => l.NickName + ": " + l.Text));
        Assert.Equal([false, false, false, true], heard.Select(l => l.IsLocal));
        Assert.Equal(RoomErrorCodes.ChatRefused, refused);
        // Going over the chat budget costs the line, not the seat.
        Assert.True(a.InRoom);
    }

    [Fact]
    public async Task A_wrongly_signed_token_is_refused()
    {
        await using var server = await RoomServerFixture.StartAsync();
        var main = new PostQueue();
        // The server's own issuer makes this token, but for another app id than the one the client
        // connects with.
        var client = server.Client(main, "a", token: server.Tokens.Issue("a", "other-app"));
        DisconnectCause? cause = null;
        client.Disconnected += c => cause = c;

        client.ConnectUsingSettings(server.Settings);
        await main.RunUntilAsync(() => cause is not null);

        Assert.Equal(DisconnectCause.AuthenticationFailed, cause);
    }

    /// <summary>
    /// The first two rows are readable messages that do not sign in, the next two cannot be read as
    /// messages, and the last is refused for its 70,000 characters.
    /// </summary>
    public static TheoryData<string, string> BadFirstFrames() => new()
    {
        { "{\"t\":\"ping\",\"clientTime\":1}\n", RoomCloseReasons.AuthenticationFailed },
        { "{\"t\":\"auth\",\"userId\":\"a\",\"token\":\"1.abc\",\"appId\":\"mavo\",\"appVersion\":\"1\",\"nickName\":\"x\"}\n", RoomCloseReasons.AuthenticationFailed },
        { "{ not json", RoomCloseReasons.ProtocolError },
        { "", RoomCloseReasons.ProtocolError },
        { new string('x', 70_000), RoomCloseReasons.MessageTooBig },
    };

    [Theory]
    [MemberData(nameof(BadFirstFrames))]
    public async Task Unauthenticated_or_bad_frames_close_the_connection_with_a_reason(string frame, string reason)
    {
        await using var server = await RoomServerFixture.StartAsync();
        await using var raw = await server.RawAsync();

        await raw.SendTextAsync(frame);
        var received = await raw.ReadUntilClosedAsync();

        // Closing must be the only message, so nothing such as a Welcome came before it.
        Assert.Equal(reason, Assert.IsType<Closing>(Assert.Single(received)).Reason);
        // The socket itself must also have been closed with a status, beyond the message that
        // gives the reason.
        Assert.NotNull(raw.CloseStatus);
    }

    [Fact]
    public async Task A_client_that_does_not_sign_in_in_time_gets_the_reason_and_a_close_frame()
    {
        // Shortens the sign-in limit to one second; the raw socket then connects and sends
        // nothing.
        await using var server = await RoomServerFixture.StartAsync(new() { ["Rooms:AuthTimeoutSeconds"] = "1" });
        await using var raw = await server.RawAsync();

        var received = await raw.ReadUntilClosedAsync();

        Assert.Equal(RoomCloseReasons.AuthenticationFailed, Assert.IsType<Closing>(Assert.Single(received)).Reason);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, raw.CloseStatus);
    }

    [Fact]
    public async Task A_stopping_server_tells_every_client_and_closes_each_socket_politely()
    {
        // Held without await using, because stopping the server is the step under test and happens
        // inside the try block.
        var server = await RoomServerFixture.StartAsync();
        var sockets = new List<RawRoomSocket>();
        try
        {
            for (var i = 0; i < 20; i++)
            {
                var raw = await server.RawAsync();
                sockets.Add(raw);
                await raw.SendAsync(new Authenticate("p" + i, server.Tokens.Issue("p" + i, "mavo"), "mavo", "1", "n"));
                await raw.SendAsync(new JoinOrCreateRoom("Mars", new RoomOptions(), LobbyId.DefaultLobby));
            }
            // ToList starts the 20 reads now, before the server stops, so each socket is already
            // being read when the reason and the close frame arrive.
            var reading = sockets.Select(raw => raw.ReadUntilClosedAsync()).ToList();

            await server.DisposeAsync();
            var received = await Task.WhenAll(reading);

            // Welcome and room messages may come first, so the single Closing is picked out by
            // type.
            Assert.All(received, messages => Assert.Equal(RoomCloseReasons.ServerStopping, messages.OfType<Closing>().Single().Reason));
            Assert.All(sockets, raw => Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, raw.CloseStatus));
        }
        finally
        {
            foreach (var raw in sockets) await raw.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_malformed_frame_drops_only_its_sender_and_the_room_is_told()
    {
        await using var server = await RoomServerFixture.StartAsync();
        var main = new PostQueue();
        var a = await server.SeatedAsync(main, "a");
        var left = new List<int>();
        a.PlayerLeft += p => left.Add(p.ActorNumber);
        await using var raw = await server.RawAsync();
        await raw.SendAsync(new Authenticate("b", server.Tokens.Issue("b", "mavo"), "mavo", "1", "bad"));
        await raw.SendAsync(new JoinOrCreateRoom("Mars", new RoomOptions(), LobbyId.DefaultLobby));
        // Waits until a sees the raw player, so that the later PlayerLeft has someone to report.
        await main.RunUntilAsync(() => a.PlayerListOthers.Count == 1);

        // A message cut off inside its properties object, sent by a player who is signed in and
        // seated.
        await raw.SendTextAsync("{\"t\":\"roomProps\",\"properties\":{\"k\":\n");
        var received = await raw.ReadUntilClosedAsync();
        await main.RunUntilAsync(() => left.Count == 1);

        Assert.Equal(RoomCloseReasons.ProtocolError, received.OfType<Closing>().Single().Reason);
        // The raw socket joined second, so it held actor number 2; a stays in the room alone.
        Assert.Equal([2], left);
        Assert.True(a.InRoom);
        Assert.Equal(1, a.CurrentRoom!.PlayerCount);
    }

    [Theory]
    [InlineData("Rooms:OutboundQueueLimit", "8")]
    [InlineData("Rooms:OutboundQueueBytes", "200000")]
    public async Task A_client_that_does_not_read_is_dropped_and_the_room_goes_on(string limit, string value)
    {
        // Both queue limits are first set far out of reach, then [limit] overwrites the one under
        // test, so a drop can only come from that limit. The order of the entries matters. The
        // string limit is raised so that values of 50,000 characters are accepted.
        await using var server = await RoomServerFixture.StartAsync(new()
        {
            ["Rooms:OutboundQueueLimit"] = "100000",
            ["Rooms:OutboundQueueBytes"] = "100000000",
            [limit] = value,
            ["Rooms:MaxStringValueLength"] = "60000",
        });
        var main = new PostQueue();
        var writer = await server.SeatedAsync(main, "a");
        // Joins but never reads, so what the server sends it piles up, first in the transport and
        // then in the server's queue.
        await using var sleeper = await server.RawAsync();
        await sleeper.SendAsync(new Authenticate("b", server.Tokens.Issue("b", "mavo"), "mavo", "1", "sleepy"));
        await sleeper.SendAsync(new JoinOrCreateRoom("Mars", new RoomOptions(), LobbyId.DefaultLobby));
        await main.RunUntilAsync(() => writer.PlayerListOthers.Count == 1);

        var echoes = 0;
        writer.RoomPropertiesChanged += _ => echoes++;
        var big = new string('x', 50_000);
        // Up to 400 updates of about 50,000 characters, some 20 MB, to fill the transport's
        // buffers before the queue limit can bite. The index makes each value differ, and the loop
        // stops once the sleeper is gone.
        for (var i = 0; i < 400 && writer.PlayerListOthers.Count == 1; i++)
        {
            writer.SetRoomProperties(new Dictionary<string, object?> { ["S"] = big + i });
            // Waiting for its own echo keeps the writer from falling behind and meeting the same
            // limit.
            await main.RunUntilAsync(() => echoes == i + 1 || writer.PlayerListOthers.Count == 0);
        }
        await main.RunUntilAsync(() => writer.PlayerListOthers.Count == 0);

        Assert.True(writer.IsConnected);
        // A last small update must still come back, which shows that the room works after the
        // drop.
        writer.SetRoomProperties(new Dictionary<string, object?> { ["R1"] = 1 });
        await main.RunUntilAsync(() => writer.CurrentRoom!.CustomProperties.ContainsKey("R1"));
    }

    [Fact]
    public async Task An_account_holds_only_so_many_connections_at_once()
    {
        await using var server = await RoomServerFixture.StartAsync(new() { ["Rooms:MaxConnectionsPerUser"] = "2" });
        var sockets = new List<RawRoomSocket>();
        var first = new List<List<ServerMessage>>();
        // Each socket reads its first answer before the next one connects, so it is certain that
        // the third is the one over the limit of 2.
        for (var i = 0; i < 3; i++)
        {
            var raw = await server.RawAsync();
            sockets.Add(raw);
            await raw.SendAsync(new Authenticate("a", server.Tokens.Issue("a", "mavo"), "mavo", "1", "n" + i));
            first.Add(await raw.NextFrameAsync());
        }

        Assert.IsType<Welcome>(Assert.Single(first[0]));
        Assert.IsType<Welcome>(Assert.Single(first[1]));
        // The extra connection is turned away with a reason, and its Closing takes the place of a
        // Welcome.
        Assert.Equal(RoomCloseReasons.TooManyConnections, Assert.IsType<Closing>(Assert.Single(first[2])).Reason);
        foreach (var raw in sockets) await raw.DisposeAsync();
    }

    [Fact]
    public async Task After_a_server_restart_clients_are_disconnected_and_reconnect()
    {
        await using var server = await RoomServerFixture.StartAsync();
        var main = new PostQueue();
        var a = await server.SeatedAsync(main, "a");
        DisconnectCause? cause = null;
        a.Disconnected += c => cause = c;

        await server.RestartAsync();
        await main.RunUntilAsync(() => cause is not null);
        // The client reports a lost connection here, not a refused sign-in.
        Assert.Equal(DisconnectCause.ConnectionLost, cause);
        Assert.False(a.InRoom);

        a.Reconnect();
        await main.RunUntilAsync(() => a.IsConnectedAndReady);
        // The room is joined again explicitly, once the client is connected and ready.
        a.JoinOrCreateRoom("Mars", new RoomOptions(), LobbyId.DefaultLobby);
        await main.RunUntilAsync(() => a.InRoom);
    }

    [Fact]
    public async Task Many_connects_and_disconnects_leave_no_rooms_or_connections()
    {
        await using var server = await RoomServerFixture.StartAsync();
        var main = new PostQueue();
        // Twenty rounds of 25 users, each with a new id, so leftovers from one round would add up
        // by the end.
        for (var round = 0; round < 20; round++)
        {
            var clients = new List<WebSocketRoomClient>();
            for (var i = 0; i < 25; i++)
            {
                var client = server.Client(main, $"u{round}-{i}");
                client.ConnectUsingSettings(server.Settings);
                clients.Add(client);
            }
            await main.RunUntilAsync(() => clients.All(c => c.IsConnectedAndReady));
            // The remainders by 5 and 3 spread the clients over five room names and three lobbies,
            // and 25 clients cover all 15 pairs.
            for (var i = 0; i < clients.Count; i++)
                clients[i].JoinOrCreateRoom("t" + (i % 5), new RoomOptions(), new LobbyId("club" + (i % 3), LobbyKind.Sql));
            await main.RunUntilAsync(() => clients.All(c => c.InRoom));
            foreach (var client in clients) client.Disconnect();
            await main.RunUntilAsync(() => clients.All(c => !c.IsConnected));
        }

        // The clients already count as disconnected, but the server clears up on its own threads,
        // so its counts are polled until all three reach zero.
        await WaitAsync(() => server.Rooms.ConnectionCount == 0 && server.Rooms.RoomCount == 0 && server.Rooms.LobbyCount == 0);
    }

    [Fact]
    public async Task Flagged_updates_are_posted_to_the_web_hook()
    {
        // Started before the server, because the server's settings need its address.
        await using var hook = WebHookListener.Start();
        await using var server = await RoomServerFixture.StartAsync(new() { ["Rooms:WebHookUrl"] = hook.Url });
        var main = new PostQueue();
        var a = await server.SeatedAsync(main, "acc-1");

        // Sent without the flag and first: if it were forwarded, its body would be the first to
        // arrive and the check for R5 would fail.
        a.SetRoomProperties(new Dictionary<string, object?> { ["P"] = 1f });
        a.SetRoomProperties(new Dictionary<string, object?> { ["R5"] = 1 }, webForward: true);
        var body = await hook.NextBodyAsync();

        Assert.Contains("\"room\":\"Mars\"", body);
        Assert.Contains("\"properties\":{\"R5\":1}", body);
        Assert.Contains("\"userId\":\"acc-1\"", body);
    }

    [Fact]
    public async Task The_master_only_keys_come_from_the_settings()
    {
        // Makes Seat2 a master-only key through the pattern "Seat#", while Turn stays open to
        // other players.
        await using var server = await RoomServerFixture.StartAsync(new() { ["Rooms:MasterOnlyKeys:0"] = "Seat#" });
        var main = new PostQueue();
        // Joins first and so holds the master role, which leaves b an ordinary player.
        await server.SeatedAsync(main, "a");
        var b = await server.SeatedAsync(main, "b");
        var failures = new List<short>();
        b.OperationFailed += (code, _) => failures.Add(code);

        b.SetRoomProperties(new Dictionary<string, object?> { ["Turn"] = 3 });
        b.SetRoomProperties(new Dictionary<string, object?> { ["Seat2"] = 1 });
        await main.RunUntilAsync(() => failures.Count == 1);
        // The permitted change must arrive as well, so the refusal of Seat2 did not stop b's other
        // update.
        await main.RunUntilAsync(() => b.CurrentRoom!.CustomProperties.ContainsKey("Turn"));

        Assert.Equal([RoomErrorCodes.MasterOnlyKey], failures);
        Assert.False(b.CurrentRoom!.CustomProperties.ContainsKey("Seat2"));
    }

    /// <summary>Waits for the server's own threads to reach a state (they report nothing to a client).</summary>
    private static async Task WaitAsync(Func<bool> condition)
    {
        // After 20 seconds the token cancels the delay, which throws and fails the test instead of
        // polling for ever.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (!condition())
            await Task.Delay(20, limit.Token);
    }
}
