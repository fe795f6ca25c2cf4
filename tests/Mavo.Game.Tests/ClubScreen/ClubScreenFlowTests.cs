/*
 * Runs the club screen end to end against a test backend: entering as member, agent or
 * administrator, joining a table, leaving the club, answering applications and creating, editing
 * or deleting tables. ClubWorld supplies the backend, the signed-in player Ana and helpers that
 * click, type and settle; assertions then read either the screen or the backend through the API.
 * Clicks start asynchronous calls, so a test settles before it looks at their outcome. The game
 * keeps much of its state in statics such as Prefs, ClubManager and GameHandler, which tests set
 * or read directly, and changes made behind the screen's back show up once it is entered again or
 * refreshed.
 */
using Mavo.Engine;
using Mavo.Game.Clubs;
using Mavo.Game.Data;
using Mavo.Game.Lobby;
using Mavo.Game.Screens;
using Mavo.Game.Table;
using Mavo.Protocol.Backend;
using Xunit;
using EngineScreens = Mavo.Engine.Screens;
using GroupRoles = Mavo.Protocol.Backend.GroupRoles;

namespace Mavo.Game.Tests.ClubScreen;

public class ClubScreenFlowTests
{
    /// <summary>
    /// Reads a label by its position under a button or row, so it depends on child order: in a
    /// table button 3 is the name, 4 the stake and 5 the live count; in an application row 0 is the
    /// applicant's name.
    /// </summary>
    private static string TextOf(GameObject button, int child) => button.GetChild(child).GetComponent<Text>()!.text;

    [Fact]
    public async Task A_member_sees_the_four_default_tables_and_joins_alpha_in_the_clubs_own_room()
    {
        await using var world = await ClubWorld.StartAsync();
        await world.OpenAsync("Ana");
        var buttons = world.TableButtons;

        Assert.Equal(["alpha", "beta", "gamma", "delta"], buttons.Select(b => TextOf(b, 3)));
        Assert.Equal(["0.05", "0.10", "0.25", "0.50"], buttons.Select(b => TextOf(b, 4)));
        Assert.Equal(["3 players online", "4 players online"], buttons.Take(2).Select(b => TextOf(b, 5)));
        Assert.False(buttons[0].GetChild(6).activeSelf);

        // Ana gets 100 coin by a grant, and her promotional balance is set to 250 straight in the
        // database. Together that makes the 3.50 expected below. The UPDATE changes an existing PM
        // row and would do nothing if there were none.
        ClubWorld.Must(await world.Table.Backend.Backend.Operator.GrantClubCoinAsync(world.Table.AccountId, 100));
        await world.Table.Backend.Backend.Store.WriteAsync<Mavo.Backend.Unit>(async session =>
        {
            await session.ExecuteAsync("UPDATE balances SET amount = 250 WHERE account_id = @id AND currency = 'PM'", new { id = world.Table.AccountId });
            return Mavo.Backend.Unit.Value;
        });
        // The client's own promotional figure is set to the same 250 as the database before the
        // inventory is fetched, so that screen and backend agree when the texts are checked.
        ClubManager.PromotionalMoney = 250;
        world.Club.GetInventory();
        await world.SettleAsync();
        Assert.Equal("Club Mavo: 3.50" + ClubRules.PromotionalStar, world.Find(ClubScreenPaths.ClubMavo).text);
        Assert.Equal("* R$2.5 is promotional money", world.Find(ClubScreenPaths.PMText).text);
        Runner(world).Click(buttons[0].path);
        // Both conditions are awaited because the assertions that follow read statics of the
        // table; the screen's name alone would not show that its GameHandler exists yet.
        await world.Table.SettleAsync(() => EngineScreens.activeName == "Table" && GameHandler.Instance != null);

        // The room name carries the club's id next to the table's name, so an "alpha" in another
        // club is a different room, while the label on the table still reads just "alpha".
        Assert.Equal(ClubTableRecord.RoomName("alpha", world.ClubId), world.Table.Rooms.CurrentRoom!.Name);
        // The table adds its 0.9 s of reveal to the draw time.
        Assert.Equal((5, 10, 30.9f, 0, 3), (GameHandler.mavo, GameHandler.rake, MathF.Round(RpsCore.turnTime, 3), GameHandler.accum, LauncherManager.totalBots));
        // The promotional 250 covers alpha's stake of 5, so the seat is played with promotional
        // money although the 100 coin would cover it too.
        Assert.True(ClubManager.PlayPM);
        Assert.Equal("alpha", Ui.Get<Text>(TablePaths.TableNameText).text);
    }

