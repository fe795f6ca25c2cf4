/*
 * Drives the "Game" screen from end to end: each test starts a session, loads the screen, signs a
 * player up, then clicks, types or moves time on, and checks the result in the labels, the stored
 * preferences or the backend. Preferences and client settings are shared static state, so a test
 * that depends on a starting value writes it after the session starts and before the screen loads.
 * Backend answers arrive later than the press that asks for them, so a test settles the session
 * before it asserts on them. The session is disposed at the end of each test.
 */
using System.Globalization;
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Menus;
using Mavo.Game.Screens;
using Mavo.Protocol.Backend;
using Xunit;

namespace Mavo.Game.Tests.GameScreen;

public class MenuFlowTests
{
    /// <summary>
    /// Loads the screen before signing up, because the sign-up goes through that screen. The caller
    /// owns the returned session and must dispose it. A test that has to write preferences or
    /// settings before the load can't use this helper and repeats the steps itself.
    /// </summary>
    private static async Task<GameScreenSession> SignedInAsync(string name)
    {
        var game = await GameScreenSession.StartAsync();
        game.Load();
        await game.SignUpAsync(name, name + "@example.org", "secret123");
        return game;
    }

    /// <summary>
    /// Asks the backend rather than reading the label, so a test can tell money really granted from
    /// money only displayed. The amount is in hundredths: 20000 here is "200.00" on the screen.
    /// </summary>
    private static async Task<int> BalanceAsync(GameScreenSession game)
    {
        var inventory = await game.Ask<InventoryResult>((ok, fail) => GameServices.Backend.GetInventory(ok, fail));
        return inventory.VirtualCurrency[CurrencyCodes.Mavo];
    }

    [Fact]
    public async Task The_daily_reward_comes_after_24_hours_and_is_collected_once()
    {
        await using var game = await SignedInAsync("nina");
        Assert.False(game.Shown(GameScreenPaths.DailyRewardPanel));

        // Stops an hour short of the day first, then adds the last hour: 23 * 3600 + 3600 seconds
        // is exactly 24 hours, the moment the panel must appear.
        game.Frame(23 * 3600);
        Assert.False(game.Shown(GameScreenPaths.DailyRewardPanel));
        game.Frame(3600);
        Assert.True(game.Shown(GameScreenPaths.DailyRewardPanel));

        // Both presses come before the session settles, so the second one lands while the first
        // may still be waiting for its answer. The balance of 20000 below shows that only one
        // grant went through.
        game.Click("Menu/DailyReward/Collect");
        game.Click("Menu/DailyReward/Collect");
        await game.Settle();

        Assert.Equal("Collected", game.Find(GameScreenPaths.CollectLabel).text);
        Assert.False(game.Find(GameScreenPaths.Collect).interactable);
        Assert.Equal(20000, await BalanceAsync(game));
        Assert.Equal("Mavo: 200.00", game.Find(GameScreenPaths.Balance).text);
        // The next reward time is stored as a decimal string of DateTime ticks, hence the
        // culture-invariant parse. The one-second tolerance allows for the time between collecting
        // and this check.
        var next = new DateTime(long.Parse(Prefs.GetString(PrefKeys.NextReward), CultureInfo.InvariantCulture));
        Assert.Equal(Time.LocalNow.AddHours(24), next, TimeSpan.FromSeconds(1));
        // The panel closes by itself a little after the collection, which is why the "Collected"
        // label is checked before this wait. The 23 hours that follow still fall short of the next
        // 24, so the panel must stay hidden.
        game.Wait(2.1);
        Assert.False(game.Shown(GameScreenPaths.DailyRewardPanel));
        game.Frame(23 * 3600);
        Assert.False(game.Shown(GameScreenPaths.DailyRewardPanel));
    }

    /// <summary>
    /// The two values fail in different ways: the first is no number at all, while "-42" parses as
    /// a long but is below the smallest tick count a DateTime accepts.
    /// </summary>
    [Theory]
    [InlineData("not a number")]
    [InlineData("-42")]
    public async Task An_unreadable_reward_time_makes_the_reward_due_at_once(string stored)
    {
        await using var game = await GameScreenSession.StartAsync();
        Prefs.SetString(PrefKeys.NextReward, stored);
        game.Load();
        await game.SignUpAsync("olga", "olga@example.org", "secret123");

        Assert.True(game.Shown(GameScreenPaths.DailyRewardPanel));
    }

