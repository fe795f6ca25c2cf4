/*
 * Follows an account through the sign-in screen: sign-up, log-in by form, automatic sign-in from
 * saved values, log-out and a change of player. RegisterAsync creates an account ahead of time,
 * while SignUpAsync and the clicks go through the screen. A saved account lives in Prefs, so tests
 * of the automatic sign-in write those keys before Load. Success means more than a visible menu:
 * the backend, the room client and Prefs have to agree on the same player ID.
 */
using Mavo.Engine;
using Mavo.Game.Accounts;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Menus;
using Mavo.Game.Screens;
using Mavo.Protocol.Backend;
using Mavo.Protocol.Rooms;
using Xunit;

namespace Mavo.Game.Tests.GameScreen;

public class SignInFlowTests
{
    [Fact]
    public async Task A_newcomer_signs_up_and_lands_on_the_menu_connected_to_the_tables()
    {
        await using var game = await GameScreenSession.StartAsync();
        game.Load();
        Assert.True(game.Shown(GameScreenPaths.Welcome));
        Assert.True(game.Shown(GameScreenPaths.Choices));

        await game.SignUpAsync("ana", "ana@example.org", "secret123");

        var id = Prefs.GetString(PrefKeys.ID);
        // The backend's account ID is 16 upper-case hexadecimal digits. The label, the room client
        // and the user data request below are all checked against this one value.
        Assert.Matches("^[0-9A-F]{16}$", id);
        Assert.Equal("Mavo: 100.00", game.Find(GameScreenPaths.Balance).text);
        Assert.Equal("Player ID: " + id, game.Find(GameScreenPaths.PlayerId).text);
        Assert.Equal("ana", Prefs.GetString(PrefKeys.PlayerName));
        Assert.NotEqual("", Prefs.GetString(PrefKeys.EID));
        Assert.Equal(EntityKey.TitlePlayerType, Prefs.GetString(PrefKeys.ET));
        // The welcome and both loading layers have to be gone, as any of them left open would lie
        // over the finished menu.
        Assert.False(game.Shown(GameScreenPaths.Welcome));
        Assert.False(game.Shown(GameScreenPaths.MenuLoading));
        Assert.False(game.Shown(GameScreenPaths.SignInLoading));

        // The room service took the token the backend signed for this account, and the lobby lists the tables.
        Assert.True(game.Client.IsConnected);
        Assert.Equal(id, game.Client.UserId);
        Assert.True(game.Client.InLobby);
        Assert.Equal(LobbyId.DefaultLobby, game.Client.CurrentLobby);
        // The tables accept clicks only when the player is connected and admitted, so this is
        // checked besides the lobby state.
        Assert.True(game.Find(GameScreenPaths.TableCanvas).interactable);
        Assert.Equal("5 Players - Now", game.Find(GameScreenPaths.TablePlayers[0]).text);
        Assert.Equal("", game.Find(GameScreenPaths.Feedback).text);

        // A player without a stored avatar gets the default one on the backend.
        var data = await game.Ask<UserDataResult>((ok, fail) => GameServices.Backend.GetUserData(new GetUserDataRequest(id, ["AvatarIndex"]), ok, fail));
        Assert.Equal("1", data.Data["AvatarIndex"].Value);
    }

    [Fact]
    public async Task The_password_shown_in_clear_is_the_one_signed_up_with()
    {
        await using var game = await GameScreenSession.StartAsync();
        game.Load();
        game.Click("Accounts/Choices/SignUp");
        game.Type(GameScreenPaths.SignUpUserName, "bia").Type(GameScreenPaths.SignUpEmail, "bia@example.org")
            .Type(GameScreenPaths.SignUpPassword, "clear2see");

        // The eye moves the password to the clear field and leaves a single space in the masked
        // one, which is locked. The space tells the form to take the password from the other
        // field.
        game.Click("Accounts/SignUp/Eye");
        Assert.Equal(" ", game.Find(GameScreenPaths.SignUpPassword).text);
        Assert.Equal("clear2see", game.Find(GameScreenPaths.SignUpShowPass).text);
        Assert.False(game.Find(GameScreenPaths.SignUpPassword).interactable);

        game.Click("Accounts/SignUp/Submit");
        await game.Until(() => game.MenuIsLive, "the menu");

        // The stored password has to be the clear text and not the space left in the masked field,
        // or the next automatic sign-in would fail.
        Assert.Equal("clear2see", Prefs.GetString(PrefKeys.Pass));
        Assert.Equal("Mavo: 100.00", game.Find(GameScreenPaths.Balance).text);
    }