    private static Mavo.Testing.Engine.StepRunner Runner(ClubWorld world) => world.Runner;

    /// <summary>
    /// Holding both roles gives the administrator's screen: the third row expects admin true and
    /// agent false, so the agent view is for agents who are not administrators.
    /// </summary>
    [Theory]
    [InlineData("admin", true, false)]
    [InlineData("agent", false, true)]
    [InlineData("admin+agent", true, false)]
    [InlineData("member", false, false)]
    public async Task Each_role_sees_its_own_club_screen(string role, bool admin, bool agent)
    {
        await using var world = await ClubWorld.StartAsync();
        // "member" falls through to the empty list, which opens the club with no role beyond plain
        // membership.
        string[] roles = role switch
        {
            "admin" => [GroupRoles.Admins],
            "agent" => [GroupRoles.Agents],
            "admin+agent" => [GroupRoles.Admins, GroupRoles.Agents],
            _ => [],
        };
        await world.OpenAsync("Ana", roles);
        var first = world.TableButtons[0];

        Assert.Equal(admin, world.Shown(ClubScreenPaths.CreateTable));
        Assert.Equal(admin, world.Shown(ClubScreenPaths.Messages));
        Assert.Equal(admin, first.GetChild(0).activeSelf && first.GetChild(1).activeSelf);
        Assert.Equal(agent, world.Shown(ClubScreenPaths.Agent));
        Assert.Equal(agent, world.Shown(ClubScreenPaths.Invite));
        Assert.Equal(agent, world.Shown(ClubScreenPaths.AgentButton) && world.Shown(ClubScreenPaths.TableButton));
        Assert.Equal(agent, ClubManager.IsAgent);
        Assert.Equal(!agent, world.Shown(ClubScreenPaths.TableCanvas));
        // Visibility and interactability are checked separately, because a hidden canvas that
        // still took input could let an agent press a table button.
        Assert.Equal(!agent, world.Find(ClubScreenPaths.TableCanvas).interactable);
        Assert.False(world.Shown(ClubScreenPaths.AgentNotice));
        Assert.True(world.Shown(ClubScreenPaths.Leave) && world.Shown(ClubScreenPaths.Back) && world.Shown(ClubScreenPaths.ClubMavo));
        // What follows switches between the agent's two sides, and those buttons are shown to
        // agents alone, so the other roles end here.
        if (!agent) return;

        // The agent's "Tables" side holds no table buttons either: hidden and disabled, with what an agent does instead.
        await world.ClickAsync(ClubScreenPaths.TableButton);
        Assert.False(world.Shown(ClubScreenPaths.Agent));
        Assert.False(world.Shown(ClubScreenPaths.TableCanvas));
        Assert.False(world.Find(ClubScreenPaths.TableCanvas).interactable);
        Assert.True(world.Shown(ClubScreenPaths.AgentNotice));
        Assert.False(world.Shown(ClubScreenPaths.TablesHint));
        // Going back must restore the agent panel without bringing the table canvas along, which
        // has to stay hidden on both sides.
        await world.ClickAsync(ClubScreenPaths.AgentButton);
        Assert.True(world.Shown(ClubScreenPaths.Agent));
        Assert.False(world.Shown(ClubScreenPaths.TableCanvas));
    }