    [Fact]
    public async Task The_reward_waits_for_a_signed_in_player()
    {
        await using var game = await GameScreenSession.StartAsync();
        // Zero ticks is the earliest DateTime, so the reward is long due. With the time condition
        // met, only the missing sign-in can keep the panel hidden.
        Prefs.SetString(PrefKeys.NextReward, "0");
        game.Load();

        Assert.False(game.Shown(GameScreenPaths.DailyRewardPanel));
    }

    [Fact]
    public async Task Portuguese_is_the_first_start_default_and_a_choice_of_English_survives_the_reload()
    {
        await using var game = await GameScreenSession.StartAsync();
        // Without the key the load finds no earlier choice of language, which is what makes this a
        // first start. The value 1 stands for Portuguese and 0 for English.
        Prefs.DeleteKey(PrefKeys.Lang);
        game.Load();
        await game.SignUpAsync("paulo", "paulo@example.org", "secret123");
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Lang));
        Assert.StartsWith("Suas Vitórias: ", game.Find(GameScreenPaths.Wins).text);
        Assert.Equal("Mesas públicas", GameObject.Find("Game/Lobby/Heading")!.GetComponent<Text>()!.text);

        game.Find(GameScreenPaths.Language).value = 0;
        game.Frame(0);
        // Choosing a language reloads the screen, so the test waits for the new menu to be live
        // before it looks anything up.
        await game.Until(() => game.MenuIsLive, "the menu after the reload");
        await game.Settle();

        Assert.Equal(0, Prefs.GetInt(PrefKeys.Lang));
        Assert.Equal(0, game.Find(GameScreenPaths.Language).value);
        Assert.StartsWith("Your Wins: ", game.Find(GameScreenPaths.Wins).text);
        Assert.Equal("5 Players - Now", game.Find(GameScreenPaths.TablePlayers[0]).text);
    }

    [Fact]
    public async Task A_picked_avatar_is_shown_and_stored_for_others_to_see()
    {
        await using var game = await SignedInAsync("rui");

        game.Click("Menu/Header/EditProfile");
        game.Click("Menu/Profile/Avatars/Content/Avatar3");
        await game.Settle();

        Assert.Equal(3, Prefs.GetInt(PrefKeys.Avatar));
        var picture = Resources.Load<Sprite>("Avatars/3");
        Assert.Same(picture, game.Find(GameScreenPaths.HeaderAvatar).sprite);
        Assert.Same(picture, game.Find(GameScreenPaths.AvatarEdit).sprite);
        // Reads the value back from the backend by player ID. The permission matters as much as
        // the value: it has to be public for other players to read the avatar.
        var data = await game.Ask<UserDataResult>((ok, fail) =>
            GameServices.Backend.GetUserData(new GetUserDataRequest(Prefs.GetString(PrefKeys.ID), ["AvatarIndex"]), ok, fail));
        Assert.Equal("3", data.Data["AvatarIndex"].Value);
        Assert.Equal(DataPermission.Public, data.Data["AvatarIndex"].Permission);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-2")]
    public async Task A_stored_index_of_0_or_below_keeps_the_local_choice(string stored)
    {
        await using var game = await SignedInAsync("sara");
        // The local choice of 5 differs from both stored values, so a wrong overwrite would show.
        // The index is fetched again below and the session settled, otherwise the assertions could
        // pass before the answer had arrived.
        Prefs.SetInt(PrefKeys.Avatar, 5);
        await game.Ask<EmptyResult>((ok, fail) => GameServices.Backend.UpdateUserData(
            new UpdateUserDataRequest(new Dictionary<string, string?> { ["AvatarIndex"] = stored }, Permission: DataPermission.Public), ok, fail));

        MenuManager.instance!.GetPlayerAvatarIndex();
        await game.Settle();

        Assert.Equal(5, Prefs.GetInt(PrefKeys.Avatar));
        Assert.Same(Resources.Load<Sprite>("Avatars/5"), game.Find(GameScreenPaths.HeaderAvatar).sprite);
    }

    [Fact]
    public async Task A_typed_name_is_saved_trimmed_and_shown_as_typed()
    {
        await using var game = await SignedInAsync("tom");
        game.Click("Menu/Header/EditProfile");

        game.Type(GameScreenPaths.DisplayName, "  <color=red>Tom</color>  ");
        game.Click("Menu/Profile/SaveName");
        await game.Settle();

        Assert.Equal("<color=red>Tom</color>", Prefs.GetString(PrefKeys.PlayerName));
        var shown = game.Find(GameScreenPaths.DisplayName).textComponent!;
        // With rich text off, the tags in the name are drawn as plain characters instead of
        // colouring it. Only the outer spaces are lost on saving.
        Assert.False(shown.supportRichText);
        Assert.Equal("<color=red>Tom</color>", shown.shownText);
        Assert.Equal("Name saved.", game.Find(GameScreenPaths.DisplayNameLog).text);
    }

    [Theory]
    [InlineData(0, "Here is my Mavo ID", "Copy", "Close")]
    [InlineData(1, "Aqui está meu ID do Mavo", "Copiar", "Fechar")]
    public async Task Sharing_the_id_speaks_the_players_language(int lang, string subject, string copy, string close)
    {
        await using var game = await SignedInAsync("lia");
        // The language changes after the screen has loaded, so the dialog has to follow the
        // preference as it stands when Share is pressed.
        Prefs.SetInt(PrefKeys.Lang, lang);

        game.Click("Menu/Header/Share");

        var dialog = GameObject.Find("Share Dialog")!.GetComponent<ShareDialog>()!;
        Assert.Equal(subject, dialog.subject);
        Assert.Equal(Prefs.GetString(PrefKeys.ID), dialog.body);
        string caption(string button) => dialog.gameObject.FindChild("Panel/" + button + "/Label")!.GetComponent<Text>()!.text;
        Assert.Equal((copy, close), (caption("Copy"), caption("Close")));
    }

    [Fact]
    public async Task A_name_the_backend_refuses_says_why_in_the_players_language_after_enter()
    {
        await using var game = await SignedInAsync("ugo");
        Prefs.SetInt(PrefKeys.Lang, 1);
        game.Click("Menu/Header/EditProfile");

        // Submits with Enter instead of the save button, so this covers the other way to save.
        // Three spaces trim to an empty name, below the minimum of 1 character, and the stored
        // name stays "ugo".
        game.Runner.Type(game.Path(GameScreenPaths.DisplayName), "   ", submit: true);
        await game.Settle();

        Assert.Equal("Nome não salvo: O nome de exibição tem de 1 a 64 caracteres.", game.Find(GameScreenPaths.DisplayNameLog).text);
        Assert.Equal("ugo", Prefs.GetString(PrefKeys.PlayerName));
    }

    [Fact]
    public async Task The_club_welcome_notice_shows_the_club_name_as_typed_and_its_button_marks_the_club_seen()
    {
        await using var game = await SignedInAsync("ugo");

        MenuManager.instance!.showNotif("<b>Tigres</b>", "0123456789ABCDEF");
        game.Frame(0);

        Assert.True(game.Shown(GameScreenPaths.WelcomeClubPanel));
        Assert.Equal("Hurrah! <b>Tigres</b>!!", game.Find(GameScreenPaths.WelcomeClubMessage).shownText);
        // A second notice replaces the first: one press enters one club, the one named last.
        MenuManager.instance.showNotif("Leoes", "1123456789ABCDEF");
        game.Click("Menu/WelcomeClub/Go");
        // The club's name itself is the preference key that marks the club as seen, so the
        // replaced notice must leave no key behind.
        Assert.False(Prefs.HasKey("<b>Tigres</b>"));
        Assert.Equal(1, Prefs.GetInt("Leoes"));
        Assert.Equal("1123456789ABCDEF", Mavo.Game.Clubs.ClubManager.clubId);
    }

    [Fact]
    public async Task Links_open_what_the_settings_name_and_those_without_an_address_are_hidden()
    {
        await using var game = await GameScreenSession.StartAsync();
        // The settings must be in place before the load, because the links are shown or hidden
        // from them. Only one address is given, which leaves the other three links to be hidden.
        ClientSettings.Current = new ClientSettings { Links = new ClientLinks { LinkPage = "https://links.example.org/mavo" } };
        game.Load();
        await game.SignUpAsync("vera", "vera@example.org", "secret123");

        game.Click("Menu/Header/Links/LinkPage");

        Assert.Equal(["https://links.example.org/mavo"], game.Host.Urls.Opened.Select(u => u.ToString()));
        string[] hidden = ["Facebook", "Instagram", "MoreLinks"];
        // Looks at each link's own active flag, so a closed parent panel can't make a link count
        // as hidden.
        Assert.All(hidden, name => Assert.False(Mavo.Game.Table.Ui.Find(GameScreenPaths.Root + "/Menu/Header/Links/" + name).activeSelf));
        Assert.True(Mavo.Game.Table.Ui.Find(GameScreenPaths.Root + "/Menu/Header/Links/LinkPage").activeSelf);
    }
}
