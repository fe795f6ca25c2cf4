/*
 * Pins down which room property updates are accepted, who may make them and what follows from a
 * refusal. Most tests send an update through a session of a fresh RoomWorld, then check both the
 * messages recorded by the sessions and the properties kept by the room. A refused update must
 * leave the room as it was, and its sender gets an OperationFailed with a code.
 */
using Mavo.Protocol.Rooms;

namespace Mavo.Rooms.Tests;

public class RoomPropertyRuleTests
{
    /// <summary>
    /// "B" counts as master-only when digits follow it, so "B23" is covered while "B" and "BB" are
    /// not. Variants in case, leading space, a trailing NUL, a zero-width space or a non-ASCII
    /// digit must still match, otherwise a client could write a look-alike key; "Turns" is a
    /// different key.
    /// </summary>
    [Theory]
    [InlineData("Turn", true)]
    [InlineData("TStart", true)]
    [InlineData("DN", true)]
    [InlineData("A", true)]
    [InlineData("B1", true)]
    [InlineData("B23", true)]
    [InlineData("B", false)]
    [InlineData("BB", false)]
    [InlineData("R7", false)]
    [InlineData("P", false)]
    [InlineData("LW", false)]
    [InlineData("turn", true)]
    [InlineData(" Turn", true)]
    [InlineData("Turn\0", true)]
    [InlineData("T\u200BStart", true)]
    [InlineData("B\u0661", true)]
    [InlineData("dn", true)]
    [InlineData("Turns", false)]
    public void The_table_keys_only_the_master_may_write(string key, bool masterOnly) =>
        Assert.Equal(masterOnly, new RoomServiceSettings().IsMasterOnly(key));

    [Fact]
    public void A_master_only_key_from_another_client_is_refused_to_its_sender_and_applied_nowhere()
    {
        var world = new RoomWorld();
        var (master, other) = (world.Connect("a"), world.Connect("b"));
        master.Join("Mars"); other.Join("Mars");
        master.SetRoom("DN", 7);
        master.Received.Clear(); other.Received.Clear();

        // R5 alone would be allowed to this client; pairing it with DN shows that one forbidden
        // key refuses the whole update.
        other.Do(new SetRoomProperties(new PropertyTable { { "R5", 1 }, { "DN", 9 } }, false));

        var failed = Assert.IsType<OperationFailed>(Assert.Single(other.Received));
        Assert.Equal(RoomErrorCodes.MasterOnlyKey, failed.Code);
        // Restore lists the room's current value for the refused keys, with null for R5 because
        // the room does not hold it, so the sender can undo its local change.
        Assert.Equal([new("R5", null), new("DN", 7)], failed.Restore!);
        Assert.Empty(master.Received);
        Assert.Equal(7, Assert.Single(world.Rooms()).Properties["DN"]);
        Assert.False(world.Rooms().Single().Properties.ContainsKey("R5"));
    }

    [Fact]
    public void The_new_master_may_write_master_keys_after_the_hand_over()
    {
        var world = new RoomWorld();
        var (a, b) = (world.Connect("a"), world.Connect("b"));
        a.Join("Mars"); b.Join("Mars");
        // The first player to join is the master; its leaving passes the role to b, the one member
        // left.
        a.Do(new LeaveRoom(true));

        b.Do(new SetRoomProperties(new PropertyTable { { "Turn", 4 }, { "TStart", 123 } }, false));

        Assert.Equal([new("Turn", 4), new("TStart", 123)], b.Last<RoomPropertiesChanged>().Changed);
    }

    /// <summary>
    /// Each row breaks one rule: a 65-character key, an empty key, a 1025-character string, a
    /// double where float is the accepted fraction type, and a float that is not a number.
    /// </summary>
    public static TheoryData<string, object?> OversizedUpdates() => new()
    {
        { new string('k', 65), 1 },
        { "", 1 },
        { "S", new string('x', 1025) },
        { "D", 1.5 },
        { "N", float.NaN },
    };

    [Theory]
    [MemberData(nameof(OversizedUpdates))]
    public void Bad_keys_and_values_are_refused_and_change_nothing(string key, object? value)
    {
        var world = new RoomWorld();
        var a = world.Connect("a");
        a.Join("Mars");
        var update = new PropertyTable { { key, value } };

        // Calls the room directly instead of through Do, so the value reaches the room's own
        // checks without first being encoded and decoded.
        world.Host.Rooms("mavo", "1").Single().SetRoomProperties(SessionOf(a), update, false);

        Assert.Equal(RoomErrorCodes.InvalidProperties, a.Last<OperationFailed>().Code);
        Assert.Empty(world.Rooms().Single().Properties);
    }

    [Fact]
    public void An_update_with_more_keys_than_allowed_is_refused()
    {
        var world = new RoomWorld();
        var a = world.Connect("a");
        a.Join("Mars");
        // 65 distinct keys, each valid by itself, so the number of keys is the cause of the
        // refusal.
        var update = new PropertyTable(Enumerable.Range(0, 65).Select(i => new KeyValuePair<string, object?>("R" + i, 1)));

        a.Do(new SetRoomProperties(update, false));

        Assert.Equal(RoomErrorCodes.InvalidProperties, a.Last<OperationFailed>().Code);
    }

    [Fact]
    public void Only_flagged_updates_are_forwarded_to_the_web_hook()
    {
        var world = new RoomWorld();
        var a = world.Connect("acc-1");
        a.Join("Mars");

        a.SetRoom("R3", 1, webForward: true);
        // Leaves webForward at its default of false, so this change must not show up in Forwarded.
        a.SetRoom("P", 2.5f);

        var forwarded = Assert.Single(world.Forwarded);
        Assert.Equal(("Mars", "acc-1", 1), (forwarded.Room, forwarded.UserId, forwarded.Actor));
        Assert.Equal([new("R3", 1)], forwarded.Properties);
    }

    [Fact]
    public void Removing_a_key_with_null_is_reported_and_drops_it()
    {
        var world = new RoomWorld();
        var (a, b) = (world.Connect("a"), world.Connect("b"));
        a.Join("Mars"); b.Join("Mars");
        b.SetRoom("R9", 1);

        // The removal reaches members as an entry with a null value, while the room itself drops
        // the key instead of storing null.
        b.SetRoom("R9", null);

        Assert.Equal([new("R9", null)], a.Last<RoomPropertiesChanged>().Changed);
        Assert.Empty(world.Rooms().Single().Properties);
    }

    private static TestSession SessionOf(TestSession session) => session;
}