    [Fact]
    public async Task Sign_up_stops_at_the_first_broken_rule_before_any_request()
    {
        await using var game = await GameScreenSession.StartAsync();
        game.Load();
        game.Click("Accounts/Choices/SignUp");
        // Name and e-mail are empty and the password has no digit, so several rules are broken at
        // once. Only the first, the missing name, may be reported.
        game.Type(GameScreenPaths.SignUpPassword, "abcdefgh");

        game.Click("Accounts/SignUp/Submit");
        Assert.Equal("User name missing", game.Find(GameScreenPaths.SignUpLog).text);

        // With name and e-mail filled in, the unchanged password "abcdefgh" is the next thing to
        // fail. No e-mail has been stored at the end, so the attempt stopped before saving
        // anything.
        game.Type(GameScreenPaths.SignUpUserName, "caio").Type(GameScreenPaths.SignUpEmail, "caio@example.org");
        game.Click("Accounts/SignUp/Submit");
        Assert.Equal("Password should have numbers too", game.Find(GameScreenPaths.SignUpLog).text);
        Assert.False(Prefs.HasKey(PrefKeys.Email));
    }

    [Fact]
    public async Task Signing_up_with_a_taken_email_says_so()
    {
        await using var game = await GameScreenSession.StartAsync();
        // Creates the first account without the form, leaving the screen fresh for the second
        // player.
        await game.RegisterAsync("first", "same@example.org", "secret123");
        game.Load();
        game.Click("Accounts/Choices/SignUp");
        game.Type(GameScreenPaths.SignUpUserName, "second").Type(GameScreenPaths.SignUpEmail, "same@example.org")
            .Type(GameScreenPaths.SignUpPassword, "secret123");

        game.Click("Accounts/SignUp/Submit");
        // The log shows this interim text while the request runs, so any other text is the answer.
        await game.Until(() => game.Find(GameScreenPaths.SignUpLog).text != "Signing up.....", "the sign-up answer");

        Assert.Equal("This email is already registered in Mavo", game.Find(GameScreenPaths.SignUpLog).text);
    }

    [Theory]
    [InlineData(0, "The e-mail address or the password is wrong.")]
    [InlineData(1, "O e-mail ou a senha está errado.")]
    public async Task A_failed_log_in_says_what_failed_over_the_form_and_offers_the_choices_again_after_3_seconds(int lang, string message)
    {
        await using var game = await GameScreenSession.StartAsync();
        await game.RegisterAsync("dani", "dani@example.org", "secret123");
        // Set before Load so that the whole screen runs in the language of the case.
        Prefs.SetInt(PrefKeys.Lang, lang);
        game.Load();
        game.Click("Accounts/Choices/Email");
        game.Type(GameScreenPaths.LogInEmail, "dani@example.org").Type(GameScreenPaths.LogInPassword, "wrong1234");

        game.Click("Accounts/LogIn/Submit");
        // Waits for the prefix only; the error name after it is asserted below, so a wrong one
        // fails with a clear comparison instead of a timeout.
        await game.Until(() => game.Find(GameScreenPaths.LogInLog).text.StartsWith("Operation failed.. ", StringComparison.Ordinal), "the failure");

        Assert.Equal("Operation failed.. InvalidEmailOrPassword", game.Find(GameScreenPaths.LogInLog).text);
        // MainLog is a lookup for a Text, so its path is wrapped again as a GameObject lookup to
        // ask whether the object is visible.
        Assert.True(game.Shown(new ScreenLookup<GameObject>(GameScreenPaths.MainLog.Path)));
        Assert.Equal(message, game.Find(GameScreenPaths.MainLog).text);
        // Drawn after the form, so the form cannot hide it.
        var mainLog = game.Find(GameScreenPaths.MainLog).gameObject;
        Assert.True(mainLog.transform.GetSiblingIndex() > game.Find(GameScreenPaths.LogInPanel).transform.GetSiblingIndex());
        Assert.False(game.Shown(GameScreenPaths.SignInLoading));
        Assert.False(game.Shown(GameScreenPaths.Choices));
        // The typed e-mail stays stored after a failure, but no ID does, as the last line checks.
        // Without an ID the next start shows the panels instead of trying to sign in.
        Assert.Equal("dani@example.org", Prefs.GetString(PrefKeys.Email));
        // 2.9 seconds are just short of the delay, and 0.2 more make 3.1. The message disappears
        // when the choices return.
        game.Wait(2.9);
        Assert.False(game.Shown(GameScreenPaths.Choices));
        game.Wait(0.2);
        Assert.True(game.Shown(GameScreenPaths.Choices));
        Assert.False(game.Shown(new ScreenLookup<GameObject>(GameScreenPaths.MainLog.Path)));
        Assert.False(Prefs.HasKey(PrefKeys.ID));
    }

