using Mavo.Tables;
using Mavo.Engine;
using Mavo.Game.Data;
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
        Assert.Equal(20, TableManager.maxChoose / 100);
        Assert.False(Ui.Find(TablePaths.ClubInfo).activeSelf);
        Assert.False(Ui.Find(TablePaths.PF).activeSelf);
        Assert.False(Ui.Find(TablePaths.AccumPanel).activeSelf);
        Assert.Same(Mavo.Game.Table.Sprites.Coin, Ui.Get<Image>(TablePaths.MavoImage).sprite);
        Assert.Equal("Players: 6/20", Ui.Get<Text>(TablePaths.PlayerCount).text);

        var other = await world.AddPlayerAsync("Bruno");
        await other.JoinAsync();
        await world.FramesAsync(2);
        Assert.Equal("Players: 7/20", Ui.Get<Text>(TablePaths.PlayerCount).text);
        var list = Ui.Find(TablePaths.PlayerList);
        var shown = Enumerable.Range(0, list.childCount).Select(list.GetChild).Where(i => i.activeSelf).ToList();
        Assert.Equal("Bruno", Assert.Single(shown).GetChild(1).GetComponent<Text>()!.text);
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
        other.Rooms.NickName = "";
        if (gameSitsFirst) await world.SitAsync("Venus");
        await other.JoinAsync();
        if (!gameSitsFirst) await world.SitAsync("Venus");
        await world.FramesAsync(2);
        Assert.Equal([""], ShownNames());

        other.Rooms.NickName = "Bruno";
        await world.FramesAsync(2);

        Assert.Equal(["Bruno"], ShownNames());
    }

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
        Assert.Equal(6, TableManager.maxChoose);
        Assert.Equal(0, world.RoomValue(RoomKeys.A));
        Assert.Equal("Jogadores: 5/20", Ui.Get<Text>(TablePaths.PlayerCount).text);
    }

    [Fact]
    public async Task The_last_winner_shows_a_bot_by_its_record_and_a_player_by_the_name_of_the_account()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        Resources.Add("Bots/", n => n == "12" ? new BotPlayer { Name = "Tiago", AvatarIndex = 3 } : null);
        await world.SitAsync("Venus");
        var table = GameHandler.Instance!;
        var store = DataManager.instance!;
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

        await world.StepAsync(2.0, 2.0f);
        await world.StepAsync(4.0);

        Assert.True(Ui.Find(TablePaths.DrawPanel).activeSelf);
        Assert.Equal(world.RoomValue(RoomKeys.DN), table.dn);
        Assert.True(Ui.Find(TablePaths.LosePanel).activeSelf || Ui.Find(TablePaths.WonPanel).activeSelf);
    }

    [Fact]
    public async Task A_lost_connection_shows_the_disconnected_panel_until_C_seats_the_player_at_the_same_table_again()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        await world.SitAsync("Mars");

        world.RoomServer.Restart();
        await world.FramesAsync(3);
        Assert.True(Ui.Find(TablePaths.DisconnectedPanel).activeSelf);

        new StepRunner(world.Host).Press(KeyCode.C);
        await world.SettleAsync(() => world.Rooms.InRoom);
        await world.FramesAsync(3);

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
        world.Rooms.LeftRoom += () => left++;

        world.RoomServer.LoseRooms(TableWorld.AppId, "1", refusedJoins);
        await world.FramesAsync(2);
        Assert.Equal(refusedJoins > 0, Ui.Find(TablePaths.DisconnectedPanel).activeSelf);
        // The waits between tries pass on the table's clock; no input from the player.
        await world.StepUntilAsync(() => world.Rooms.InRoom, seconds: 5);
        await world.FramesAsync(3);

        Assert.Equal("Mars", world.Rooms.CurrentRoom!.Name);
        Assert.True(world.Rooms.IsMasterClient);
        Assert.Equal(0, left);
        Assert.False(Ui.Find(TablePaths.DisconnectedPanel).activeSelf);
        Assert.Equal(TableScreen.Name, EngineScreens.activeName);
        Assert.DoesNotContain("Game", world.ScreensLoaded);
    }

    [Fact]
    public async Task The_loading_numbers_are_four_different_board_numbers()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        await world.SitAsync("Venus");
        var loading = Ui.Find(TablePaths.LoadingNumbers).GetComponent<LoadingRand>()!;

        loading.Refresh();

        var shown = loading.numbers.Select(t => int.Parse(t.text, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(4, shown.Distinct().Count());
        Assert.All(shown, n => Assert.InRange(n, 1, 36));
        Assert.False(Ui.Find(TablePaths.LoadingPanel).activeSelf);
    }

    [Fact]
    public async Task A_player_without_a_built_in_picture_shows_the_profile_picture_cut_to_its_corner()
    {
        await using var world = await TableWorld.StartAsync();
        await world.SignInAsync();
        var picture = await File.ReadAllBytesAsync(Path.Combine(AppContext.BaseDirectory, "Assets", "Avatars", "1.png"));
        using var listener = new System.Net.HttpListener();
        var port = System.Net.IPEndPoint.Parse("127.0.0.1:0");
        using (var probe = new System.Net.Sockets.TcpListener(port))
        {
            probe.Start();
            port = (System.Net.IPEndPoint)probe.LocalEndpoint;
        }
        var address = "http://127.0.0.1:" + port.Port + "/";
        listener.Prefixes.Add(address);
        listener.Start();
        _ = Task.Run(async () =>
        {
            var context = await listener.GetContextAsync();
            context.Response.ContentType = "image/png";
            await context.Response.OutputStream.WriteAsync(picture);
            context.Response.Close();
        });
        var other = await world.AddPlayerAsync("Bruno");
        await world.CallAsync<EmptyResult>((ok, fail) => other.Api.UpdateAvatarUrl(new UpdateAvatarUrlRequest(address + "bruno.png"), ok, fail));

        await world.SitAsync("Venus");
        await other.JoinAsync();
        var list = Ui.Find(TablePaths.PlayerList);
        Image? shown = null;
        await world.SettleAsync(() =>
        {
            shown = Enumerable.Range(0, list.childCount).Select(list.GetChild).Where(i => i.activeSelf)
                .Select(i => i.GetChild(0).GetChild(0).GetComponent<Image>()!).FirstOrDefault();
            // No pictures are shipped to the tests, so any picture shown is the fetched one.
            return shown?.sprite != null;
        });

        var sprite = shown!.sprite!;
        Assert.Equal(Math.Min(130, sprite.texture.width), sprite.rect.width);
        Assert.Equal(Math.Min(130, sprite.texture.height), sprite.rect.height);
    }
}
