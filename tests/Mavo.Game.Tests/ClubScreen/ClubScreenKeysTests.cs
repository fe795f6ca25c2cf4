/*
 * Drives the club screen by keyboard through ClubWorld, which runs the client against an
 * in-process backend. Each test starts a world of its own, opens the club as a player, sends keys
 * through the step runner and settles the frames. Only then does it read the panels, the active
 * screen or what the backend stored.
 */
using Mavo.Engine;
using Mavo.Game.Clubs;
using Mavo.Game.Screens;
using Mavo.Protocol.Backend;
using Xunit;
using EngineScreens = Mavo.Engine.Screens;
using GroupRoles = Mavo.Protocol.Backend.GroupRoles;

namespace Mavo.Game.Tests.ClubScreen;

public class ClubScreenKeysTests
{
    [Fact]
    public async Task Escape_closes_the_club_panels_one_a_press_then_goes_back_and_never_leaves_the_club()
    {
        await using var world = await ClubWorld.StartAsync();
        // An empty object is enough here: the last Escape only needs a registered screen to load,
        // and the test reads just its name.
        EngineScreens.Register(ClubManager.GameScreenName, () => new GameObject("Menu screen"));
        await world.OpenAsync("Ana");
        // Asks the backend rather than the client, because going back to the menu looks the same
        // on screen whether or not the membership was given up.
        async Task<bool> member() => (await world.Table.CallAsync<IsMemberResult>((ok, fail) => world.Table.Api.IsMember(
            new IsMemberRequest(EntityKey.Group(world.ClubId), world.Table.Api.Entity!, GroupRoles.Members), ok, fail))).IsMember;
        world.Club.ShowMessage("hello");
        world.Find(ClubScreenPaths.LeavePanel).SetActive(true);
        await world.SettleAsync();

        // "Leave the club?" is answered "Stay": the question on top goes first, the message under it stays.
        world.Runner.Press(KeyCode.Escape);
        await world.SettleAsync();
        Assert.False(world.Shown(ClubScreenPaths.LeavePanel));
        Assert.True(world.Shown(ClubScreenPaths.MessagePanel));
        world.Runner.Press(KeyCode.Escape);
        await world.SettleAsync();
        Assert.False(world.Shown(ClubScreenPaths.MessagePanel));
        Assert.Equal(ClubScreenPaths.Root, EngineScreens.activeName);

        world.Runner.Press(KeyCode.Escape);
        await world.SettleAsync();
        Assert.Equal(ClubManager.GameScreenName, EngineScreens.activeName);
        Assert.True(await member());
    }

    [Fact]
    public async Task Enter_in_the_new_table_form_creates_the_table_as_the_button_does()
    {
        await using var world = await ClubWorld.StartAsync();
        await world.OpenAsync("Ana", GroupRoles.Admins);
        await world.ClickAsync(ClubScreenPaths.CreateTable);
        await world.TypeAsync(ClubScreenPaths.NewName, "Saturno");
        await world.TypeAsync(ClubScreenPaths.NewStake, "0.20");
        await world.TypeAsync(ClubScreenPaths.NewRake, "10");
        // Typed through the runner directly, since TypeAsync has no way to submit; the Create
        // button is not clicked.
        world.Runner.Type(ClubScreenPaths.Root + "/" + ClubScreenPaths.NewDrawTime.Path, "30", submit: true);
        await world.SettleAsync();
        // A second round of frames gives the creation's calls to the backend time to finish before
        // the stored list is read.
        await world.SettleAsync();

        Assert.Contains("Saturno", (await world.StoredTablesAsync()).Select(t => t.Name));
        Assert.False(world.Shown(ClubScreenPaths.CreatePanel));
    }
}
