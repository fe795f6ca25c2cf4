/*
 * Checks the rules for the eight public tables without a screen or a backend: stake and bots per
 * planet, player counts from the room list, and whether a player may join. The methods under test
 * are static and get their state as arguments, such as the current stake or the array of counts.
 * Each case therefore stands alone.
 */
using Mavo.Game.Lobby;
using Xunit;

namespace Mavo.Game.Tests.GameScreen;

public class PublicTablesTests
{
    [Theory]
    [InlineData(0, "Venus", 5, 5)]
    [InlineData(1, "Earth", 10, 5)]
    [InlineData(2, "Mars", 25, 6)]
    [InlineData(3, "Jupiter", 50, 5)]
    [InlineData(4, "Saturn", 100, 6)]
    [InlineData(5, "Uranus", 200, 6)]
    [InlineData(6, "Neptune", 500, 5)]
    [InlineData(7, "Pluto", 1000, 5)]
    public void Each_planet_has_its_stake_and_bots(int index, string name, int stake, int bots)
    {
        Assert.Equal(name, PublicTables.AppTables[index]);
        Assert.Equal(index, PublicTables.IndexOf(name));
        // 30 is no table's stake, so a lookup that fell back to the current stake would fail.
        Assert.Equal(stake, PublicTables.StakeFor(index, currentStake: 30));
        Assert.Equal(bots, PublicTables.BotsFor(index));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(8)]
    public void An_index_outside_the_eight_keeps_the_stake(int index) =>
        Assert.Equal(30, PublicTables.StakeFor(index, currentStake: 30));

    [Fact]
    public void Room_list_sets_listed_planets_ignores_other_names_and_keeps_the_last_count_of_vanished_rooms()
    {
        var seen = new int[8];
        PublicTables.ApplyRoomList(seen, [("Venus", 3), ("Mars", 2)]);
        // Mars is replaced by 4, not added up to 6. Venus is missing from this list and keeps its
        // 3, since "venus" differs in case and does not match.
        PublicTables.ApplyRoomList(seen, [("Mars", 4), ("venus", 9), ("Ceres", 7), ("ClubeMavo table", 1)]);

        Assert.Equal([3, 0, 4, 0, 0, 0, 0, 0], seen);
    }

    /// <summary>
    /// A balance equal to the stake is enough: 5 covers 5, 4 does not. The connection is checked
    /// first, so an offline player with no money still reads "Connecting...".
    /// </summary>
    [Theory]
    [InlineData(false, 1000, 5, JoinVerdict.Connecting, "Connecting...")]
    [InlineData(true, 5, 5, JoinVerdict.Join, null)]
    [InlineData(true, 4, 5, JoinVerdict.NotEnoughMavo, "Not enough mavo to enter this table")]
    [InlineData(true, 0, 1000, JoinVerdict.NotEnoughMavo, "Not enough mavo to enter this table")]
    [InlineData(false, 0, 1000, JoinVerdict.Connecting, "Connecting...")]
    public void Join_needs_a_connection_and_a_balance_that_covers_the_stake(bool connected, int balance, int stake, JoinVerdict verdict, string? feedback)
    {
        Assert.Equal(verdict, JoinCheck.Check(connected, balance, stake));
        Assert.Equal(feedback, JoinCheck.FeedbackFor(verdict));
    }
}
