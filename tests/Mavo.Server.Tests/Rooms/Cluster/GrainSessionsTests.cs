/*
 * Checks how a room's sessions apply numbered calls from nodes and send deliveries back. Apply
 * takes a node name, its link, its observer, the call's number and the commands; Flush then sends
 * what has gathered for each link. RecordingNode stands at the far end and decodes the frames it
 * is given, so the tests compare message names, connections and sequence numbers. NewRoom builds
 * the sessions over an inline room host, with an optional lookup for links that are served without
 * a call.
 */
using Mavo.Protocol.Rooms;
using Mavo.Rooms;
using Mavo.Server.Rooms.Cluster;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit;

namespace Mavo.Server.Tests.Rooms.Cluster;

public class GrainSessionsTests
{
    [Fact]
    public void A_node_that_does_not_take_its_deliveries_is_let_go_at_the_next_turn_its_players_leave_and_its_line_is_told_so()
    {
        var (sessions, _) = NewRoom();
        var healthy = new RecordingNode();
        var failing = new RecordingNode { Fails = true };

        sessions.Apply("a", 1, healthy, 1, [Join(10, "ua")], 0);
        // Both players use connection 10; the links, 1 and 2, keep them apart.
        sessions.Apply("b", 2, failing, 1, [Join(10, "ub")], 0);
        sessions.Flush(TimeSpan.FromSeconds(5));
        // The first flush meets the failure and the second acts on it: link 2 is dropped, its
        // player leaves, and that departure goes to the healthy node as delivery 2.
        sessions.Flush(TimeSpan.FromSeconds(5));

        Assert.True(sessions.WasDropped(2));
        Assert.False(sessions.WasDropped(1));
        Assert.Equal(1, sessions.SessionCount);
        // In order and numbered from 1: joined, the other entered, then left with its node.
        Assert.Equal([1L, 2L], healthy.Sequences);
        var seen = healthy.Messages.Select(m => m.GetType().Name).ToList();
        Assert.Equal(["RoomJoined", "PlayerEntered", "PlayerLeft"], seen);
        Assert.All(healthy.Connections, c => Assert.Equal(10, c));
    }

    [Fact]
    public void A_call_that_comes_before_an_earlier_one_waits_for_it_and_deliveries_go_out_while_earlier_ones_are_unanswered_up_to_two()
    {
        var (sessions, _) = NewRoom();
        // This task never completes, so each delivery to the node stays unanswered.
        var node = new RecordingNode { Answers = new TaskCompletionSource().Task };

        // Call 2 arrives first and must be held, as the session count of 0 shows; call 1 then
        // releases both in order.
        sessions.Apply("a", 1, node, 2, [Join(11, "second")], 0);
        Assert.Equal(0, sessions.SessionCount);
        sessions.Apply("a", 1, node, 1, [Join(10, "first")], 0);
        // A repeated call is not applied twice.
        sessions.Apply("a", 1, node, 1, [Join(12, "again")], 0);
        sessions.Flush(TimeSpan.FromSeconds(30));
        sessions.Apply("a", 1, node, 3, [Property(10)], 0);
        sessions.Flush(TimeSpan.FromSeconds(30));
        // Two unanswered: the next change gathers until one is answered.
        sessions.Apply("a", 1, node, 4, [Property(11)], 0);
        sessions.Flush(TimeSpan.FromSeconds(30));

        Assert.Equal(2, sessions.SessionCount);
        // The first flush sent delivery 1 with the joins and the second sent 2 with the property
        // of connection 10. The third flush sent nothing, because both were still unanswered.
        Assert.Equal([1L, 2L], node.Sequences);
        var joined = node.Messages.OfType<RoomJoined>().ToList();
        // Finds each joiner by its own LocalActor, so this checks the order in which the joins
        // were applied: call 1 before call 2.
        Assert.Equal(["first", "second"], joined.Select(j => j.Room.Players.Single(p => p.Actor == j.Room.LocalActor).NickName));
        Assert.NotEmpty(node.Messages.OfType<RoomPropertiesChanged>());
    }

