/*
 * Covers the choice of a referral name by a player who signed in through Facebook and so has no
 * username yet. The test first makes an account that owns the name "taken", then signs in, opens
 * the referral card and tries blanks, the taken name and a free one in turn. The saved preference
 * shows after each try whether a name was accepted, and the backend is asked at the end.
 */
using Mavo.Engine;
using Mavo.Game.Accounts;
using Mavo.Game.Data;
using Mavo.Game.Tests.GameScreen;
using Mavo.Protocol.Backend;
using Xunit;

namespace Mavo.Game.Tests.Providers;

public class ReferralTests
{
    private static string Card(string path) => "Game/Referral/Card/" + path;

    [Fact]
    public async Task A_referral_name_is_set_without_blanks_and_a_taken_one_is_refused()
    {
        await using var game = await GameScreenSession.StartAsync();
        await game.RegisterAsync("taken", "taken@example.org", "secret123");
        game.Load();
        game.Click(Mavo.Game.Screens.GameScreenPaths.FacebookButton);
        await game.Until(() => GameObject.Find(Mavo.Game.Screens.ProviderDialogLayer.Root) != null, "the Facebook dialog");
        game.Runner.Type(Mavo.Game.Screens.ProviderDialogLayer.Root + "/Card/Name", "Rafa").Type(Mavo.Game.Screens.ProviderDialogLayer.Root + "/Card/Email", "rafa@example.org")
            .Click(Mavo.Game.Screens.ProviderDialogLayer.Root + "/Card/Continue");
        await game.Until(() => game.MenuIsLive, "the menu");
        await game.Settle();
        // The rest of the test depends on this: with a username already saved there would be no
        // name to set.
        Assert.False(Prefs.HasKey(PrefKeys.Username));

        game.Click("Menu/Header/EditProfile").Click("Menu/Profile/Referral");
        Assert.Equal(ReferralID.SetYourId.En, game.Runner.TextOf(Card("Msg")));
        var set = game.Runner.Component<Button>(Card("Set"));
        Assert.False(set.interactable);
        // Blanks alone count as no name, so the button stays disabled.
        game.Runner.Type(Card("Input"), "   ");
        Assert.False(set.interactable);

        game.Runner.Type(Card("Input"), "taken");
        Assert.True(set.interactable);
        game.Runner.Click(Card("Set"));
        await game.Until(() => game.Runner.TextOf(Card("Err")) == ReferralID.NameTaken.En, "the refusal");
        Assert.False(Prefs.HasKey(PrefKeys.Username));

        // Replaces the refused name that is still in the field. The outer blanks are dropped, so "
        // rafa10 " is saved as "rafa10".
        game.Runner.Component<InputField>(Card("Input")).text = "  rafa10 ";
        game.Runner.Click(Card("Set"));
        await game.Until(() => Prefs.HasKey(PrefKeys.Username), "the referral name");
        Assert.Equal("rafa10", Prefs.GetString(PrefKeys.Username));
        Assert.Equal((ReferralID.YourId.En, "rafa10"), (game.Runner.TextOf(Card("Msg")), game.Runner.TextOf(Card("Username"))));
        Assert.False(game.Runner.IsShown(Card("Input")));
        // Reads the account back from the backend, so that the name is shown to be stored there
        // and not just in the local preferences.
        var info = await game.Ask<AccountInfoResult>((ok, fail) => Mavo.Game.Core.GameServices.Backend.GetAccountInfo(new GetAccountInfoRequest(Prefs.GetString(PrefKeys.ID)), ok, fail));
        Assert.Equal("rafa10", info.Account.Username);
    }
}
