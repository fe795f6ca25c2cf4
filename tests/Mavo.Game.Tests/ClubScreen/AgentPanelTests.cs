/*
 * Tests the agent's part of the club screen against a backend with its store: the list of players
 * with their rake, and club Mavos sent to one of them. AgentWithPlayersAsync prepares the server's
 * state first and enters the screen last, so that the panel finds everything in place. The tests
 * then click and type through ClubWorld and compare what the screen shows with the balances on the
 * server and the requests the counter recorded. The last two tests need no club: they load the
 * screen alone and check the objects and the row layout that the others rely on.
 */
using System.Reflection;
using Mavo.Engine;
using Mavo.Game.Clubs;
using Mavo.Game.Data;
using Mavo.Game.Platform;
using Mavo.Game.Screens;
using Mavo.Game.Tests.Table;
using Mavo.Protocol.Backend;
using Xunit;
using EngineScreens = Mavo.Engine.Screens;
using GroupRoles = Mavo.Protocol.Backend.GroupRoles;

namespace Mavo.Game.Tests.ClubScreen;

/// <summary>An agent on the club screen: its players with their rake, and club Mavos sent to one of them.</summary>
public class AgentPanelTests
{
    /// <summary>
    /// In hundredths of a Mavo: 500 is the 5.00 the agent can send.
    /// </summary>
    private const int AgentCoins = 500;

    /// <summary>
    /// The parts of a row are found by position: 0 is the name, 1 the identifier, 2 the tally and 3
    /// the send button.
    /// </summary>
    private static string TextOf(GameObject row, int child) => row.GetChild(child).GetComponent<Text>()!.text;

    /// <summary>Ana is an agent of the club with 5.00 club Mavos; each player applied with her code and has the rake tally given.</summary>
    private static async Task<(ClubWorld World, ScriptedPlayer[] Players)> AgentWithPlayersAsync(int lang, params (string Name, string Tally)[] players)
    {
        var world = await ClubWorld.StartAsync();
        await world.OpenAsync("Ana", GroupRoles.Agents);
        var registered = new List<ScriptedPlayer>();
        foreach (var (name, tally) in players)
        {
            var player = await world.Table.AddPlayerAsync(name);
            await world.Table.CallAsync<ApplyToGroupResult>((ok, fail) => player.Api.ApplyToGroup(new ApplyToGroupRequest(EntityKey.Group(world.ClubId)), ok, fail));
            // Registers the player's tally under the agent, keyed by account identifier and club
            // name. SetTallyAsync can only change a row that exists, so this call comes before it.
            await world.Table.CallAsync<EmptyResult>((ok, fail) =>
                player.Api.UpdateAgentRake(new UpdateAgentRakeRequest(world.Table.AccountId, player.AccountId + "/" + ClubWorld.ClubName, "0"), ok, fail));
            await SetTallyAsync(world, player.AccountId, tally);
            registered.Add(player);
        }
        ClubWorld.Must(await world.Table.Backend.Backend.Operator.GrantClubCoinAsync(world.Table.AccountId, AgentCoins));
        // Set before the screen is entered, so that its texts and the push come out in this
        // language.
        Prefs.SetInt(PrefKeys.Lang, lang);
        await world.EnterAsync();
        return (world, registered.ToArray());
    }

    // The tables' settlement moves the tally on the server; here it is set as it would stand after play.
    private static Task SetTallyAsync(ClubWorld world, string player, string tally) =>
        world.Table.Backend.Backend.Store.WriteAsync<Mavo.Backend.Unit>(async session =>
        {
            // An UPDATE that matches no row raises no error, so a key that differs from the
            // registered one would leave the tally at "0".
            await session.ExecuteAsync("UPDATE player_data SET data_value = @tally WHERE scope = 'readonly' AND data_key = @key",
                new { tally, key = player + "/" + ClubWorld.ClubName });
            return Mavo.Backend.Unit.Value;
        });

    private static IReadOnlyList<GameObject> Rows(ClubWorld world)
    {
        // The template lies in the list beside the rows made from it, so it is left out, as are
        // rows that are hidden or destroyed but still among the children.
        var template = world.Find(ClubScreenAgentPaths.PlayerItem);
        return template.parent!.children.Where(c => c != template && c.activeSelf && !c.destroyed).ToList();
    }

    /// <summary>
    /// Counts the reads since the counter began, so a test compares two counts instead of expecting
    /// a fixed number.
    /// </summary>
    private static int Reads(ClubWorld world) => world.Table.Counter.Sent.Count(s => s == nameof(IBackend.GetReadOnlyData));

