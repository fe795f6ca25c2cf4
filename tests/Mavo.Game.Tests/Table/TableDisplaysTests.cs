/*
 * Checks what a seated player sees around the board: header, player lists, last winner, pictures,
 * the draw panels and the panel for a lost connection. Tests sit at a public table, or at a club
 * table through ClubSeat, change something from outside, such as another client, the room server
 * or a stored row, and let frames run until the screen has followed. ShownBots and ShownNames read
 * the lists as a player would, by active items only. The last theory is the exception and tests
 * AvatarPictures.GraphPath without a world.
 */
using Mavo.Tables;
using Mavo.Engine;
using Mavo.Game.Data;
using Mavo.Game.Lobby;
using Mavo.Game.Menus;
using Mavo.Game.Table;
using Mavo.Game.Screens;
using Mavo.Protocol.Backend;
using Mavo.Testing.Engine;
using Xunit;
using EngineScreens = Mavo.Engine.Screens;

namespace Mavo.Game.Tests.Table;

public class TableDisplaysTests
{
    [Fact]
    public async Task The_header_and_player_count_read_at_a_glance_on_a_public_table()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        await world.SitAsync("Venus");

        Assert.Equal("Venus", Ui.Get<Text>(TablePaths.TableNameText).text);
        Assert.Equal("of 0.05 Mavo", Ui.Get<Text>(TablePaths.TableInfoText).text);
        Assert.Equal("Mavo: 100.00", Ui.Get<Text>(TablePaths.MavoText).text);
        // Integer division: a balance of 10000 at a stake of 5 pays for 2000 picks, and 2000 / 100
        // = 20.
        Assert.Equal(20, TableManager.maxChoose / 100);
        Assert.False(Ui.Find(TablePaths.ClubInfo).activeSelf);
        Assert.False(Ui.Find(TablePaths.PF).activeSelf);
        Assert.False(Ui.Find(TablePaths.AccumPanel).activeSelf);
        Assert.Same(Mavo.Game.Table.Sprites.Coin, Ui.Get<Image>(TablePaths.MavoImage).sprite);
        // The count takes in the player and five bots; Bruno raises it to 7.
        Assert.Equal("Players: 6/20", Ui.Get<Text>(TablePaths.PlayerCount).text);

        var other = await world.AddPlayerAsync("Bruno");
        await other.JoinAsync();
        await world.FramesAsync(2);
        Assert.Equal("Players: 7/20", Ui.Get<Text>(TablePaths.PlayerCount).text);
        var list = Ui.Find(TablePaths.PlayerList);
        var shown = Enumerable.Range(0, list.childCount).Select(list.GetChild).Where(i => i.activeSelf).ToList();
        // Within a list item, child 1 carries the name and child 0 the picture. Bruno must be the
        // only one shown, since the player and the bots have places of their own.
        Assert.Equal("Bruno", Assert.Single(shown).GetChild(1).GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData(false, "Players: ", "Ana (you)")]
    [InlineData(true, "Jogadores: ", "Ana (você)")]
    public async Task The_list_shows_everyone_the_count_counts_the_player_first(bool portuguese, string countLabel, string me)
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        // The language is set before sitting so that the table's texts are built with it.
        Prefs.SetInt(PrefKeys.Lang, portuguese ? 1 : 0);
        await world.SitAsync("Venus");
        // Bots appear over time. The total must also be above 0, or the wait would end at once
        // with no bots expected and none shown.
        await world.StepUntilAsync(() => ShownBots() == LauncherManager.totalBots && LauncherManager.totalBots > 0, 10);

        Assert.Equal(countLabel + "6/20", Ui.Get<Text>(TablePaths.PlayerCount).text);
        var item = Ui.Find(TablePaths.MeItem);
        Assert.True(item.activeSelf);
        Assert.Equal(me, item.GetChild(1).GetComponent<Text>()!.text);
        Assert.Equal(Color.yellow, item.GetComponent<Image>()!.color);
        Assert.Empty(ShownNames());
        // The count on screen must equal the items shown: the player's own item, no other players
        // and five bots.
        Assert.Equal(6, 1 + ShownNames().Count + ShownBots());

        var other = await world.AddPlayerAsync("Bruno");
        await other.JoinAsync();
        await world.FramesAsync(2);

