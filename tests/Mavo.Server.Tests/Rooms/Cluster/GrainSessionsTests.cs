/*
 * Checks what GrainSessions does when one of two nodes fails to take its deliveries: the node is
 * dropped, its player leaves the room, and the healthy node is told. Both nodes bring one player
 * into the same room of an in-process host, and FlushAsync is awaited before anything is asserted,
 * so that the deliveries and their failure have been dealt with.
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
    public async Task A_node_that_does_not_take_its_deliveries_is_let_go_its_players_leave_and_its_line_is_told_so()
    {
        var host = new InlineRoomHost(new SteppedRoomClock(), new RoomServiceSettings());
        var sessions = new GrainSessions("room", (session, nick) => host.Connect(session, "app", "1", nick), NullLogger.Instance);
        var healthy = new RecordingNode();
        var failing = new RecordingNode { Fails = true };

        // The healthy node joins first, so it sees the other player come and go. Both use
        // connection 10 on different links, which means a connection number alone does not
        // identify a session.
        sessions.Apply("a", 1, healthy, [Join(10, "ua")], 0);
        sessions.Apply("b", 2, failing, [Join(10, "ub")], 0);
        await sessions.FlushAsync(TimeSpan.FromSeconds(5));

        Assert.True(sessions.WasDropped(2));
        Assert.False(sessions.WasDropped(1));
        Assert.Equal(1, sessions.SessionCount);
        // In order and numbered from 1: joined, the other entered, then left with its node.
        Assert.Equal([1L, 2L], healthy.Sequences);
        // Three messages arrived in two deliveries, so at least one delivery carried several. The
        // list is flattened in order of arrival and does not show which delivery held what.
        var seen = healthy.Messages.Select(m => m.GetType().Name).ToList();
        Assert.Equal(["RoomJoined", "PlayerEntered", "PlayerLeft"], seen);
        Assert.All(healthy.Connections, c => Assert.Equal(10, c));
    }

    private static SessionCommand Join(long connection, string user) => new()
    {
        Connection = connection,
        UserId = user,
        NickName = user,
        Message = RoomWire.Encode(new JoinOrCreateRoom("Mars", new RoomOptions(), LobbyId.DefaultLobby)),
        Stays = true,
    };

    /// <summary>
    /// Stands in for a node: it either notes what it is given or refuses every delivery.
    /// </summary>
    private sealed class RecordingNode : INodeObserver
    {
        public bool Fails { get; init; }
        public List<long> Sequences { get; } = [];
        public List<ServerMessage> Messages { get; } = [];
        public List<long> Connections { get; } = [];

        public Task Deliver(long link, long sequence, Delivery[] deliveries)
        {
            // Throws before anything is recorded, and directly from the call instead of through a
            // failed task, so the sender has to cope with both forms of failure at this point.
            if (Fails) throw new InvalidOperationException("node gone");
            Sequences.Add(sequence);
            foreach (var delivery in deliveries)
            {
                Connections.AddRange(delivery.Connections);
                // A frame may decode to several messages, so Messages can grow faster than
                // Sequences.
                Messages.AddRange(RoomWire.DecodeServerFrame(delivery.Frame));
            }
            return Task.CompletedTask;
        }
    }
}
