/*
 * Drives the main game screen headless against an in-process backend and checks how the club
 * buttons, the no-club notice and the apply option follow the player's memberships. Tests sign up
 * a newcomer, change membership through the backend's operator, ask for the list again with
 * ListAgainAsync and read it with ClubButtons. The operator needs the account id that Prefs holds,
 * so sign-up has to come first. The last test also goes to the club screen and back, where the
 * return itself must refill the list.
 */
using Mavo.Engine;
using Mavo.Game.Clubs;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Screens;
using Xunit;
using GroupRoles = Mavo.Protocol.Backend.GroupRoles;

namespace Mavo.Game.Tests.GameScreen;

public class ClubListTests
{
    /// <summary>
    /// Reaches the list through its "ClubItem" child, then takes that child's active, undestroyed
    /// siblings and reads the text on each one's first child. Skipping "ClubItem" by name keeps it
    /// out of the result, so one live button for ClubeMavo gives ["ClubeMavo"]. The Game screen
    /// must be loaded, or the lookup throws.
    /// </summary>
    private static List<string> ClubButtons(GameScreenSession game) =>
        GameScreenPaths.ClubItem.Find(GameObject.Find(GameScreenPaths.Root)!)!.parent!.children
            .Where(c => c.activeSelf && !c.destroyed && c.name != "ClubItem").Select(c => c.GetChild(0).GetComponent<Text>()!.text).ToList();

    /// <summary>
    /// The condition passed in must be false before the call: Until checks it after a single frame,
    /// so one that already held would return before the backend's answer arrived.
    /// </summary>
    private static async Task ListAgainAsync(GameScreenSession game, Func<bool> listed)
    {
        DataManager.instance!.ListClubs();
        await game.Until(listed, "the club list");
    }

    [Fact]
    public async Task A_player_whose_only_group_is_a_league_sees_no_club_no_notice_and_the_apply_option()
    {
        await using var game = await GameScreenSession.StartAsync();
        game.Load();
        await game.SignUpAsync("lia", "lia@example.org", "secret123");
        // Seeing the notice first gives the later wait for its disappearance something to prove.
        await game.Until(() => game.Shown(GameScreenPaths.NoClub), "the no-club notice");
        var league = (await game.Backend.Backend.Operator.CreateGroupAsync("Mavo League")).Value;
        await game.Backend.Backend.Operator.AddRoleMembersAsync(league.GroupId, GroupRoles.Members, [Prefs.GetString(PrefKeys.ID)]);

        await ListAgainAsync(game, () => !game.Shown(GameScreenPaths.NoClub));

        Assert.Empty(ClubButtons(game));
        Assert.False(game.Shown(GameScreenPaths.NoClub));
        Assert.True(game.Shown(GameScreenPaths.JoinGroupOption));
    }

    [Fact]
    public async Task Applying_then_being_accepted_lists_the_club_with_one_acceptance_notice_until_it_is_entered()
    {
        await using var game = await GameScreenSession.StartAsync();
        var world = await game.Backend.SeedDemoWorldAsync();
        game.Load();
        await game.SignUpAsync("rui", "rui@example.org", "secret123");
        await game.Until(() => game.Shown(GameScreenPaths.NoClub), "the no-club notice");

        game.Click(GameScreenPaths.JoinGroupOption);
        Assert.True(game.Shown(GameScreenPaths.ApplyForm));
        game.Click("Menu/ApplyForm/Card/Close");
        // The form's own checks are tested with it; here the application it ends in.
        DataManager.instance!.ApplyToClub(world.HouseClubId);
        // The confirmation takes two answers in a row; on a busy machine quiet frames can fall between them.
        await game.Until(() => game.Shown(GameScreenPaths.ApplyMessagePanel), "the application's confirmation");
        Assert.Equal(DataManager.AppliedText, game.Find(GameScreenPaths.ApplyClubLog).text);
        Assert.False(game.Shown(GameScreenPaths.JoinGroupOption));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Earn));
        game.Click("Menu/ApplyMessage/Close");

        // Acceptance happens on the backend alone; the test then requests the list so that the
        // screen learns of it.
        await game.Backend.Backend.Operator.AcceptApplicationAsync(world.HouseClubId, Prefs.GetString(PrefKeys.ID));
        await ListAgainAsync(game, () => ClubButtons(game).Count > 0);
        Assert.Equal(["ClubeMavo"], ClubButtons(game));
        Assert.True(game.Shown(GameScreenPaths.WelcomeClubPanel));
        Assert.Equal("Hurrah! ClubeMavo!!", game.Find(GameScreenPaths.WelcomeClubMessage).text);

        game.Click("Menu/WelcomeClub/Later");
        game.Click("Menu/Clubs/List/Club ClubeMavo");
        await game.Until(() => ClubManager.clubId.Length > 0, "entering the club");
        // Entering sets the current club id and stores 1 under a key built from the club's name.
        Assert.Equal((world.HouseClubId, 1), (ClubManager.clubId, Prefs.GetInt(PrefKeys.ClubOpened("ClubeMavo"))));
    }
    [Fact]
    public async Task Coming_back_from_the_club_screen_lists_the_players_clubs_again()
    {
        await using var game = await GameScreenSession.StartAsync();
        var world = await game.Backend.SeedDemoWorldAsync();
        // The session registers just the Game and Table screens, so the club screen has to be
        // registered before the button that opens it is clicked.
        Game.Screens.ClubScreen.Register();
        game.Load();
        await game.SignUpAsync("rui", "rui@example.org", "secret123");
        await game.Until(() => game.Shown(GameScreenPaths.NoClub), "the no-club notice");
        await game.Backend.Backend.Operator.AddRoleMembersAsync(world.HouseClubId, GroupRoles.Members, [Prefs.GetString(PrefKeys.ID)]);
        await ListAgainAsync(game, () => ClubButtons(game).Count > 0);
        game.Click("Menu/WelcomeClub/Later");
        Prefs.SetInt(PrefKeys.Dont, 1);

        game.Click("Menu/Clubs/List/Club ClubeMavo");
        // The active name alone is not enough: the manager must exist and its loading bar be
        // hidden before Back is clicked.
        await game.Until(() => Mavo.Engine.Screens.activeName == ClubScreenPaths.Root && ClubManager.instance is { } club && !club.LoadingBar.activeSelf, "the club screen");
        game.Runner.Click(ClubScreenPaths.Root + "/" + ClubScreenPaths.Back.Path);
        await game.Until(() => Mavo.Engine.Screens.activeName == GameScreenPaths.Root && game.MenuIsLive, "the main menu");

        // ListClubs is not called here, so the buttons can come only from the return to the menu.
        await game.Until(() => ClubButtons(game).Count > 0, "the club list read again");
        Assert.Equal(["ClubeMavo"], ClubButtons(game));
        Assert.False(game.Shown(GameScreenPaths.NoClub));
    }
}