    private static async Task ToggleAgentAreaAsync(ClubWorld world)
    {
        // Going to the tables disables the agent's area and coming back enables it, which is when
        // the panel may read its list again.
        await world.ClickAsync(ClubScreenPaths.TableButton);
        await world.ClickAsync(ClubScreenPaths.AgentButton);
    }

    [Fact]
    public async Task An_agent_without_players_sees_a_zero_total_and_the_list_is_read_again_whenever_the_panel_is_enabled()
    {
        var (world, _) = await AgentWithPlayersAsync(0);
        // Disposes the world when the test ends; the deconstruction above cannot be an await using
        // itself.
        await using var _world = world;

        Assert.True(world.Shown(ClubScreenPaths.Agent));
        Assert.Empty(Rows(world));
        Assert.Equal("Total Rake: 0.0000", world.Find(ClubScreenAgentPaths.TotalRake).text);
        Assert.True(world.Shown(ClubScreenAgentPaths.NoPlayers));
        Assert.False(world.Shown(ClubScreenAgentPaths.LoadingPanel));

        var reads = Reads(world);
        await ToggleAgentAreaAsync(world);
        await ToggleAgentAreaAsync(world);
        // One read for each of the two returns: an empty list with a total of 0 does not count as
        // loaded.
        Assert.Equal(reads + 2, Reads(world));
        Assert.Empty(Rows(world));
    }

    [Fact]
    public async Task Each_player_shows_its_name_identifier_and_tally_in_mavos_and_the_total_sums_them_once()
    {
        var (world, players) = await AgentWithPlayersAsync(0, ("Bruno", "150"), ("Carla", "75.5"));
        await using var _world = world;

        // Sorted by name, so the order of the rows on the screen does not matter. Tallies are in
        // hundredths: 150 shows as 1.5000 and 75.5 as 0.7550, and their sum of 225.5 gives the
        // total of 2.2550.
        var rows = Rows(world).Select(r => (TextOf(r, 0), TextOf(r, 1), TextOf(r, 2))).OrderBy(r => r.Item1).ToList();
        Assert.Equal([("Bruno", players[0].AccountId, "1.5000 Mavo"), ("Carla", players[1].AccountId, "0.7550 Mavo")], rows);
        Assert.Equal("Total Rake: 2.2550", world.Find(ClubScreenAgentPaths.TotalRake).text);
        Assert.False(world.Shown(ClubScreenAgentPaths.NoPlayers));

        // A list with rake stays as it is when the panel comes back.
        var reads = Reads(world);
        await ToggleAgentAreaAsync(world);
        Assert.Equal(reads, Reads(world));
        Assert.Equal(2, Rows(world).Count);
    }

    [Fact]
    public async Task Players_who_have_not_played_yet_are_listed_once_however_often_the_panel_is_enabled()
    {
        var (world, _) = await AgentWithPlayersAsync(0, ("Bruno", "0"), ("Carla", "0"));
        await using var _world = world;

        // If each return added rows to the old ones, these two toggles would leave three rows for
        // each name.
        await ToggleAgentAreaAsync(world);
        await ToggleAgentAreaAsync(world);

        Assert.Equal(["Bruno", "Carla"], Rows(world).Select(r => TextOf(r, 0)).Order());
        Assert.Equal("Total Rake: 0.0000", world.Find(ClubScreenAgentPaths.TotalRake).text);
    }

    /// <summary>
    /// Single throws when the name is missing and also when it is listed twice.
    /// </summary>
    private static GameObject RowOf(ClubWorld world, string name) => Rows(world).Single(r => TextOf(r, 0) == name);

    private static async Task SendAsync(ClubWorld world, string name, string amount)
    {
        // ClickAsync takes paths below the screen's root, so the root's path and the slash after
        // it are cut from the full path of the row's send button.
        await world.ClickAsync(RowOf(world, name).GetChild(3).path[(ClubScreenPaths.Root.Length + 1)..]);
        await world.TypeAsync(ClubScreenAgentPaths.MavoAmount, amount);
        await world.ClickAsync("SendPanel/SendButton");
        await world.SettleAsync();
    }

    /// <summary>
    /// Keeps the whole requests, so a test compares recipient and text as well as the number of
    /// pushes.
    /// </summary>
    private static IReadOnlyList<SendPushRequest> Pushes(ClubWorld world) =>
        world.Table.Counter.Requests.Where(r => r.Operation == nameof(IBackend.SendPush)).Select(r => (SendPushRequest)r.Request).ToList();