    /// <summary>The welcome speaks to what the player does here: an agent, who plays no club table, is not told to pick one.</summary>
    [Theory]
    [InlineData(false, 0, "Pick a table and play", "Let's play")]
    [InlineData(true, 0, "Agents do not play at the club's tables", "Got it")]
    [InlineData(true, 1, "Agentes não jogam nas mesas do clube", "Entendi")]
    public async Task The_welcome_panel_tells_an_agent_what_an_agent_does(bool agent, int lang, string opening, string close)
    {
        await using var world = await ClubWorld.StartAsync();
        await world.OpenAsync("Ana", agent ? [GroupRoles.Agents] : []);
        // The language is changed after the first opening, so the club is entered again before the
        // panel is shown and the texts are read in the new language.
        Prefs.SetInt(PrefKeys.Lang, lang);
        await world.EnterAsync();
        world.Club.ShowWelcomeClubPanel();

        Assert.True(world.Shown(ClubScreenPaths.WelcomeClubPanel));
        Assert.StartsWith(opening, world.Find(ClubScreenPaths.WelcomeMessage).text, StringComparison.Ordinal);
        Assert.Equal(close, world.Find(ClubScreenPaths.WelcomeClose).text);
    }

    [Fact]
    public async Task The_sit_down_hint_stands_only_over_tables()
    {
        await using var world = await ClubWorld.StartAsync();
        await world.OpenAsync("Ana", GroupRoles.Admins);
        // The default tables are on screen at this point, so the hint is seen standing first; its
        // absence later is then due to the empty list.
        Assert.True(world.Shown(ClubScreenPaths.TablesHint));

        // An empty list is stored under "tables" through the API, not through the screen, and the
        // club is entered again so that the screen reads it.
        await world.Table.CallAsync<SetObjectsResult>((ok, fail) => world.Table.Api.SetObjects(new SetObjectsRequest(EntityKey.Group(world.ClubId),
            [new SetObject("tables", ClubTableRecord.ToElement([]))]), ok, fail));
        await world.EnterAsync();

        Assert.True(world.Shown(ClubScreenPaths.NoTable));
        Assert.False(world.Shown(ClubScreenPaths.TablesHint));
    }

    [Theory]
    [InlineData(0, "Copy", "Close")]
    [InlineData(1, "Copiar", "Fechar")]
    public async Task An_agents_invitation_shares_the_member_code_with_the_buttons_in_the_players_language(int lang, string copy, string close)
    {
        await using var world = await ClubWorld.StartAsync();
        await world.OpenAsync("Ana", GroupRoles.Agents);
        Prefs.SetInt(PrefKeys.Lang, lang);
        // The invitation quotes the stored username as the member code, so it has to be set before
        // the button is pressed.
        Prefs.SetString(PrefKeys.Username, "ana_code");

        await world.ClickAsync(ClubScreenPaths.Invite);

        // The dialog is looked up by name among the game's objects and not below the club screen,
        // so the helpers that take ClubScreenPaths are not used for it.
        var dialog = GameObject.Find("Share Dialog")!.GetComponent<ShareDialog>()!;
        Assert.Equal(ClubManager.InviteSubject, dialog.subject);
        Assert.StartsWith("'ana_code' esse é código de membro no Mavo", dialog.body);
        string caption(string button) => dialog.gameObject.FindChild("Panel/" + button + "/Label")!.GetComponent<Text>()!.text;
        Assert.Equal((copy, close), (caption("Copy"), caption("Close")));
    }

    [Fact]
    public async Task Leaving_asks_once_more_and_only_the_confirmation_ends_the_membership()
    {
        await using var world = await ClubWorld.StartAsync();
        EngineScreens.Register(ClubManager.GameScreenName, () => new GameObject("Menu screen"));
        await world.OpenAsync("Ana");
        // Asks the backend whether Ana still holds the member role, so the test does not depend on
        // what the screen claims.
        async Task<bool> member() => (await world.Table.CallAsync<IsMemberResult>((ok, fail) => world.Table.Api.IsMember(
            new IsMemberRequest(EntityKey.Group(world.ClubId), world.Table.Api.Entity!, GroupRoles.Members), ok, fail))).IsMember;

        await world.ClickAsync(ClubScreenPaths.Leave);
        Assert.True(world.Shown(ClubScreenPaths.LeavePanel));
        await world.ClickAsync("LeavePanel/Card/Cancel");
        Assert.False(world.Shown(ClubScreenPaths.LeavePanel));
        // Cancelling has to close the panel and leave the membership untouched; without this check
        // a leave sent on the first press would go unnoticed.
        Assert.True(await member());

        await world.ClickAsync(ClubScreenPaths.Leave);
        await world.ClickAsync(ClubScreenPaths.LeaveConfirm);
        await world.SettleAsync();
        Assert.False(await member());
        Assert.Equal(ClubManager.GameScreenName, EngineScreens.activeName);
    }

