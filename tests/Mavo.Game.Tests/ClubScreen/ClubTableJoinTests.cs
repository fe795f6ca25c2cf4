using Mavo.Engine;
using Mavo.Game.Clubs;
using Mavo.Game.Table;
using Xunit;
using EngineScreens = Mavo.Engine.Screens;

namespace Mavo.Game.Tests.ClubScreen;

public class ClubTableJoinTests
{
    /// <summary>"alpha" stakes 0.05: promotional money plays from exactly one stake on, whatever the club coin.</summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public async Task Joining_a_club_table_plays_promotional_money_exactly_while_it_covers_the_stake(int promotional, bool playsPromotional)
    {
        await using var world = await ClubWorld.StartAsync();
        await world.OpenAsync("Ana");
        ClubWorld.Must(await world.Table.Backend.Backend.Operator.GrantClubCoinAsync(world.Table.AccountId, 100));
        ClubManager.PromotionalMoney = promotional;
        ClubManager.PlayPM = !playsPromotional;
        world.Club.GetInventory();
        await world.SettleAsync();

        // Decided by the join itself, before the table's first turn decides it again.
        world.Runner.Click(world.TableButtons[0].path);
        Assert.Equal(playsPromotional, ClubManager.PlayPM);
        await world.Table.SettleAsync(() => EngineScreens.activeName == "Table" && GameHandler.Instance != null);
        Assert.Equal(5, GameHandler.mavo);
        Assert.Equal(playsPromotional, ClubManager.PlayPM);
    }
}
