/*
 * Plays the lobby from the player's side: taps on table buttons, dropped connections, refusals by
 * the room service and the move to a club. Each test gets a signed-in session from SignedInAsync,
 * clicks or disturbs the in-process room server, lets the answers arrive, then checks the screen,
 * the client and the launcher's static state. Settle and Until leave the manual clock still, so
 * reconnect delays pass only where a test calls Wait.
 */
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Lobby;
using Mavo.Game.Menus;
using Mavo.Game.Screens;
using Mavo.Game.Table;
using Mavo.Protocol.Backend;
using Mavo.Protocol.Rooms;
using Mavo.Testing.Rooms;
using Xunit;

namespace Mavo.Game.Tests.GameScreen;

public class LobbyFlowTests
{
    /// <summary>
    /// Returns with the menu live and the outstanding answers handled. The caller owns the session
    /// and disposes of it with await using.
    /// </summary>
    private static async Task<GameScreenSession> SignedInAsync(string name)
    {
        var game = await GameScreenSession.StartAsync();
        game.Load();
        await game.SignUpAsync(name, name + "@example.org", "secret123");
        return game;
    }

    /// <summary>
    /// The session registers a bare marker object as the Table screen, so finding it means the join
    /// got as far as loading the table.
    /// </summary>
    private static bool AtTable(GameScreenSession game) => GameObject.Find(GameScreenSession.TableMarker) != null;

    /// <summary>
    /// The balances sit on both sides of the stake: 5 enters table 0 and 4 does not, 1000 enters
    /// table 7 and 999 does not. A balance equal to the stake is therefore enough.
    /// </summary>
    [Theory]
    [InlineData(0, 5, true)]
    [InlineData(0, 4, false)]
    [InlineData(7, 1000, true)]
    [InlineData(7, 999, false)]
    public async Task A_balance_that_covers_the_stake_joins_the_table(int table, int balance, bool joins)
    {
        await using var game = await SignedInAsync("hugo");
        // Set after sign-up has settled, so that no outstanding answer can replace the balance
        // under test.
        TableManager.amount = balance;

        game.Click(GameScreenPaths.TableButtons[table]);
        await game.Settle();

        Assert.Equal(joins, AtTable(game));
        // Checked outside the branch because GameHandler.mavo takes the table's stake even when
        // entry is refused.
        Assert.Equal(PublicTables.Stakes[table], GameHandler.mavo);
        if (joins)
        {
            Assert.Equal(PublicTables.AppTables[table], game.Client.CurrentRoom!.Name);
            Assert.Equal("hugo", game.Client.LocalPlayer!.NickName);
            Assert.Equal(PublicTables.Bots[table], LauncherManager.totalBots);
            Assert.Equal(table, LauncherManager.PlayerTableIndex);
            Assert.Equal(30f, RpsCore.turnTime);
            // Ask throws if the backend reports a failure, so reaching the next line means the
            // player can read the shared data kept under the table's name.
            var shared = await game.Ask<SharedGroupDataResult>((ok, fail) =>
                GameServices.Backend.GetSharedGroupData(new GetSharedGroupDataRequest(PublicTables.AppTables[table]), ok, fail));
            Assert.NotNull(shared);
        }
        else
        {
            Assert.Equal("Not enough mavo to enter this table", game.Find(GameScreenPaths.Feedback).text);
            Assert.False(game.Client.InRoom);
            Assert.False(game.Shown(GameScreenPaths.LobbyLoading));
        }
    }

    [Fact]
    public async Task A_tap_while_disconnected_connects_without_joining()
    {
        await using var game = await SignedInAsync("iris");
        game.Client.Disconnect();
        await game.Settle();
        Assert.False(game.Client.IsConnected);

        // The message is checked before any further frame runs. The tap only brings the client
        // back to the lobby; it is not remembered as a request to join, so no table opens.
        game.Click(GameScreenPaths.TableButtons[1]);
        Assert.Equal("Connecting...", game.Find(GameScreenPaths.Feedback).text);
        await game.Settle();

        Assert.True(game.Client.IsConnected);
        Assert.True(game.Client.InLobby);
        Assert.False(AtTable(game));
    }

    [Fact]
    public async Task Still_listed_in_the_room_rejoins_it()
    {
        await using var game = await SignedInAsync("joao");
        var id = Prefs.GetString(PrefKeys.ID);
        var earlier = new ScriptedRoomPlayer(game.Rooms, id, "joao");
        // Still seated through an older connection: tables keep no inactive players, so that is how a player stays listed.
        earlier.JoinOrCreate("Venus", new RoomOptions { EmptyRoomTtlMs = 600 });
        var failures = new List<short>();
        game.Client.JoinRoomFailed += (code, _) => failures.Add(code);

        game.Click(GameScreenPaths.TableButtons[0]);
        await game.Settle();

        // The plain join is refused exactly once because the same account id is already seated.
        // The tap still ends in Venus, so the client must have got in by another way than that
        // first join.
        Assert.Equal([RoomErrorCodes.UserAlreadyInRoom], failures);
        Assert.True(AtTable(game));
        Assert.Equal("Venus", game.Client.CurrentRoom!.Name);
    }