    [Fact]
    public async Task An_administrator_accepts_an_application_which_pays_once_and_reopens_the_panel_without_the_badge()
    {
        await using var world = await ClubWorld.StartAsync();
        var applicant = await world.Table.AddPlayerAsync("Bruno");
        await world.OpenAsync("Ana", GroupRoles.Admins);
        await world.Table.CallAsync<ApplyToGroupResult>((ok, fail) => applicant.Api.ApplyToGroup(new ApplyToGroupRequest(EntityKey.Group(world.ClubId)), ok, fail));
        await world.EnterAsync();
        Assert.True(world.Shown(ClubScreenPaths.MessagesBadge));
        // Child 0 is the row template, so Bruno's application is child 1.
        var row = world.Find(ClubScreenPaths.AppListItem).parent!.GetChild(1);
        Assert.Equal("Bruno", TextOf(row, 0));
        Assert.False(world.Find(ClubScreenPaths.NoApplications).activeSelf);

        await world.ClickAsync(ClubScreenPaths.Messages);
        world.Runner.Click(row.GetChild(1).path);
        await world.SettleAsync();
        await world.SettleAsync();

        Assert.True(world.Shown(ClubScreenPaths.AppListPanel));
        Assert.False(world.Shown(ClubScreenPaths.MessagesBadge));
        Assert.True(world.Shown(ClubScreenPaths.NoApplications));
        // Accepting pays the applicant 500, that is 5.00 in promotional money, read with Bruno's
        // own API because the balance is his.
        Assert.Equal(500, await world.Table.BalanceAsync("PM", applicant.Api));
        // The same grant is asked for a second time, directly and past the screen. CallAsync turns
        // a failed call into an XunitException whose message starts with the error code, so
        // AlreadyGranted shows that the backend itself refuses a second payment.
        var again = await Assert.ThrowsAsync<Xunit.Sdk.XunitException>(() => world.Table.CallAsync<GrantResult>((ok, fail) =>
            world.Table.Api.GrantApplicantPromotion(new GrantApplicantPromotionRequest(world.ClubId, applicant.AccountId), ok, fail)));
        Assert.StartsWith("AlreadyGranted", again.Message);
    }

    /// <summary>
    /// Each refused row breaks one rule. "  omg " is judged after trimming, at three letters;
    /// "Venus" is taken although it is not among the club's own four tables; 14 seconds is one
    /// below the limit. The last row is accepted at exactly 15 seconds, with outer spaces and a
    /// decimal comma.
    /// </summary>
    [Theory]
    [InlineData("", "0.05", "10", "30", "table name can not be empty")]
    [InlineData("  omg ", "0.05", "10", "30", "table name can not be this short")]
    [InlineData("Venus", "0.05", "10", "30", "table name is taken")]
    [InlineData("alpha", "0.05", "10", "30", "table name is taken")]
    [InlineData("om/ega", "0.05", "10", "30", "table name can not contain / or ?")]
    [InlineData("omega", "0.051", "10", "30", "stake must be above 0 with at most 2 decimals")]
    [InlineData("omega", "0.05", "101", "30", "rake must be a whole number from 0 to 100")]
    [InlineData("omega", "0.05", "10", "14", "Draw Time cannot be less 15 seconds")]
    [InlineData(" omega ", "0,53", "10", "15", "")]
    public async Task The_create_form_checks_in_order_and_stores_a_good_table_trimmed_with_its_stake_in_hundredths(
        string name, string stake, string rake, string drawTime, string message)
    {
        await using var world = await ClubWorld.StartAsync();
        await world.OpenAsync("Ana", GroupRoles.Admins);
        await world.ClickAsync(ClubScreenPaths.CreateTable);
        await world.TypeAsync(ClubScreenPaths.NewName, name);
        await world.TypeAsync(ClubScreenPaths.NewStake, stake);
        await world.TypeAsync(ClubScreenPaths.NewRake, rake);
        await world.TypeAsync(ClubScreenPaths.NewDrawTime, drawTime);

        await world.ClickAsync(ClubScreenPaths.CreateSubmit);
        await world.SettleAsync();

        var stored = await world.StoredTablesAsync();
        // An empty message marks the row that is accepted. For the others the form's text must
        // match and the club must still have its four tables.
        if (message.Length > 0)
        {
            Assert.Equal(message, world.Find(ClubScreenPaths.CreateError).text);
            Assert.Equal(4, stored.Count);
            return;
        }
        // The new table goes to the end of the list. Typed "0,53" is stored as "0.53" with a point
        // and reads back as 53 hundredths, and the accumulated amount starts at "0".
        Assert.Equal(new ClubTableRecord("omega", "0.53", "10", "15", "0"), stored[^1]);
        Assert.Equal(53, stored[^1].Stake);
        Assert.Equal("omega", TextOf(world.TableButtons[^1], 3));
    }