    [Fact]
    public void The_grains_own_node_takes_its_deliveries_without_a_call_in_sequence_beside_the_others_calls()
    {
        var here = new List<(long Connection, string Message)>();
        var deliveries = new LinkDeliveries(1, (id, frame) => here.AddRange(RoomWire.DecodeServerFrame(frame).Select(m => (id, m.GetType().Name))));
        // Only link 1 of node "a" resolves to direct deliveries; other links get null and are
        // called through their observer.
        var (sessions, _) = NewRoom((node, link) => node == "a" && link == 1 ? deliveries : null);
        // Its observer reference fails: only the direct hand-over reaches it.
        var ownReference = new RecordingNode { Fails = true };
        var other = new RecordingNode { Answers = new TaskCompletionSource().Task };

        sessions.Apply("a", 1, ownReference, 1, [Join(10, "ua")], 0);
        sessions.Flush(TimeSpan.FromSeconds(30));
        sessions.Apply("b", 2, other, 1, [Join(20, "ub")], 0);
        sessions.Flush(TimeSpan.FromSeconds(30));
        sessions.Apply("a", 1, ownReference, 2, [Property(10)], 0);
        sessions.Flush(TimeSpan.FromSeconds(30));
        sessions.Apply("b", 2, other, 2, [Property(20)], 0);
        sessions.Flush(TimeSpan.FromSeconds(30));
        // The other node has two unanswered; the own node is never held up by them.
        sessions.Apply("a", 1, ownReference, 3, [Property(10)], 0);
        sessions.Flush(TimeSpan.FromSeconds(30));

        Assert.False(sessions.WasDropped(1));
        Assert.Equal(2, sessions.SessionCount);
        Assert.Empty(ownReference.Sequences);
        Assert.Equal(
            [(10L, "RoomJoined"), (10L, "PlayerEntered"), (10L, "RoomPropertiesChanged"), (10L, "RoomPropertiesChanged"), (10L, "RoomPropertiesChanged")],
            here);
        // Delivery 1 carried b's join and 2 the first property change. The later changes found two
        // calls open and stayed gathered, while the own node received each of them.
        Assert.Equal([1L, 2L], other.Sequences);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_runs_the_same_whether_it_came_as_this_node_read_it_or_encoded_from_another(bool encoded)
    {
        var (sessions, _) = NewRoom();
        var node = new RecordingNode();
        // The commands are built unencoded here, so this switch alone decides which form reaches
        // Apply.
        SessionCommand Sent(SessionCommand command) => encoded ? command.Encoded() : command;

        sessions.Apply("a", 1, node, 1, [Sent(Join(10, "ua", read: true)), Sent(Join(11, "ub", read: true))], 0);
        // The second command has no request and leaves Stays unset, which ends the session of
        // connection 11; hence one session remains and connection 10 hears PlayerLeft.
        sessions.Apply("a", 1, node, 2, [Sent(Property(10, read: true)), Sent(new SessionCommand { Connection = 11 })], 0);
        sessions.Flush(TimeSpan.FromSeconds(5));

        Assert.Equal(1, sessions.SessionCount);
        Assert.Equal(
            ["RoomJoined", "RoomJoined", "PlayerEntered", "RoomPropertiesChanged", "RoomPropertiesChanged", "PlayerLeft"],
            node.Messages.Select(m => m.GetType().Name));
        // Lines up with the names above: both joins are answered, 10 hears 11 enter, the property
        // change goes to 10 and 11, and 10 hears 11 leave.
        Assert.Equal([10L, 11L, 10L, 10L, 11L, 10L], node.Connections);
    }

    private static (GrainSessions Sessions, InlineRoomHost Host) NewRoom(Func<string, long, LinkDeliveries?>? local = null)
    {
        var host = new InlineRoomHost(new SteppedRoomClock(), new RoomServiceSettings());
        // Without a lookup no link is local, so deliveries go through the observer.
        return (new GrainSessions("room", (session, nick) => host.Connect(session, "app", "1", nick), NullLogger.Instance, local ?? ((_, _) => null)), host);
    }

    /// <param name="read">As the node read it (the grain on the same node); otherwise encoded, as before.</param>
    private static SessionCommand Property(long connection, bool read = false) => Command(connection, "", new SetRoomProperties(new PropertyTable { { "K", 1 } }, false), read);

    private static SessionCommand Join(long connection, string user, bool read = false) =>
        Command(connection, user, new JoinOrCreateRoom("Mars", new RoomOptions(), LobbyId.DefaultLobby), read);

    private static SessionCommand Command(long connection, string user, ClientMessage request, bool read)
    {
        // Stays is set so that the session lives on after the request; a command without it ends
        // the session.
        var command = new SessionCommand { Connection = connection, UserId = user, NickName = user, Request = request, Stays = true };
        return read ? command : command.Encoded();
    }

    private sealed class RecordingNode : INodeObserver
    {
        public bool Fails { get; init; }

        /// <summary>What each delivery's call returns: by default answered at once.</summary>
        public Task Answers { get; init; } = Task.CompletedTask;
        public List<long> Sequences { get; } = [];
        public List<ServerMessage> Messages { get; } = [];
        public List<long> Connections { get; } = [];

        public Task Deliver(long link, long sequence, DeliveryBatch batch)
        {
            // Throws before anything is recorded, so an empty Sequences on a failing node does not
            // by itself show that no call was tried.
            if (Fails) throw new InvalidOperationException("node gone");
            Sequences.Add(sequence);
            Connections.AddRange(batch.Connections);
            // Repeats a frame's messages once for each connection it went to, so that with one
            // message per frame Messages and Connections match index by index.
            for (var i = 0; i < batch.Frames.Length; i++)
                for (var k = 0; k < batch.Counts[i]; k++) Messages.AddRange(RoomWire.DecodeServerFrame(batch.Frames[i]));
            return Answers;
        }
    }
}