    [Fact]
    public async Task Enter_in_a_field_sends_its_form()
    {
        await using var game = await GameScreenSession.StartAsync();
        await game.RegisterAsync("eva", "eva@example.org", "secret123");
        game.Load();
        game.Click("Accounts/Choices/Email");

        game.Type(GameScreenPaths.LogInEmail, "eva@example.org");
        // Enter in the password field stands in for the submit button, which is never clicked
        // here.
        game.Runner.Type(game.Path(GameScreenPaths.LogInPassword), "secret123", submit: true);

        await game.Until(() => game.MenuIsLive, "the menu after Enter");
    }

    [Fact]
    public async Task The_user_name_field_keeps_the_servers_rule_while_typing()
    {
        await using var game = await GameScreenSession.StartAsync();
        game.Load();
        game.Click("Accounts/Choices/SignUp");

        // The two spaces are dropped and the accented letter, hyphen and underscore stay. The
        // remaining text is cut at 20 characters, which is right after the underscore, so "Junior"
        // is lost.
        game.Type(GameScreenPaths.SignUpUserName, "José da Silva-Pereira_Junior");

        Assert.Equal("JosédaSilva-Pereira_", game.Find(GameScreenPaths.SignUpUserName).text);
        Assert.Contains("3 to 20", ((Text)game.Find(GameScreenPaths.SignUpUserName).placeholder!).text);
    }

    [Fact]
    public async Task A_saved_e_mail_account_signs_in_by_itself_at_start()
    {
        await using var game = await GameScreenSession.StartAsync();
        var id = await game.RegisterAsync("eva", "eva@example.org", "secret123");
        // ID, e-mail and password together make up the saved account that Load picks up.
        Prefs.SetString(PrefKeys.ID, id);
        Prefs.SetString(PrefKeys.Email, "eva@example.org");
        Prefs.SetString(PrefKeys.Pass, "secret123");

        game.Load();
        // Checked before anything is awaited: the loading layer has to cover the start at once,
        // without the choices showing first.
        Assert.True(game.Shown(GameScreenPaths.SignInLoading));
        Assert.False(game.Shown(GameScreenPaths.Choices));
        await game.Until(() => game.MenuIsLive, "the automatic sign-in");
        await game.Settle();

        Assert.Equal(id, game.Client.UserId);
        Assert.False(game.Shown(GameScreenPaths.SignInLoading));
        Assert.False(game.Shown(GameScreenPaths.Welcome));
    }