    [Fact]
    public async Task The_create_form_opens_with_the_stake_rake_and_draw_time_it_shows_so_a_name_alone_makes_a_table()
    {
        await using var world = await ClubWorld.StartAsync();
        await world.OpenAsync("Ana", GroupRoles.Admins);
        await world.ClickAsync(ClubScreenPaths.CreateTable);
        // These are real field values and not mere placeholders, so submitting with nothing but a
        // name typed sends them along and passes the number checks.
        Assert.Equal(("0.05", "10", "30"), (world.Find(ClubScreenPaths.NewStake).text, world.Find(ClubScreenPaths.NewRake).text, world.Find(ClubScreenPaths.NewDrawTime).text));

        await world.TypeAsync(ClubScreenPaths.NewName, "omega");
        await world.ClickAsync(ClubScreenPaths.CreateSubmit);
        await world.SettleAsync();

        Assert.Equal("", world.Find(ClubScreenPaths.CreateError).text);
        Assert.Equal(new ClubTableRecord("omega", "0.05", "10", "30", "0"), (await world.StoredTablesAsync())[^1]);
    }

    [Fact]
    public async Task Two_administrators_writing_at_once_keep_both_changes_and_a_renamed_tables_change_is_dropped_with_a_message()
    {
        await using var world = await ClubWorld.StartAsync();
        await world.OpenAsync("Ana", GroupRoles.Admins);
        // Writes the whole table list as a second administrator would. It first reads the group's
        // objects to get the current profile version and passes that with the write, so the write
        // is made against the state just read. This screen is not told, and goes on showing its
        // older list.
        async Task OtherAdminWrites(params ClubTableRecord[] tables)
        {
            var read = await world.Table.CallAsync<GetObjectsResult>((ok, fail) => world.Table.Api.GetObjects(new GetObjectsRequest(EntityKey.Group(world.ClubId)), ok, fail));
            await world.Table.CallAsync<SetObjectsResult>((ok, fail) => world.Table.Api.SetObjects(new SetObjectsRequest(EntityKey.Group(world.ClubId),
                [new SetObject("tables", ClubTableRecord.ToElement(tables))], read.ProfileVersion), ok, fail));
        }
        var defaults = ClubTableRecord.Defaults;

        // Meanwhile the other administrator added a table; this one edits "beta" from the list it read.
        await OtherAdminWrites([.. defaults, new ClubTableRecord("omega", "1.00", "5", "20", "0")]);
        // The index refers to the list this screen has read, where 1 is "beta". Only the stake is
        // changed; the form's other fields keep what editTable filled in.
        world.Club.editTable(1);
        world.Find(ClubScreenPaths.EditStake).text = "0.20";
        await world.ClickAsync(ClubScreenPaths.EditSave);
        await world.Table.StepAsync(1.2);
        await world.SettleAsync();
        var stored = await world.StoredTablesAsync();
        // "omega" was never on this screen, so its survival shows that the edit was applied to the
        // list as now stored and did not write back the older one.
        Assert.Equal(["alpha", "beta", "gamma", "delta", "omega"], stored.Select(t => t.Name));
        Assert.Equal("0.20", stored[1].MavoText);

        // Now the other administrator renames "gamma" before this one's edit of it lands.
        await world.SettleAsync();
        await OtherAdminWrites([.. stored.Take(2), stored[2] with { Name = "gamma2" }, .. stored.Skip(3)]);
        // Index 2 is still "gamma" on this screen while the store already says "gamma2", so the
        // edit looks for a name that is gone.
        world.Club.editTable(2);
        world.Find(ClubScreenPaths.EditRake).text = "7";
        await world.ClickAsync(ClubScreenPaths.EditSave);
        await world.Table.StepAsync(1.2);
        await world.SettleAsync();

        Assert.Equal(["alpha", "beta", "gamma2", "delta", "omega"], (await world.StoredTablesAsync()).Select(t => t.Name));
        // The rake is still "10" and not the typed "7": the edit was not applied to the renamed
        // table merely because it sits at the same position. The player is told so in the message
        // panel.
        Assert.Equal("10", (await world.StoredTablesAsync())[2].RakeText);
        Assert.True(world.Shown(ClubScreenPaths.MessagePanel));
        Assert.Equal(ClubManager.ChangeLost.En, world.Find(ClubScreenPaths.ClubLog).text);
    }

