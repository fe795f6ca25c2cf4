/*
 * Presses keys on the headless main screen, then reads which panels are shown, whether a quit was
 * requested and what Prefs holds. The Escape tests go one press at a time and check the quit flag
 * along the way, so a press that closed two levels or quit early would fail. The Enter test signs
 * in through a provider dialog and then submits the referral form, first blank and then filled.
 */
using Mavo.Engine;
using Mavo.Game.Data;
using Mavo.Game.Screens;
using Xunit;

namespace Mavo.Game.Tests.GameScreen;

/// <summary>Escape goes back one step and leaves the app from its top; Enter sends a form as its button would.</summary>
public class EscapeAndEnterTests
{
    /// <summary>
    /// The runner takes full paths, unlike the session's helpers, which add the Game root
    /// themselves: "Set" becomes "Game/Referral/Card/Set".
    /// </summary>
    private static string Referral(string path) => "Game/Referral/Card/" + path;

    [Fact]
    public async Task Escape_steps_back_from_a_sign_in_form_to_the_choices_and_from_there_quits()
    {
        await using var game = await GameScreenSession.StartAsync();
        game.Load();
        game.Click("Accounts/Choices/Email").Type(GameScreenPaths.LogInEmail, "eva@example.org");

        // The first Escape only leaves the field being typed in.
        game.Runner.Press(KeyCode.Escape);
        Assert.True(game.Shown(GameScreenPaths.LogInPanel));
        game.Runner.Press(KeyCode.Escape);
        Assert.False(game.Shown(GameScreenPaths.LogInPanel));
        Assert.True(game.Shown(GameScreenPaths.Choices));
        Assert.False(Application.quitRequested);

        game.Runner.Press(KeyCode.Escape);
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public async Task Escape_closes_the_menus_panels_one_a_press_before_it_quits()
    {
        await using var game = await GameScreenSession.StartAsync();
        game.Load();
        await game.SignUpAsync("iris", "iris@example.org", "secret123");
        // Referral opens on top of the profile, leaving two levels to close before the note in the
        // column; the quit therefore comes on the fourth press.
        game.Click("Menu/Header/EditProfile").Click("Menu/Profile/Referral");

        game.Runner.Press(KeyCode.Escape);
        Assert.False(game.Runner.IsShown("Game/Referral"));
        Assert.True(game.Runner.IsShown("Game/Menu/Profile"));
        game.Runner.Press(KeyCode.Escape);
        Assert.False(game.Runner.IsShown("Game/Menu/Profile"));
        Assert.False(Application.quitRequested);

        // A player in no club still has the note on joining one open in the column.
        Assert.True(game.Shown(GameScreenPaths.EarnPanel));
        game.Runner.Press(KeyCode.Escape);
        Assert.False(game.Shown(GameScreenPaths.EarnPanel));
        Assert.False(Application.quitRequested);

        game.Runner.Press(KeyCode.Escape);
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public async Task Quitting_waits_while_a_panel_with_no_way_back_is_open()
    {
        await using var game = await GameScreenSession.StartAsync();
        game.Load();
        await game.SignUpAsync("otto", "otto@example.org", "secret123");
        // One frame of 86,400 seconds passes a whole day at once; Wait would cut the same span
        // into over five million frames of 1/60 s.
        game.Frame(24 * 3600);
        Assert.True(game.Shown(GameScreenPaths.DailyRewardPanel));

        game.Runner.Press(KeyCode.Escape);
        Assert.False(Application.quitRequested);
        Assert.True(game.Shown(GameScreenPaths.DailyRewardPanel));
    }

    [Fact]
    public async Task Enter_sends_the_provider_form_and_sets_the_referral_name_but_not_while_the_button_is_off()
    {
        await using var game = await GameScreenSession.StartAsync();
        game.Load();
        game.Click(GameScreenPaths.FacebookButton);
        // The dialog has its own root outside the Game screen, so it is looked up by name and
        // typed into through the runner.
        await game.Until(() => GameObject.Find(ProviderDialogLayer.Root) != null, "the Facebook dialog");
        game.Runner.Type(ProviderDialogLayer.Root + "/Card/Name", "Rafa").Type(ProviderDialogLayer.Root + "/Card/Email", "rafa@example.org", submit: true);
        await game.Until(() => game.MenuIsLive, "the menu");
        await game.Settle();
        game.Click("Menu/Header/EditProfile").Click("Menu/Profile/Referral");

        // Blank, the button is off: Enter sends nothing, so no refusal comes back either.
        game.Runner.Type(Referral("Input"), "   ", submit: true);
        // Nothing is expected to happen, so there is no condition to wait for; Settle instead runs
        // until several quiet frames pass with no backend call in flight, giving a wrongly sent
        // request time to show.
        await game.Settle();
        Assert.False(game.Runner.Component<Button>(Referral("Set")).interactable);
        Assert.Equal(" ", game.Runner.TextOf(Referral("Err")));
        Assert.False(Prefs.HasKey(PrefKeys.Username));

        game.Runner.Type(Referral("Input"), "rafa10", submit: true);
        // The key was just shown to be absent, so its appearance marks the accepted name.
        await game.Until(() => Prefs.HasKey(PrefKeys.Username), "the referral name");
        Assert.Equal("rafa10", Prefs.GetString(PrefKeys.Username));
    }
}