        Assert.Equal(countLabel + "7/20", Ui.Get<Text>(TablePaths.PlayerCount).text);
        Assert.True(Ui.Find(TablePaths.MeItem).activeSelf);
        Assert.Equal(["Bruno"], ShownNames());
        Assert.Equal(7, 1 + ShownNames().Count + ShownBots());
    }

    /// <summary>
    /// Counts active children only, since inactive items also stay in the list and would inflate
    /// childCount.
    /// </summary>
    private static int ShownBots()
    {
        var list = Ui.Find(TablePaths.BotList);
        return Enumerable.Range(0, list.childCount).Select(list.GetChild).Count(i => i.activeSelf);
    }

    /// <summary>A client names itself once it is in the room, so its nickname reaches the others after it does.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_nickname_that_arrives_after_its_player_is_shown_in_the_players_list(bool gameSitsFirst)
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        var other = await world.AddPlayerAsync("Bruno");
        // The empty nickname stands for a client that has joined but not yet named itself.
        other.Rooms.NickName = "";
        // Both orders are tried: Bruno comes in while the game is already seated, or is already
        // there when the game sits down.
        if (gameSitsFirst) await world.SitAsync("Venus");
        await other.JoinAsync();
        if (!gameSitsFirst) await world.SitAsync("Venus");
        await world.FramesAsync(2);
        // The item is present with an empty name, so the later change has to update an existing
        // item rather than add one.
        Assert.Equal([""], ShownNames());

        other.Rooms.NickName = "Bruno";
        await world.FramesAsync(2);

        Assert.Equal(["Bruno"], ShownNames());
    }

    /// <summary>
    /// Gives the names of the other players shown, in list order; the player's own item and the
    /// bots sit elsewhere and do not appear here.
    /// </summary>
    private static List<string> ShownNames()
    {
        var list = Ui.Find(TablePaths.PlayerList);
        return Enumerable.Range(0, list.childCount).Select(list.GetChild).Where(i => i.activeSelf)
            .Select(i => i.GetChild(1).GetComponent<Text>()!.text).ToList();
    }

    [Fact]
    public async Task A_club_header_shows_the_club_coin_the_rake_notice_and_the_wheel_progress()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        Prefs.SetInt(PrefKeys.Lang, 1);
        await ClubSeat.SitAsync(world, stake: 50, rake: 10, bots: 4, coins: 300);

        Assert.Equal("Essa mesa retira 10% de comissão do valor total do prêmio", Ui.Get<Text>(TablePaths.ClubInfo).text);
        Assert.Same(Mavo.Game.Table.Sprites.ClubCoin, Ui.Get<Image>(TablePaths.MavoImage).sprite);
        Assert.True(Ui.Find(TablePaths.PF).activeSelf);
        Assert.True(Ui.Find(TablePaths.AccumPanel).activeSelf);
        Assert.Equal("Club Mavo: 3.00", Ui.Get<Text>(TablePaths.MavoText).text);
        // 300 coins at a stake of 50 pay for 300 / 50 = 6 picks.
        Assert.Equal(6, TableManager.maxChoose);
        Assert.Equal(0, world.RoomValue(RoomKeys.A));
        // The player and the four bots asked for.
        Assert.Equal("Jogadores: 5/20", Ui.Get<Text>(TablePaths.PlayerCount).text);
    }

    [Fact]
    public async Task The_last_winner_shows_a_bot_by_its_record_and_a_player_by_the_name_of_the_account()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        // Only bot 12 has a record; asking for any other gives null, which the last case below
        // relies on.
        Resources.Add("Bots/", n => n == "12" ? new BotPlayer { Name = "Tiago", AvatarIndex = 3 } : null);
        await world.SitAsync("Venus");
        var table = GameHandler.Instance!;
        var store = DataManager.instance!;
        // Changes the stored winner behind the client's back, then has DataManager read the key
        // again and gives the screen frames to follow. The statement is an UPDATE, so it does
        // nothing until a settlement has created the row; call this only after one.
        async Task LastWinnerIsAsync(string winner)
        {
            await world.Backend.Backend.Store.WriteAsync<Mavo.Backend.Unit>(async session =>
            {
                await session.ExecuteAsync("UPDATE shared_data SET data_value = @winner WHERE group_id = 'Venus' AND data_key = 'LW'", new { winner });
                return Mavo.Backend.Unit.Value;
            });
            store.AccessData(TableDataKeys.LW);
            await world.FramesAsync(3);
        }
        // The settlement writes the last winner; the test then names the winners it wants shown.
        await world.StepUntilAsync(() => RpsCore.over, 35);
        await world.SettledAsync(1);

        // Covers the three kinds of winner: a bot with a record shows the record's name, an
        // account id shows the account's name, and a bot without a record falls back to "Bot" and
        // its number.
        await LastWinnerIsAsync("12");
        Assert.Equal("Tiago", Ui.Get<Text>(TablePaths.LastWinnerText).text);

        await LastWinnerIsAsync(world.AccountId);
        Assert.Equal("Ana", Ui.Get<Text>(TablePaths.LastWinnerText).text);
        Assert.Equal(world.AccountId, table.last_winner);

        await LastWinnerIsAsync("13");
        Assert.Equal("Bot 13", Ui.Get<Text>(TablePaths.LastWinnerText).text);
    }

    [Fact]
    public async Task A_client_whose_frames_skip_the_last_second_still_draws_and_settles()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        await world.SitAsync("Venus");
        var table = GameHandler.Instance!;
        await world.StepUntilAsync(() => world.Remaining < 1.5f, 35);

        // One frame two seconds long takes the clock from under 1.5 seconds to below zero, so no
        // frame falls within the last second. The draw must still happen in the ordinary frames
        // that follow.
        await world.StepAsync(2.0, 2.0f);
        await world.StepAsync(4.0);

        Assert.True(Ui.Find(TablePaths.DrawPanel).activeSelf);
        Assert.Equal(world.RoomValue(RoomKeys.DN), table.dn);
        // The draw is not fixed here, so either result panel will do; what matters is that one of
        // them is open.
        Assert.True(Ui.Find(TablePaths.LosePanel).activeSelf || Ui.Find(TablePaths.WonPanel).activeSelf);
    }

    [Fact]
    public async Task A_lost_connection_shows_the_disconnected_panel_until_C_seats_the_player_at_the_same_table_again()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        await world.SitAsync("Mars");

        // A restart cuts the connection itself, and the table then waits for the player to press
        // C.
        world.RoomServer.Restart();
        await world.FramesAsync(3);
        Assert.True(Ui.Find(TablePaths.DisconnectedPanel).activeSelf);

        new StepRunner(world.Host).Press(KeyCode.C);
        await world.SettleAsync(() => world.Rooms.InRoom);
        await world.FramesAsync(3);

        // Being in some room is not enough: the name shows that it is the table the player sat at
        // before.
        Assert.Equal("Mars", world.Rooms.CurrentRoom!.Name);
        Assert.False(Ui.Find(TablePaths.DisconnectedPanel).activeSelf);
        Assert.Equal(TableScreen.Name, EngineScreens.activeName);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public async Task A_table_lost_with_its_server_is_joined_again_by_itself_while_joins_still_fail_and_the_player_stays_at_it(int refusedJoins)
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        await world.SitAsync("Mars");
        var left = 0;
        // Counts departures as the game sees them. Rejoining must not raise LeftRoom, or the
        // player would be treated as having left the table.
        world.Rooms.LeftRoom += () => left++;

        world.RoomServer.LoseRooms(TableWorld.AppId, "1", refusedJoins);
        await world.FramesAsync(2);
        // With no refused joins the table is back within these two frames and the panel never
        // needs to show; with two refusals it is visible while the tries go on.
        Assert.Equal(refusedJoins > 0, Ui.Find(TablePaths.DisconnectedPanel).activeSelf);
        // The waits between tries pass on the table's clock; no input from the player.
        await world.StepUntilAsync(() => world.Rooms.InRoom, seconds: 5);
        await world.FramesAsync(3);

        Assert.Equal("Mars", world.Rooms.CurrentRoom!.Name);
        // The lost room is made anew and this player is the first in it, hence the master.
        Assert.True(world.Rooms.IsMasterClient);
        Assert.Equal(0, left);
        Assert.False(Ui.Find(TablePaths.DisconnectedPanel).activeSelf);
        Assert.Equal(TableScreen.Name, EngineScreens.activeName);
        Assert.DoesNotContain("Game", world.ScreensLoaded);
    }

    [Fact]
    public async Task A_room_pass_that_ran_out_is_renewed_when_C_connects_again_and_the_card_says_why_when_it_cannot_be()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        await world.SitAsync("Mars");
        // Replaces the room pass with one the server will not accept, so after the restart the old
        // pass cannot bring the player back.
        world.Rooms.SetAuthentication(world.AccountId, "ran out");
        world.RoomServer.Restart();
        await world.FramesAsync(3);
        var reason = Ui.Get<Text>(TablePaths.DisconnectedReason);

        // Only the request for a new pass is refused; other backend calls still work. The error's
        // message is what the card must show.
        world.Backend.Refuse = route => route == BackendRoutes.RoomServiceToken ? new ApiError("NotAuthenticated", "Sign in again to play.", 401) : null;
        new StepRunner(world.Host).Press(KeyCode.C);
        await world.SettleAsync(() => reason.text.Length > 0);
        Assert.Equal("Sign in again to play.", reason.text);
        Assert.False(world.Rooms.IsConnected);

        // With the refusal lifted, the same key fetches a new pass and returns the player to the
        // table, which shows that the failed try did not block later ones.
        world.Backend.Refuse = null;
        new StepRunner(world.Host).Press(KeyCode.C);
        await world.SettleAsync(() => world.Rooms.InRoom);
        await world.FramesAsync(3);
        Assert.Equal("Mars", world.Rooms.CurrentRoom!.Name);
        Assert.False(Ui.Find(TablePaths.DisconnectedPanel).activeSelf);
    }

    [Fact]
    public async Task The_loading_numbers_are_four_different_board_numbers()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        await world.SitAsync("Venus");
        var loading = Ui.Find(TablePaths.LoadingNumbers).GetComponent<LoadingRand>()!;

        // Refresh is called directly, because the loading panel is already hidden once the player
        // is seated.
        loading.Refresh();

        var shown = loading.numbers.Select(t => int.Parse(t.text, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Compares parsed values, so four distinct results mean that no number is repeated.
        Assert.Equal(4, shown.Distinct().Count());
        Assert.All(shown, n => Assert.InRange(n, 1, 36));
        Assert.False(Ui.Find(TablePaths.LoadingPanel).activeSelf);
    }

    /// <summary>The address the provider's graph gives a newcomer's picture, as a Facebook sign-in stores it.</summary>
    private static async Task<string> ProviderPictureAddressAsync(TableWorld world, string name)
    {
        // Signing in at the provider creates the person there, and the id it returns goes into the
        // picture's path.
        var person = (await world.Backend.Backend.Providers.SignInAsync(Mavo.Backend.SocialProviders.Facebook, null, name, name.ToLowerInvariant() + "@provider.test")).Value.User.Id;
        return "http://127.0.0.1:6399" + BackendRoutes.FacebookGraph + "/" + person + "/picture?type=square&height=128&width=128";
    }

    // No pictures are shipped to the tests, so any picture shown is one fetched from the provider.
    private static void AssertProviderPicture(Image image)
    {
        var sprite = image.sprite!;
        // 128 by 128 is the size the address asks for, and the rect must cover the full texture.
        // The built-in sprite used further down is 64 by 64, so the two cannot be confused.
        Assert.Equal((128, 128), (sprite.texture.width, sprite.texture.height));
        Assert.Equal(new Rect(0, 0, 128, 128), sprite.rect);
    }

    [Fact]
    public async Task Another_player_without_a_built_in_picture_shows_the_providers_picture_in_the_list_and_as_last_winner()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        var other = await world.AddPlayerAsync("Bruno");
        var address = await ProviderPictureAddressAsync(world, "Bruno");
        // The address is stored on Bruno's account before he joins, so it is there when the table
        // looks him up.
        await world.CallAsync<EmptyResult>((ok, fail) => other.Api.UpdateAvatarUrl(new UpdateAvatarUrlRequest(address), ok, fail));

        await world.SitAsync("Venus");
        await other.JoinAsync();
        var list = Ui.Find(TablePaths.PlayerList);
        Image? shown = null;
        // The item is looked up anew at every check, because at first it may not be there; the
        // wait ends only when it exists and its picture has arrived.
        await world.SettleAsync(() =>
        {
            shown = Enumerable.Range(0, list.childCount).Select(list.GetChild).Where(i => i.activeSelf)
                .Select(i => i.GetChild(0).GetChild(0).GetComponent<Image>()!).FirstOrDefault();
            return shown?.sprite != null;
        });
        AssertProviderPicture(shown!);

        // The round has to settle first: the update below needs an existing last winner row, and a
        // later settlement would overwrite it.
        await world.StepUntilAsync(() => RpsCore.over, 35);
        await world.SettledAsync(1);
        await world.Backend.Backend.Store.WriteAsync<Mavo.Backend.Unit>(async session =>
        {
            await session.ExecuteAsync("UPDATE shared_data SET data_value = @winner WHERE group_id = 'Venus' AND data_key = 'LW'", new { winner = other.AccountId });
            return Mavo.Backend.Unit.Value;
        });
        DataManager.instance!.AccessData(TableDataKeys.LW);
        var winner = Ui.Get<Image>(TablePaths.LastWinnerAvatar);
        // Waits for the name as well as the picture, so that a picture belonging to the round's
        // real winner cannot end the wait early.
        await world.SettleAsync(() => winner.sprite != null && Ui.Get<Text>(TablePaths.LastWinnerText).text == "Bruno");
        AssertProviderPicture(winner);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_Facebook_player_sees_the_providers_picture_in_the_header_unless_a_built_in_one_is_chosen(bool builtInChosen)
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        // Marks the player as a Facebook user; the login that follows gives the provider a
        // signed-in person whose picture can be fetched.
        Prefs.SetInt(PrefKeys.FB, 1);
        var signedIn = false;
        world.Provider.LogInWithReadPermissions(["public_profile", "email"], result => signedIn = result.Error is null && !result.Cancelled);
        await world.SettleAsync(() => signedIn);
        var builtIn = Sprite.Create(new Texture(64, 64), new Rect(0, 0, 64, 64), Vector2.zero);
        // Only avatar 3 exists as a built-in picture, and the preference selects it in one of the
        // two cases.
        Resources.Add("Avatars/", n => n == "3" ? builtIn : null);
        if (builtInChosen) Prefs.SetInt(PrefKeys.Avatar, 3);

        await world.SitAsync("Venus");
        var header = Ui.Get<Image>(TablePaths.DisplayImage);
        await world.SettleAsync(() => header.sprite != null);
        // Extra frames after the first picture appears, so that a provider picture arriving late
        // and replacing the built-in one would be noticed.
        await world.FramesAsync(3);

        if (builtInChosen) Assert.Same(builtIn, header.sprite);
        else AssertProviderPicture(header);
    }

    /// <summary>
    /// GraphPath returns the part from the person's id onward, query included, whether the address
    /// is already relative or carries a host and the graph prefix. It returns null for everything
    /// else listed: a path outside the graph, one with "..", one that does not ask for a picture, a
    /// scheme other than http or https, and an encoded slash followed by dots in the query.
    /// </summary>
    [Theory]
    [InlineData("/123/picture?type=square&height=128&width=128", "/123/picture?type=square&height=128&width=128")]
    [InlineData("http://127.0.0.1:5180/social/facebook/graph/123/picture?type=square&height=128&width=128", "/123/picture?type=square&height=128&width=128")]
    [InlineData("https://mavo.example/social/facebook/graph/123/picture", "/123/picture")]
    [InlineData("http://pictures.example/bruno.png", null)]
    [InlineData("http://127.0.0.1:5180/social/facebook/graph/../../api/x/picture", null)]
    [InlineData("http://127.0.0.1:5180/social/facebook/graph/me", null)]
    [InlineData("/me?fields=email", null)]
    [InlineData("file:///social/facebook/graph/123/picture", null)]
    [InlineData("/123/picture?x=%2F..", null)]
    public void Only_picture_addresses_of_the_providers_graph_are_fetched(string address, string? path) =>
        Assert.Equal(path, AvatarPictures.GraphPath(address));
}