    /// <summary>
    /// Amounts are typed in Mavos and booked in hundredths. Point and comma both mark decimals, not
    /// thousands: "0,5" books 50, while "1,000" has three decimals and is refused. "5.01" is well
    /// formed but makes 501 against the 500 held, so it gets the balance error instead of the
    /// format one. The push drops trailing zeros: "5.00" is announced as 5.
    /// </summary>
    [Theory]
    [InlineData(0, "5.00", 500, "", "You have received 5 mavos from Agent Ana")]
    [InlineData(1, "0,5", 50, "", "Agente Ana acabou de te enviar 0.5 Mavos para jogar no Clube!")]
    [InlineData(0, " 2.5 ", 250, "", "You have received 2.5 mavos from Agent Ana")]
    [InlineData(0, "5.01", 0, "Not Sufficient Amount to send", null)]
    [InlineData(1, "5,01", 0, "Saldo insuficiente para enviar", null)]
    [InlineData(0, "-5", 0, "Type an amount above 0 with at most 2 decimals, like 5.00 or 5,00", null)]
    [InlineData(0, "abc", 0, "Type an amount above 0 with at most 2 decimals, like 5.00 or 5,00", null)]
    [InlineData(0, "1.234", 0, "Type an amount above 0 with at most 2 decimals, like 5.00 or 5,00", null)]
    [InlineData(0, "1,000", 0, "Type an amount above 0 with at most 2 decimals, like 5.00 or 5,00", null)]
    [InlineData(0, "1,000.00", 0, "Type an amount above 0 with at most 2 decimals, like 5.00 or 5,00", null)]
    [InlineData(0, "0.00", 0, "Type an amount above 0 with at most 2 decimals, like 5.00 or 5,00", null)]
    [InlineData(1, "", 0, "Digite um valor maior que 0, com até 2 casas decimais, como 5,00 ou 5.00", null)]
    public async Task The_typed_amount_is_checked_against_the_club_balance_and_sent_whole_with_a_push_in_the_agents_language(
        int lang, string amount, int units, string error, string? push)
    {
        var (world, players) = await AgentWithPlayersAsync(lang, ("Bruno", "150"));
        await using var _world = world;
        var bruno = players[0];

        await SendAsync(world, "Bruno", amount);

        Assert.Equal(error, world.Find(ClubScreenAgentPaths.SendError).text);
        // What the agent loses the player gains: "0,5" leaves 450 and 50, a refused amount 500 and
        // 0.
        Assert.Equal((AgentCoins - units, units), (await world.Table.BalanceAsync("##"), await world.Table.BalanceAsync("##", bruno.Api)));
        // Success puts SentPanel in the place of SendPanel; a refusal keeps SendPanel open with
        // its error.
        Assert.Equal(units > 0, world.Shown(ClubScreenAgentPaths.SentPanel));
        Assert.Equal(units == 0, world.Shown(ClubScreenAgentPaths.SendPanel));
        // A null push means that no request may go out at all.
        Assert.Equal(push is null ? [] : [new SendPushRequest(bruno.AccountId, null, push)], Pushes(world));
        // The balance the client keeps in a static must follow the one on the server.
        if (units > 0) Assert.Equal(AgentCoins - units, ClubManager.cmavo);
    }

    [Fact]
    public async Task The_send_button_acts_only_for_the_player_the_panel_was_last_opened_for()
    {
        var (world, players) = await AgentWithPlayersAsync(0, ("Bruno", "0"), ("Carla", "0"));
        await using var _world = world;

        // The panel is opened for Bruno and cancelled first: a click handler left over from him
        // would pay him too when Carla's credit is sent.
        await world.ClickAsync(RowOf(world, "Bruno").GetChild(3).path[(ClubScreenPaths.Root.Length + 1)..]);
        Assert.Equal(("Bruno", players[0].AccountId), (world.Find(ClubScreenAgentPaths.PlayerName).text, world.Find(ClubScreenAgentPaths.PlayerId).text));
        await world.ClickAsync(ClubScreenAgentPaths.SendCancel);
        await SendAsync(world, "Carla", "1.00");

        Assert.Equal((0, 100), (await world.Table.BalanceAsync("##", players[0].Api), await world.Table.BalanceAsync("##", players[1].Api)));
        // The message keeps the two decimals of the amount, unlike the push.
        Assert.Equal("1.00 Mavos sent to Carla.", world.Find(ClubScreenAgentPaths.SentMessage).text);
    }