    [Fact]
    public async Task A_failed_join_never_leaves_the_player_behind_the_loading_panel()
    {
        await using var game = await SignedInAsync("kai");
        var other = new ScriptedRoomPlayer(game.Rooms, "00000000000000AA", "other");
        // The only place in Mars is taken before the tap, so the join is bound to fail.
        other.JoinOrCreate("Mars", new RoomOptions { MaxPlayers = 1 });

        game.Click(GameScreenPaths.TableButtons[2]);
        await game.Settle();

        Assert.False(AtTable(game));
        Assert.False(game.Shown(GameScreenPaths.LobbyLoading));
        Assert.StartsWith("Could not join Mars: ", game.Find(GameScreenPaths.Feedback).text);
        Assert.False(LauncherManager.instance!.isConnecting);
    }

    /// <summary>
    /// One scripted player sits in Mars, so its 7 is that player plus six bots; Venus has no
    /// player, so its 5 are bots alone.
    /// </summary>
    [Theory]
    [InlineData(0, "7 Players - Now", "5 Players - Now")]
    [InlineData(1, "7 Jogadores na mesa", "5 Jogadores na mesa")]
    public async Task Table_labels_count_the_players_in_each_planet_room_plus_its_bots(int lang, string mars, string venus)
    {
        await using var game = await SignedInAsync("lia");
        Prefs.SetInt(PrefKeys.Lang, lang);
        new ScriptedRoomPlayer(game.Rooms, "00000000000000B1", "b1").JoinOrCreate("Mars");
        new ScriptedRoomPlayer(game.Rooms, "00000000000000B2", "b2").JoinOrCreate("Ceres");

        await game.Until(() => game.Find(GameScreenPaths.TablePlayers[2]).text == mars, "the Mars count");

        Assert.Equal(venus, game.Find(GameScreenPaths.TablePlayers[0]).text);
        // The player in Ceres must not be counted at any of these tables: each still shows zero
        // players plus its own bots.
        for (var i = 3; i < PublicTables.Count; i++)
            Assert.Equal(TableTexts.LobbyLabel(0, PublicTables.Bots[i], lang == 1), game.Find(GameScreenPaths.TablePlayers[i]).text);
    }

    [Fact]
    public async Task After_a_dropped_connection_the_lobby_reconnects_once_after_a_short_wait()
    {
        await using var game = await SignedInAsync("mia");
        var connects = 0;
        // Subscribed after sign-up, so the first connection is not counted.
        game.Client.Connected += () => connects++;

        game.Rooms.Restart();
        await game.Settle();
        Assert.Equal("Disconnected", game.Find(GameScreenPaths.Feedback).text);
        Assert.False(game.Client.IsConnected);

        // The delay is shortened at random by up to half and not lengthened, so waiting its full
        // length is enough for the first retry.
        game.Wait(ReconnectBackoff.FirstDelaySeconds);
        await game.Settle();

        Assert.Equal(1, connects);
        Assert.True(game.Client.InLobby);
    }

    [Fact]
    public async Task Entering_a_club_moves_from_the_default_lobby_to_the_club_lobby_and_opens_the_club_screen()
    {
        await using var game = await SignedInAsync("nuno");
        // The session registers only the Game and Table screens, so the club screen needs its own
        // marker before JoinClub can load it.
        global::Mavo.Engine.Screens.Register("Club", () => new GameObject("ClubScreenLoaded"));

        LauncherManager.instance!.JoinClub("ClubeMavo");
        await game.Settle();

        Assert.Equal(new LobbyId("ClubeMavo", LobbyKind.Sql), game.Client.CurrentLobby);
        Assert.Equal("ClubeMavo", Mavo.Game.Clubs.ClubManager.clubName);
        Assert.NotNull(GameObject.Find("ClubScreenLoaded"));
        Assert.True(LauncherManager.club);
    }

    [Fact]
    public async Task A_service_that_keeps_refusing_is_retried_with_a_growing_wait_not_in_a_tight_loop()
    {
        await using var game = await SignedInAsync("otto");
        var refused = 0;
        // Counts authentication refusals alone; a disconnect with another cause adds nothing.
        game.Client.Disconnected += cause => refused += cause == Mavo.Game.Platform.DisconnectCause.AuthenticationFailed ? 1 : 0;
        // A bad pass alone would be replaced for a signed-in player. Signing out of the backend as
        // well closes that way, so the service goes on refusing.
        game.Client.SetAuthentication(Prefs.GetString(PrefKeys.ID), "no longer valid");
        GameServices.Backend.SignOut();

        game.Rooms.Restart();
        // With full waits the sixth try comes at 31.5 s and the seventh would come at 61.5 s,
        // giving 6. With halved waits the sixth comes at 15.75 s and two more follow at 30.75 s
        // and 45.75 s, giving 8.
        game.Wait(60);

        // Waits of 0.5, 1, 2, 4, 8, 16 s and then 30 s at most, each shortened by up to half: 6 to 8 tries in a minute.
        Assert.InRange(refused, 6, 8);
        Assert.Equal("Disconnected", game.Find(GameScreenPaths.Feedback).text);
    }

    [Fact]
    public async Task A_refused_room_pass_is_replaced_by_a_fresh_one_for_a_signed_in_player()
    {
        await using var game = await SignedInAsync("paula");
        game.Client.SetAuthentication(Prefs.GetString(PrefKeys.ID), "ran out");

        game.Rooms.Restart();
        // Wait moves the clock so that the retry falls due, and Settle gives the backend real time
        // to answer with a new pass, so the two must alternate. The loop ends early once the lobby
        // is reached and gives up after four rounds.
        for (var second = 0; second < 4 && !game.Client.InLobby; second++)
        {
            game.Wait(1);
            await game.Settle();
        }

        Assert.True(game.Client.IsConnected);
        Assert.True(game.Client.InLobby);
    }
}
