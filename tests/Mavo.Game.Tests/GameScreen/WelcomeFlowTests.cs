/*
 * Covers the welcome layer and the helpers around sign-in: starting offline, coming back from a
 * table, help bubbles, password recovery and a refused room token. Conditions such as
 * reachability, saved Prefs or client settings are set after StartAsync and before Load, so the
 * screen starts with them. Requests are awaited with Until or Settle, while timed layers are
 * tested by moving the clock to just before and just after their limit.
 */
using Mavo.Engine;
using Mavo.Game.Accounts;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Screens;
using Xunit;
using EngineScreens = Mavo.Engine.Screens;

namespace Mavo.Game.Tests.GameScreen;

public class WelcomeFlowTests
{
    [Fact]
    public async Task Without_internet_the_welcome_says_so_and_nothing_signs_in()
    {
        await using var game = await GameScreenSession.StartAsync();
        var id = await game.RegisterAsync("wan", "wan@example.org", "secret123");
        // A complete saved account would sign in by itself, so only the missing network can stop
        // it.
        Prefs.SetString(PrefKeys.ID, id);
        Prefs.SetString(PrefKeys.Email, "wan@example.org");
        Prefs.SetString(PrefKeys.Pass, "secret123");
        game.Host.Reachability = NetworkReachability.NotReachable;

        game.Load();
        // Gives a sign-in that was started by mistake time to show up; without it the checks below
        // could pass too early.
        await game.Settle();

        Assert.Equal("No Internet Connection", game.Find(GameScreenPaths.WelcomeLog).text);
        Assert.False(game.Shown(GameScreenPaths.SignInLoading));
        Assert.False(game.Shown(GameScreenPaths.Choices));
        Assert.False(GameServices.Backend.IsSignedIn);
        Assert.False(WelcomeManager.start);

        // Being offline does not lock the player in: the button still leads to the choices.
        game.Click("Welcome/Continue");
        Assert.True(game.Shown(GameScreenPaths.Choices));
        Assert.False(game.Shown(GameScreenPaths.Welcome));
    }

    [Fact]
    public async Task Back_from_a_table_the_welcome_hides_at_once_and_the_player_is_signed_in_again()
    {
        await using var game = await GameScreenSession.StartAsync();
        game.Load();
        await game.SignUpAsync("xana", "xana@example.org", "secret123");
        game.Click(GameScreenPaths.TableButtons[0]);
        await game.Until(() => GameObject.Find(GameScreenSession.TableMarker) != null, "the table");

        // Leaves the room for good but keeps the room client connected, which is the state a
        // player returns in.
        game.Client.LeaveRoom(becomeInactive: false);
        EngineScreens.Load(Game.Screens.GameScreen.Name);
        // Runs the first frame without moving the clock, so the welcome has to hide at once and
        // not after a delay.
        game.Frame(0);
        Assert.False(game.Shown(GameScreenPaths.Welcome));
        // The room client is still connected from the table, so the lobby can come back before the
        // new sign-in's room token does; the tables open with the token.
        await game.Until(() => game.MenuIsLive && game.Client.InLobby && game.Find(GameScreenPaths.TableCanvas).interactable, "the lobby again");
        await game.Settle();

        Assert.Equal("Mavo: 100.00", game.Find(GameScreenPaths.Balance).text);
    }

    [Fact]
    public async Task Help_bubbles_open_on_the_question_mark_and_close_by_themselves_after_5_seconds()
    {
        await using var game = await GameScreenSession.StartAsync();
        game.Load();
        game.Click("Accounts/Choices/Email");

        game.Click("Accounts/LogIn/EmailHelpButton");
        Assert.True(game.Shown(GameScreenPaths.EmailHelp));
        // 4.9 seconds are still within the limit; 0.2 more make 5.1 and close the bubble.
        game.Wait(4.9);
        Assert.True(game.Shown(GameScreenPaths.EmailHelp));
        game.Wait(0.2);
        Assert.False(game.Shown(GameScreenPaths.EmailHelp));

        // The button toggles: the second click closes the bubble without waiting for the 5
        // seconds.
        game.Click("Accounts/LogIn/PasswordHelpButton");
        game.Click("Accounts/LogIn/PasswordHelpButton");
        Assert.False(game.Shown(GameScreenPaths.PassHelp));
    }

    [Fact]
    public async Task Recovery_sends_a_mail_to_the_account_address()
    {
        await using var game = await GameScreenSession.StartAsync();
        await game.RegisterAsync("yara", "yara@example.org", "secret123");
        game.Load();
        game.Click("Accounts/Choices/Email");
        game.Click("Accounts/LogIn/Forgot");

        game.Type(GameScreenPaths.RecoveryEmail, "yara@example.org");
        game.Click("Accounts/Recovery/Send");
        await game.Until(() => game.Find(GameScreenPaths.RecoveryLog).text != "", "the recovery answer");

        Assert.Equal("If the address is registered, a mail is on its way", game.Find(GameScreenPaths.RecoveryLog).text);
        // Each mail sent is a file in the outbox folder, so one file means one mail.
        Assert.Single(Directory.GetFiles(game.Backend.MailOutbox));

        // An address nobody signed up with gets the same answer, and no mail goes out.
        game.Find(GameScreenPaths.RecoveryLog).text = "";
        game.Find(GameScreenPaths.RecoveryEmail).text = "";
        game.Type(GameScreenPaths.RecoveryEmail, "nobody@example.org");
        game.Click("Accounts/Recovery/Send");
        // Works only because the log was emptied above; the first answer would otherwise end this
        // wait at once.
        await game.Until(() => game.Find(GameScreenPaths.RecoveryLog).text != "", "the second recovery answer");
        Assert.Equal("If the address is registered, a mail is on its way", game.Find(GameScreenPaths.RecoveryLog).text);
        // The count is still one, from the first request. The screen alone must not reveal whether
        // an address has an account.
        Assert.Single(Directory.GetFiles(game.Backend.MailOutbox));
    }

    [Fact]
    public async Task A_refused_table_pass_after_sign_in_says_so_and_offers_the_choices_again()
    {
        await using var game = await GameScreenSession.StartAsync();
        // An app ID of 300 characters makes the room token request fail, while the account
        // requests go through.
        ClientSettings.Current = new ClientSettings { RoomAppId = new string('x', 300) };
        game.Load();
        game.Click("Accounts/Choices/SignUp");
        game.Type(GameScreenPaths.SignUpUserName, "zeca").Type(GameScreenPaths.SignUpEmail, "zeca@example.org")
            .Type(GameScreenPaths.SignUpPassword, "secret123");
        game.Click("Accounts/SignUp/Submit");
        await game.Until(() => game.Find(GameScreenPaths.MainLog).text.StartsWith("Signed in, but the tables", StringComparison.Ordinal), "the failure");

        Assert.Equal("Operation failed", game.Find(GameScreenPaths.SignUpLog).text);
        // The account is signed in but has no token, so the tables stay locked.
        Assert.False(game.Find(GameScreenPaths.TableCanvas).interactable);
        Assert.False(game.Shown(GameScreenPaths.SignInLoading));
        // The choices return after the message has been up for about three seconds, so the player
        // can try again.
        game.Wait(3.1);
        Assert.True(game.Shown(GameScreenPaths.Choices));
    }
}
