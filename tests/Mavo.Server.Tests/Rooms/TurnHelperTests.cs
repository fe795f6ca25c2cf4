/*
 * Checks that TurnHelper shares a turn through the room's Turn and TStart properties, so that
 * helpers on different players count down from one start. The tests seat players at an in-process
 * table, write the turn through one helper and read it through the same or another. Time moves
 * only by Step, Pump comes before another player's helper is used, and the events are seen by
 * calling Update once per simulated frame.
 */
using Mavo.Game.Platform;
using Mavo.Protocol.Rooms;
using Mavo.Testing.Rooms;
using Xunit;

namespace Mavo.Server.Tests.Rooms;

public class TurnHelperTests
{
    [Fact]
    public void Turn_is_0_until_set_and_setting_it_writes_turn_and_start_in_one_update()
    {
        // Stepping 12.345 s before the turn starts gives a recognisable start: TStart must be
        // 12345, the clock in milliseconds.
        var table = new InProcessTable();
        table.Step(12.345);
        var master = table.Seated("a");
        var watcher = new ScriptedRoomPlayer(table.Server, "w", "watcher");
        watcher.JoinOrCreate("Mars", InProcessTable.PublicTable);
        table.Pump();
        var turns = new TurnHelper(master) { TurnDuration = 30.9f };
        Assert.Equal(0, turns.Turn);
        Assert.Equal(0f, turns.RemainingSecondsInTurn);

        turns.Turn = 1;

        Assert.Equal(1, turns.Turn);
        var update = watcher.Last<RoomPropertiesChanged>();
        Assert.Equal([new("Turn", 1), new("TStart", 12345)], update.Changed);
    }

    [Theory]
    [InlineData(0.0, 30.9f)]
    [InlineData(10.0, 20.9f)]
    [InlineData(30.9, 0f)]
    [InlineData(45.0, 0f)]
    public void Remaining_seconds_count_down_from_the_shared_start_and_stop_at_0(double elapsed, float remaining)
    {
        // With 30.9 s to play, 10 s elapsed leaves 20.9, and 45 s must give 0 rather than -14.1.
        var table = new InProcessTable();
        var master = table.Seated("a");
        var other = table.Seated("b");
        var masterTurns = new TurnHelper(master) { TurnDuration = 30.9f };
        var otherTurns = new TurnHelper(other) { TurnDuration = 30.9f };
        masterTurns.Turn = 1;
        table.Pump();

        table.Step(elapsed);

        Assert.Equal(remaining, masterTurns.RemainingSecondsInTurn, 3);
        Assert.Equal(remaining, otherTurns.RemainingSecondsInTurn, 3);
    }

    [Fact]
    public void Turn_begins_on_every_change_and_time_ends_once_per_turn()
    {
        var table = new InProcessTable();
        var master = table.Seated("a");
        var other = table.Seated("b");
        var masterTurns = new TurnHelper(master) { TurnDuration = 2f };
        var turns = new TurnHelper(other) { TurnDuration = 2f };
        var log = new List<string>();
        turns.TurnBegins += t => log.Add("begins " + t);
        turns.TimeEnds += t => log.Add("ends " + t);

        // Five seconds of frames without a turn must log nothing, although the duration is only 2
        // s.
        for (var frame = 0; frame < 10; frame++) { table.Step(0.5); turns.Update(); }
        masterTurns.Turn = 1;
        table.Pump();
        for (var frame = 0; frame < 10; frame++) { table.Step(0.5); turns.Update(); }
        masterTurns.Turn = masterTurns.Turn + 1;
        table.Pump();
        turns.Update();
        // Three frames reach 1.5 s, so the marker must be logged before the fourth frame reaches 2
        // s and ends the turn.
        for (var frame = 0; frame < 3; frame++) { table.Step(0.5); turns.Update(); }
        log.Add("frame at 1.5 s");
        table.Step(0.5);
        turns.Update();

        Assert.Equal(["begins 1", "ends 1", "begins 2", "frame at 1.5 s", "ends 2"], log);
    }

    [Fact]
    public void Elapsed_time_survives_the_server_clock_wrapping()
    {
        var table = new InProcessTable();
        // The turn starts 5 s before the 32-bit millisecond clock overflows and is read 5 s after,
        // so only a wrapping subtraction gives 10 s elapsed and 20 s left.
        table.Step(int.MaxValue / 1000.0 - 5);
        var master = table.Seated("a");
        var turns = new TurnHelper(master) { TurnDuration = 30f };
        turns.Turn = 1;
        table.Pump();

        table.Step(10);

        Assert.True(master.ServerTimestamp < 0);
        Assert.Equal(20f, turns.RemainingSecondsInTurn, 2);
    }
}