    /// <summary>
    /// With both flags set Facebook wins. The case with neither flag is left out because it signs
    /// in by e-mail and opens no dialog.
    /// </summary>
    [Theory]
    [InlineData(true, true, "Facebook")]
    [InlineData(true, false, "Facebook")]
    [InlineData(false, true, "Google")]
    public async Task A_saved_social_account_takes_its_provider_first(bool facebook, bool google, string provider)
    {
        await using var game = await GameScreenSession.StartAsync();
        var id = await game.RegisterAsync("fia", "fia@example.org", "secret123");
        Prefs.SetString(PrefKeys.ID, id);
        Prefs.SetString(PrefKeys.Email, "fia@example.org");
        Prefs.SetString(PrefKeys.Pass, "secret123");
        // A flag that is false stays absent instead of being stored as 0.
        if (facebook) Prefs.SetInt(PrefKeys.FB, 1);
        if (google) Prefs.SetInt(PrefKeys.GL, 1);

        game.Load();
        await game.Until(() => GameObject.Find(ProviderDialogLayer.Root) != null, "the provider's dialog");

        Assert.Equal(provider, GameObject.Find(ProviderDialogLayer.Root + "/Card/Title")!.GetComponent<Text>()!.text);
        // The saved e-mail and password are valid, so a sign-in here would mean the form account
        // was used ahead of the provider.
        Assert.False(GameServices.Backend.IsSignedIn);
    }

    [Fact]
    public async Task Log_out_removes_the_account_keys_keeps_the_rest_and_returns_to_the_sign_in()
    {
        await using var game = await GameScreenSession.StartAsync();
        game.Load();
        await game.SignUpAsync("gil", "gil@example.org", "secret123");
        // Fills account keys and device keys side by side, to show that log-out tells them apart.
        // Language, club entry, Earn and the reward time have to survive.
        Prefs.SetInt(PrefKeys.Avatar, 4);
        Prefs.SetString(PrefKeys.Username, "gil");
        Prefs.SetInt(PrefKeys.Lang, 0);
        Prefs.SetInt(PrefKeys.PF("ClubeMavo"), 3);
        Prefs.SetInt(PrefKeys.Earn, 1);
        // Kept for the comparison after log-out; otherwise a player could log out and in again to
        // change the waiting time.
        var nextReward = Prefs.GetString(PrefKeys.NextReward);

        await game.LogOutAsync();

        // The key is passed as the message too, so a failure names the key that was left behind.
        Assert.All(PrefKeys.AccountKeysInDeletionOrder, key => Assert.False(Prefs.HasKey(key), key));
        // The default of -1 keeps a deleted key from passing as the stored 0.
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Lang, -1));
        Assert.Equal(3, Prefs.GetInt(PrefKeys.PF("ClubeMavo")));
        Assert.True(Prefs.HasKey(PrefKeys.Earn));
        Assert.Equal(nextReward, Prefs.GetString(PrefKeys.NextReward));
        Assert.False(GameServices.Backend.IsSignedIn);
        Assert.False(game.Client.IsConnected);
        Assert.True(game.Shown(GameScreenPaths.Welcome));
        Assert.True(game.Shown(GameScreenPaths.Choices));

        // The same player logs in again on the fresh screen.
        game.Click("Accounts/Choices/Email");
        game.Type(GameScreenPaths.LogInEmail, "gil@example.org").Type(GameScreenPaths.LogInPassword, "secret123");
        game.Click("Accounts/LogIn/Submit");
        // The menu and the lobby come back on separate paths, so both are awaited.
        await game.Until(() => game.MenuIsLive && game.Client.InLobby, "the second log-in");
        Assert.Equal("Mavo: 100.00", game.Find(GameScreenPaths.Balance).text);
    }

    [Fact]
    public async Task The_next_player_on_the_device_meets_the_tables_as_themselves()
    {
        await using var game = await GameScreenSession.StartAsync();
        game.Load();
        await game.SignUpAsync("ivo", "ivo@example.org", "secret123");
        // Read now, because the second sign-up stores its own ID under the same key.
        var first = Prefs.GetString(PrefKeys.ID);

        await game.LogOutAsync();
        await game.SignUpAsync("lara", "lara@example.org", "secret456");
        await game.Until(() => game.Client.InLobby, "the lobby");

        var second = Prefs.GetString(PrefKeys.ID);
        Assert.NotEqual(first, second);
        // The room client outlives the change of player, so it has to have dropped the first
        // identity. Its ID, the backend's and the stored one must match, or the second player
        // would sit at the tables as the first.
        Assert.Equal(second, game.Client.UserId);
        Assert.Equal(second, GameServices.Backend.AccountId);
    }
}
