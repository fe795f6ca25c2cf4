/*
 * Plays the league feature through the real client flow against an in-process backend: from the
 * club screen's widget into the league screen, on to a table, and back. LeagueWorld sets up a club
 * listed in a league and enters the club, and each test then changes backend data, presses
 * controls and steps time until the expected state is reached. The client keeps the league, the
 * club and the table in static members, which the tests read directly. Coin granted on the backend
 * reaches the client only when the inventory is fetched, so tests that depend on a new balance
 * call GetInventory and settle before pressing a table.
 */
using Mavo.Engine;
using Mavo.Game.Clubs;
using Mavo.Game.Lobby;
using Mavo.Game.Screens;
using Mavo.Game.Table;
using Mavo.Game.Tests.ClubScreen;
using Mavo.Game.Tests.Table;
using Mavo.Protocol.Backend;
using Mavo.Protocol.Rooms;
using Mavo.Tables;
using Mavo.Testing.Engine;
using Xunit;
using EngineScreens = Mavo.Engine.Screens;
using GroupRoles = Mavo.Protocol.Backend.GroupRoles;

namespace Mavo.Game.Tests.League;

public class LeagueFlowTests
{
    /// <summary>
    /// Builds the path of one number on the board, for example the board's path followed by "/17"
    /// for 17.
    /// </summary>
    private static string BoardButton(int n) => TablePaths.Board + "/" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_member_enters_the_league_from_the_club_and_plays_table_4_for_its_stake_with_rake_20()
    {
        await using var world = await LeagueWorld.StartAsync();
        var club = world.Club;
        Assert.True(club.Shown(LeagueWidgetPaths.Widget));
        Assert.Equal((LeagueWorld.LeagueName, world.LeagueId), (club.Find(LeagueWidgetPaths.LeagueText).text, club.Find(LeagueWidgetPaths.LeagueIDText).text));

        // Skips the wait for the splash, because the splash itself is checked next. It must be
        // visible now and gone after the 3.1 seconds stepped below.
        await world.EnterLeagueAsync(waitForSplash: false);
        Assert.True(CheckLeague.league);
        Assert.Equal("Welcome to " + LeagueWorld.LeagueName + "!", world.Find(LeagueScreenPaths.LeagueText).text);
        Assert.True(world.Find(LeagueScreenPaths.LeagueSplash).activeSelf);
        Assert.Equal(new LobbyId(LeagueWorld.LeagueName, LobbyKind.Sql), club.Table.Rooms.CurrentLobby);
        Assert.All(world.Counts, count => Assert.Equal("No Players yet", count));
        await club.Table.StepAsync(3.1);
        Assert.False(world.Find(LeagueScreenPaths.LeagueSplash).activeSelf);

        ClubWorld.Must(await club.Table.Backend.Backend.Operator.GrantClubCoinAsync(club.Table.AccountId, 10_000));
        // The grant changes only the backend. The client has to fetch its inventory before the
        // press, or table 4's stake of 250 would be weighed against the old balance.
        ClubManager.instance!.GetInventory();
        await club.SettleAsync();
        const int drawn = 17;
        // Queued before the table is entered, so the round's draw is 17. The player later picks
        // the same number and is therefore sure to win.
        club.Table.Draws.NextDraws.Enqueue(drawn);
        await world.ClickAsync(LeagueScreenPaths.Table(4));
        await club.Table.SettleAsync(() => EngineScreens.activeName == TableScreen.Name && GameHandler.Instance != null);
        // Being in the table screen isn't enough: the round is ready to be read only once this
        // room property has been served.
        await club.Table.ServedAsync(() => club.Table.RoomValue(RoomKeys.DH) != null);
        await club.Table.FramesAsync(2);

        Assert.Equal(LeagueTableList.RoomName(4, world.LeagueId), club.Table.Rooms.CurrentRoom!.Name);
        Assert.Equal((250, 20, 30.9f, 3), (GameHandler.mavo, GameHandler.rake, MathF.Round(RpsCore.turnTime, 3), LauncherManager.totalBots));
        // Taken before the pick, so the stake of 250 is not yet deducted. The expected balance
        // below subtracts it explicitly.
        var before = await club.Table.BalanceAsync("##");
        new StepRunner(club.Host).Click(BoardButton(drawn));
        await club.Table.StepUntilAsync(() => club.Table.Remaining <= 9.5f, 35);
        // Counts the numbers marked in the room, the bots' as well as the player's, so the
        // expected pot follows the picks really made. The count is taken late in the turn but
        // before the round is over, and the sum below is right only if no pick follows it.
        var picks = Enumerable.Range(1, 36).Count(n => club.Table.RoomValue(RoomKeys.Mark(n)) != null);
        await club.Table.StepUntilAsync(() => RpsCore.over, 12);
        await club.Table.StepAsync(3);
        await club.Table.SettledAsync(1);

        // The pot of every pick less 20 % rake; the winner's own stake comes back with it.
        var pot = 250 * picks;
        // With 4 picks, for example, the pot is 1000 and the rake 20 * 1000 / 100 = 200, so the
        // player ends 550 above the starting balance: -250 + 1000 - 200.
        Assert.Equal(before - 250 + pot - 20 * pot / 100, await club.Table.BalanceAsync("##"));
        // A fixed league table has no record: the win goes into no history.
        Assert.Equal("", ClubManager.joinedTable);
    }