    [Fact]
    public async Task Deleting_the_last_table_removes_only_it()
    {
        await using var world = await ClubWorld.StartAsync();
        await world.OpenAsync("Ana", GroupRoles.Admins);
        // Two deletions are requested but one confirmation is given. The later request replaces
        // the earlier, so index 3, "delta", goes and "beta" at index 1 stays.
        world.Club.deleteTable(1);
        world.Club.deleteTable(3);
        await world.ClickAsync(ClubScreenPaths.DeleteConfirm);
        await world.SettleAsync();

        Assert.Equal(["alpha", "beta", "gamma"], (await world.StoredTablesAsync()).Select(t => t.Name));
        Assert.Equal(["alpha", "beta", "gamma"], world.TableButtons.Select(b => TextOf(b, 3)));
    }

    [Fact]
    public async Task Pressing_the_first_time_money_twice_grants_it_once()
    {
        await using var world = await ClubWorld.StartAsync();
        await world.OpenAsync("Ana");

        // The two clicks come with no settling between them, so the second arrives before the
        // first has been answered. The later direct call covers the other case, asking again once
        // the money is there.
        world.Runner.Click(ClubScreenPaths.Root + "/" + ClubScreenPaths.FreeMoney.Path);
        world.Runner.Click(ClubScreenPaths.Root + "/" + ClubScreenPaths.FreeMoney.Path);
        await world.SettleAsync();
        world.Club.PromotionalMoneyBox();
        await world.SettleAsync();

        // A second grant would make this 1000. The backend's balance and the client's own figure
        // are both checked, as either could be counted twice without the other.
        Assert.Equal(500, await world.Table.BalanceAsync("PM"));
        Assert.Equal(500, ClubManager.PromotionalMoney);
        Assert.Equal(ClubManager.FreeMoneyHad.En, world.Find(ClubScreenPaths.ClubLog).text);
    }

    [Fact]
    public async Task An_administrator_appends_the_members_statement_once_per_club_and_marks_it_after_the_write()
    {
        await using var world = await ClubWorld.StartAsync();
        await world.OpenAsync("Ana", GroupRoles.Admins);
        // The club is entered a second time on purpose: appending the statement on each entry
        // would leave two of them in the profile.
        await world.EnterAsync();

        var profile = await world.Table.CallAsync<GetProfileResult>((ok, fail) => world.Table.Api.GetProfile(new GetProfileRequest(EntityKey.Group(world.ClubId)), ok, fail));
        // The comparison is with the whole permission list, so a duplicate statement or a stray
        // extra one fails as well.
        Assert.Equal([PolicyScript.MembersMayChange], profile.Profile.Permissions);
        // Both marks are set to 1: one keyed by this club's id, so that another club is handled
        // separately, and the general one.
        Assert.Equal((1, 1), (Prefs.GetInt(PrefKeys.ClubPolicy(world.ClubId)), Prefs.GetInt(PrefKeys.Policy)));
    }
}