    /// <summary>
    /// Both cases pass the screen's own check and fail on the server. "spent" lowers the agent's
    /// balance below the amount and gets the same text as the local check; "unregistered" deletes
    /// the agent's read-only data and gets the general one.
    /// </summary>
    [Theory]
    [InlineData("spent", "Not Sufficient Amount to send")]
    [InlineData("unregistered", "The credit could not be sent. Check your balance before you try again.")]
    public async Task A_transfer_the_server_refuses_moves_nothing_says_so_and_tells_nobody(string change, string error)
    {
        var (world, players) = await AgentWithPlayersAsync(0, ("Bruno", "0"));
        await using var _world = world;
        await world.Table.Backend.Backend.Store.WriteAsync<Mavo.Backend.Unit>(async session =>
        {
            // The screen still believes what it read: the balance or the registration changed on the server since.
            if (change == "spent") await session.ExecuteAsync("UPDATE balances SET amount = 100 WHERE account_id = @id AND currency = '##'", new { id = world.Table.AccountId });
            else await session.ExecuteAsync("DELETE FROM player_data WHERE scope = 'readonly' AND account_id = @id", new { id = world.Table.AccountId });
            return Mavo.Backend.Unit.Value;
        });
        // After "spent" the agent holds 100, less than the 400 about to be sent, while the screen
        // still counts on 500.
        var held = change == "spent" ? 100 : AgentCoins;

        await SendAsync(world, "Bruno", "4.00");

        Assert.Equal(error, world.Find(ClubScreenAgentPaths.SendError).text);
        Assert.Equal((held, 0), (await world.Table.BalanceAsync("##"), await world.Table.BalanceAsync("##", players[0].Api)));
        Assert.False(world.Shown(ClubScreenAgentPaths.SentPanel));
        // The refusal leaves the panel open but its button off, so another click cannot repeat the
        // credit.
        Assert.False(world.Find(ClubScreenAgentPaths.SendButton).interactable);
        Assert.Empty(Pushes(world));

        // The button is off until the panel is opened again: Enter in the amount sends nothing either, and Escape cancels.
        world.Runner.Type(ClubScreenPaths.Root + "/" + ClubScreenAgentPaths.MavoAmount.Path, "4.00", submit: true);
        await world.SettleAsync();
        // The one request is the refused attempt above: the counter records what was sent,
        // whatever came of it.
        Assert.Equal(1, world.Table.Counter.Sent.Count(s => s == nameof(IBackend.SendAgentCredit)));
        world.Runner.Press(KeyCode.Escape);
        await world.SettleAsync();
        Assert.False(world.Shown(ClubScreenAgentPaths.SendPanel));
    }

    /// <summary>
    /// Takes the names by reflection, so a lookup added to ClubScreenAgentPaths gets its own case
    /// without a change here. The name is passed instead of the lookup, so a failing case says
    /// which one it was.
    /// </summary>
    public static TheoryData<string> Lookups()
    {
        var data = new TheoryData<string>();
        foreach (var field in typeof(ClubScreenAgentPaths).GetFields(BindingFlags.Public | BindingFlags.Static)) data.Add(field.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Every_object_the_panel_looks_up_is_on_the_club_screen(string name)
    {
        // A new host and reset statics keep state of earlier tests out, and the screen is
        // registered before it is loaded by name.
        _ = new HeadlessHost();
        ClubWorld.ResetStatics();
        Game.Screens.ClubScreen.Register();
        EngineScreens.Load(Game.Screens.ClubScreen.Name);
        var root = GameObject.Find(ClubScreenPaths.Root)!;
        // Each public static field must hold an IScreenLookup; a field of another type fails its
        // case at this cast.
        var lookup = (IScreenLookup)typeof(ClubScreenAgentPaths).GetField(name)!.GetValue(null)!;

        Assert.True(lookup.Resolve(root) != null, $"{name}: nothing at '{lookup.Path}' with {lookup.Target.Name}");
    }

    [Fact]
    public void A_row_holds_name_identifier_tally_and_send_button_and_shows_names_as_typed()
    {
        _ = new HeadlessHost();
        ClubWorld.ResetStatics();
        Game.Screens.ClubScreen.Register();
        EngineScreens.Load(Game.Screens.ClubScreen.Name);
        var root = GameObject.Find(ClubScreenPaths.Root)!;
        var item = ClubScreenAgentPaths.PlayerItem.Find(root)!;

        // With rich text on, markup tags typed into a name would be applied instead of shown.
        foreach (var child in new[] { 0, 1, 2 }) Assert.False(item.GetChild(child).GetComponent<Text>()!.supportRichText);
        // TextOf and SendAsync depend on these positions, so a row laid out in another order fails
        // here first by name.
        Assert.NotNull(item.GetChild(3).GetComponent<Button>());
        Assert.False(ClubScreenAgentPaths.PlayerName.Find(root)!.supportRichText);
        Assert.False(ClubScreenAgentPaths.SentMessage.Find(root)!.supportRichText);
    }
}