    /// <summary>Only a league administrator sets the league's policy; a club's member enters without it and logs no refusal.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_league_widget_sets_the_leagues_policy_only_for_its_administrators(bool leagueAdmin)
    {
        // Starts recording before the world is built, because entering the club is already part of
        // the start and a refusal logged there has to be caught too.
        using var log = new DebugLogRecorder();
        await using var world = await LeagueWorld.StartAsync(leagueAdmin);
        var club = world.Club;
        await club.SettleAsync();

        // The client leaves this preference once it has set the policy, so its absence shows that
        // a plain member's client did not get that far.
        Assert.Equal(leagueAdmin, Prefs.HasKey(Mavo.Game.Data.PrefKeys.LeaguePolicy(world.LeagueId)));
        if (leagueAdmin)
        {
            // Reads the group's profile from the backend, since the preference alone would not
            // prove that the policy was stored.
            var profile = await club.Table.CallAsync<GetProfileResult>((ok, fail) => club.Table.Api.GetProfile(new GetProfileRequest(EntityKey.Group(world.LeagueId)), ok, fail));
            Assert.Equal([PolicyScript.MembersMayChange], profile.Profile.Permissions);
        }

        await world.EnterLeagueAsync();
        Assert.Equal(LeagueScreen.Name, EngineScreens.activeName);
        Assert.DoesNotContain(log.Lines, line => line.Contains("Only members", StringComparison.Ordinal) || line.Contains("Only the group's administrators", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_league_administrator_keeps_the_leagues_own_tables_and_a_member_joins_them_in_the_leagues_room()
    {
        await using var world = await LeagueWorld.StartAsync(leagueAdmin: true);
        var club = world.Club;
        var list = System.Text.Json.JsonSerializer.SerializeToElement(new[]
        {
            new Dictionary<string, string> { ["tableName"] = "final", ["mavo"] = "0.40", ["rake"] = "15", ["dt"] = "20", ["acc"] = "0" },
        });
        // The tables object is written to the league's group before the league is entered, so the
        // list is there when the screen loads it. The stake is text in whole units: "0.40" becomes
        // 40 at the table.
        await club.Table.CallAsync<Mavo.Protocol.Backend.SetObjectsResult>((ok, fail) => club.Table.Api.SetObjects(
            new Mavo.Protocol.Backend.SetObjectsRequest(Mavo.Protocol.Backend.EntityKey.Group(world.LeagueId), [new Mavo.Protocol.Backend.SetObject("tables", list)]), ok, fail));
        ClubWorld.Must(await club.Table.Backend.Backend.Operator.GrantClubCoinAsync(club.Table.AccountId, 1_000));

        await world.EnterLeagueAsync();

        Assert.True(world.Find(ClubScreenPaths.CreateTable).gameObject.activeInHierarchy);
        // Single also checks that the league screen lists this one table and none of the club's
        // own. The button's children are read by position: 3 is the name and 4 the stake.
        var own = ClubManager.instance!.tbtn.Single();
        Assert.Equal(("final", "0.40"), (own.GetChild(3).GetComponent<Text>()!.text, own.GetChild(4).GetComponent<Text>()!.text));
        club.Runner.Click(own.path);
        await club.Table.SettleAsync(() => EngineScreens.activeName == TableScreen.Name && GameHandler.Instance != null);

        Assert.Equal(Mavo.Protocol.Backend.ClubTableRecord.RoomName("final", world.LeagueId), club.Table.Rooms.CurrentRoom!.Name);
        Assert.Equal((40, 15), (GameHandler.mavo, GameHandler.rake));
    }

    [Fact]
    public async Task A_club_in_no_league_hides_the_widget_forgets_an_earlier_league_and_looks_none_up()
    {
        await using var world = await LeagueWorld.StartAsync();
        var op = world.Club.Table.Backend.Backend.Operator;
        // Overwrites the league's entry with the club's identifier followed by "7". A search for
        // the identifier as part of the text would still match, so only a comparison of whole
        // identifiers finds no league.
        ClubWorld.Must(await op.SetTitleInternalDataAsync(LeagueWorld.LeagueName, LeagueWorld.OtherClubId + "/" + world.Club.ClubId + "7"));
        // The start of the world has already looked the league up. Clearing the record limits the
        // assertions below to the requests of the second entry.
        world.Club.Table.Counter.Sent.Clear();

        await world.Club.EnterAsync();

        Assert.False(world.Club.Shown(LeagueWidgetPaths.Widget));
        Assert.Equal(("", ""), (CheckLeague.leagueName, CheckLeague.leagueId));
        Assert.Contains("GetLeagueList", world.Club.Table.Counter.Sent);
        Assert.DoesNotContain("GetGroup", world.Club.Table.Counter.Sent);
    }

    [Fact]
    public async Task The_club_screen_shows_the_clubs_own_tables_however_the_league_part_was_left()
    {
        await using var world = await LeagueWorld.StartAsync();
        await world.EnterLeagueAsync();
        // Out of the league screen without its back control, as a lost connection would take the player.
        EngineScreens.Load(ClubManager.GameScreenName);
        // Confirms that the flag is still set after leaving this way. Without it the test would
        // not show that entering the club is what clears it.
        Assert.True(CheckLeague.league);

        await world.Club.EnterAsync();

        Assert.False(CheckLeague.league);
        Assert.Equal(["alpha", "beta", "gamma", "delta"], world.Club.TableButtons.Select(b => b.GetChild(3).GetComponent<Text>()!.text));
    }

    [Fact]
    public async Task A_league_table_the_club_coin_and_promotional_money_do_not_cover_is_refused_with_the_clubs_message()
    {
        await using var world = await LeagueWorld.StartAsync();
        await world.EnterLeagueAsync();
        var club = world.Club;
        ClubWorld.Must(await club.Table.Backend.Backend.Operator.GrantClubCoinAsync(club.Table.AccountId, 100));
        // Coin and promotional money of 100 each make 200, which is 50 short of table 4's stake of
        // 250 but exactly enough for table 3.
        ClubManager.PromotionalMoney = 100;
        ClubManager.instance!.GetInventory();
        await club.SettleAsync();
        // A public table's balance that would cover it changes nothing.
        Mavo.Game.Menus.MenuManager.canEnter = true;

        await world.ClickAsync(LeagueScreenPaths.Table(4));

        Assert.Equal("Not enough mavo to play. buy some", world.Find(ClubScreenPaths.ClubLog).text);
        Assert.True(world.Find(ClubScreenPaths.MessagePanel).activeSelf);
        Assert.False(club.Table.Rooms.InRoom);
        // Table 3's stake of 2.00 is covered by the two together.
        world.Club.Runner.Click(LeagueScreenPaths.Root + "/MessagePanel/Card/Close");
        await world.ClickAsync(LeagueScreenPaths.Table(3));
        await club.Table.SettleAsync(() => club.Table.Rooms.InRoom);
        Assert.Equal(LeagueTableList.RoomName(3, world.LeagueId), club.Table.Rooms.CurrentRoom!.Name);
    }

    [Fact]
    public async Task An_agent_sees_the_league_tables_but_cannot_press_them()
    {
        await using var world = await LeagueWorld.StartAsync(GroupRoles.Agents);
        Assert.True(ClubManager.IsAgent);
        await world.EnterLeagueAsync();
        ClubWorld.Must(await world.Club.Table.Backend.Backend.Operator.GrantClubCoinAsync(world.Club.Table.AccountId, 10_000));

        Assert.True(ClubManager.IsAgent);
        Assert.False(world.Find(LeagueScreenPaths.TableCanvas).interactable);
        await world.ClickAsync(LeagueScreenPaths.Table(0));
        // Calls the join directly, past the disabled canvas, so the method's own refusal is tested
        // as well as the button's. The second stepped afterwards gives a wrongly started join time
        // to show.
        LeagueManager.instance!.JoinTable(0);
        await world.Club.Table.StepAsync(1);
        Assert.False(world.Club.Table.Rooms.InRoom);
        Assert.Equal(LeagueScreen.Name, EngineScreens.activeName);
    }

    [Fact]
    public async Task The_counts_follow_the_leagues_rooms_and_back_leads_to_the_clubs_lobby_and_screen()
    {
        await using var world = await LeagueWorld.StartAsync();
        await world.EnterLeagueAsync();
        var other = await world.Club.Table.AddPlayerAsync("Bruno");
        // A second player opens the room under table 2's name in the league's own lobby. The count
        // can change only through the lobby's room list, as the first player never joins that
        // room.
        other.Rooms.JoinOrCreateRoom(LeagueTableList.RoomName(2, world.LeagueId), new RoomOptions { MaxPlayers = 20, IsVisible = true, IsOpen = true },
            new LobbyId(LeagueWorld.LeagueName, LobbyKind.Sql));
        await world.Club.Table.StepUntilAsync(() => world.Counts[2] != "No Players yet", 2);

        Assert.Equal("1 Players - Now", world.Counts[2]);
        // The league has seven tables, so with one occupied the other six must still read as
        // empty.
        Assert.Equal(6, world.Counts.Count(c => c == "No Players yet"));

        await world.ClickAsync(LeagueScreenPaths.Back);
        // Waits for the lobby as well as the screen, because the client changes lobby separately
        // and the last assertion needs the club's lobby to be joined.
        await world.Club.Table.SettleAsync(() => EngineScreens.activeName == ClubScreenPaths.Root && world.Club.Table.Rooms.InLobby);
        Assert.False(CheckLeague.league);
        Assert.Equal(new LobbyId(ClubWorld.ClubName, LobbyKind.Sql), world.Club.Table.Rooms.CurrentLobby);
    }
}
