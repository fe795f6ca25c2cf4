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
        sessions.Apply("b", 2, failing, 1, [Join(10, "ub")], 0);
        sessions.Flush(TimeSpan.FromSeconds(5));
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
        var node = new RecordingNode { Answers = new TaskCompletionSource().Task };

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
        Assert.Equal([1L, 2L], node.Sequences);
        var joined = node.Messages.OfType<RoomJoined>().ToList();
        Assert.Equal(["first", "second"], joined.Select(j => j.Room.Players.Single(p => p.Actor == j.Room.LocalActor).NickName));
        Assert.NotEmpty(node.Messages.OfType<RoomPropertiesChanged>());
    }

    private static (GrainSessions Sessions, InlineRoomHost Host) NewRoom()
    {
        var host = new InlineRoomHost(new SteppedRoomClock(), new RoomServiceSettings());
        return (new GrainSessions("room", (session, nick) => host.Connect(session, "app", "1", nick), NullLogger.Instance), host);
    }

    private static SessionCommand Property(long connection) => new()
    {
        Connection = connection,
        Message = RoomWire.Encode(new SetRoomProperties(new PropertyTable { { "K", 1 } }, false)),
        Stays = true,
    };

    private static SessionCommand Join(long connection, string user) => new()
    {
        Connection = connection,
        UserId = user,
        NickName = user,
        Message = RoomWire.Encode(new JoinOrCreateRoom("Mars", new RoomOptions(), LobbyId.DefaultLobby)),
        Stays = true,
    };

    private sealed class RecordingNode : INodeObserver
    {
        public bool Fails { get; init; }

        /// <summary>What each delivery's call returns: by default answered at once.</summary>
        public Task Answers { get; init; } = Task.CompletedTask;
        public List<long> Sequences { get; } = [];
        public List<ServerMessage> Messages { get; } = [];
        public List<long> Connections { get; } = [];

        public Task Deliver(long link, long sequence, Delivery[] deliveries)
        {
            if (Fails) throw new InvalidOperationException("node gone");
            Sequences.Add(sequence);
            foreach (var delivery in deliveries)
            {
                Connections.AddRange(delivery.Connections);
                Messages.AddRange(RoomWire.DecodeServerFrame(delivery.Frame));
            }
            return Answers;
        }
    }
}
