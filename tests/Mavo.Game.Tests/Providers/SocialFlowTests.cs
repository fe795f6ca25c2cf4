/*
 * Plays Facebook and Google sign-in through the game's own screens, from the choice buttons to the
 * live menu or back to the choices. The tests answer the provider dialog by the paths that Dialog
 * builds and use DialogOpen to tell whether it is up. What a sign-in leaves behind is then checked
 * in the saved preferences, in the account held by the backend and in the pictures on screen.
 * Calling Load again stands for the next start of the game, which picks its way in from the saved
 * keys.
 */
using Mavo.Engine;
using Mavo.Game.Accounts;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Menus;
using Mavo.Game.Screens;
using Mavo.Game.Tests.GameScreen;
using Mavo.Protocol.Backend;
using Xunit;

namespace Mavo.Game.Tests.Providers;

public class SocialFlowTests
{
    /// <summary>
    /// The Facebook and Google dialogs share one layer and one card, so the same relative names,
    /// such as "Continue", serve both.
    /// </summary>
    private static string Dialog(string path) => ProviderDialogLayer.Root + "/Card/" + path;

    private static bool DialogOpen => GameObject.Find(ProviderDialogLayer.Root) != null;

    [Fact]
    public async Task A_newcomer_signs_in_with_Facebook_and_gets_its_name_picture_and_contact_email()
    {
        await using var game = await GameScreenSession.StartAsync();
        // Set before Load so that the game starts with it; the picture's address checked further
        // down begins with this very URL.
        ClientSettings.Current = ClientSettings.Current with { ServerUrl = "http://127.0.0.1:6399/" };
        game.Load();
        game.Click(GameScreenPaths.FacebookButton);
        await game.Until(() => DialogOpen, "the Facebook dialog");
        // The sign-in stays in its loading state for as long as the dialog waits for an answer.
        Assert.True(game.Shown(GameScreenPaths.SignInLoading));
        game.Runner.Type(Dialog("Name"), "Ana Souza").Type(Dialog("Email"), "ana@example.org").Click(Dialog("Continue"));
        await game.Until(() => game.MenuIsLive, "the menu");
        await game.Settle();

        Assert.Equal(1, Prefs.GetInt(PrefKeys.FB));
        // Reads the account back from the backend, which proves that the name and email were
        // stored there and not just shown.
        var info = await game.Ask<AccountInfoResult>((ok, fail) => GameServices.Backend.GetAccountInfo(new GetAccountInfoRequest(Prefs.GetString(PrefKeys.ID)), ok, fail));
        Assert.Equal(("Ana Souza", "ana@example.org"), (info.Account.DisplayName, info.Account.ContactEmail));
        Assert.Matches("^http://127.0.0.1:6399/social/facebook/graph/[0-9]+/picture[?]type=square&height=128&width=128$", info.Account.AvatarUrl);
        // The 130 × 130 cut of a 128-pixel picture is the whole picture.
        Assert.Equal(128, game.Find(GameScreenPaths.HeaderAvatar).sprite!.rect.width);

        // The next start signs in the same way; the provider still has the person signed in, so no dialog.
        var id = Prefs.GetString(PrefKeys.ID);
        // Signing out first makes IsSignedIn false, so the wait below cannot be met by the session
        // that is ending.
        GameServices.Backend.SignOut();
        game.Load();
        await game.Until(() => game.MenuIsLive && GameServices.Backend.IsSignedIn, "the second sign-in");
        Assert.Equal(id, GameServices.Backend.AccountId);
        Assert.False(DialogOpen);
    }

    [Fact]
    public async Task A_Facebook_player_who_chose_an_avatar_gets_the_Facebook_picture_back_from_the_profile()
    {
        await using var game = await GameScreenSession.StartAsync();
        game.Load();
        game.Click(GameScreenPaths.FacebookButton);
        await game.Until(() => DialogOpen, "the Facebook dialog");
        game.Runner.Type(Dialog("Name"), "Ana Souza").Type(Dialog("Email"), "ana@example.org").Click(Dialog("Continue"));
        await game.Until(() => game.MenuIsLive, "the menu");
        await game.Settle();
        // A 64 by 64 sprite takes the place of a built-in avatar. The loader answers for the name
        // "4" under "Avatars/" and gives null for other names, which matches the avatarCallBack(4)
        // that follows.
        var chosen = Sprite.Create(new Texture(64, 64), new Rect(0, 0, 64, 64), Vector2.zero);
        Resources.Add("Avatars/", n => n == "4" ? chosen : null);
        MenuManager.instance!.avatarCallBack(4);
        await game.Settle();

        // The next start shows the chosen avatar, with the Facebook picture beside the way back to it.
        GameServices.Backend.SignOut();
        game.Load();
        await game.Until(() => game.MenuIsLive && GameServices.Backend.IsSignedIn, "the second sign-in");
        // The Facebook picture is awaited separately, since it can arrive after the menu is
        // already live.
        await game.Until(() => game.Find(GameScreenPaths.FbMaskPicture).sprite != null, "the picture beside the way back");
        await game.Settle();
        Assert.Same(chosen, game.Find(GameScreenPaths.HeaderAvatar).sprite);
        Assert.Same(chosen, game.Find(GameScreenPaths.AvatarPreview).sprite);
        // The way back is offered because the avatar in use is not the Facebook picture.
        Assert.True(game.Find(GameScreenPaths.FbMask).activeSelf);

        // Opens the profile editor first, as a player would, and then takes the way back.
        game.Click("Menu/Header/EditProfile").Click("Menu/Profile/FbMask/UseFacebook");
        await game.Until(() => game.Find(GameScreenPaths.HeaderAvatar).sprite != chosen, "the Facebook picture");
        await game.Settle();

        // The saved choice must be removed and not just overruled on screen, or the next start
        // would bring the chosen avatar back.
        Assert.False(Prefs.HasKey(PrefKeys.Avatar));
        Assert.False(game.Find(GameScreenPaths.FbMask).activeSelf);
        var facebook = MenuManager.instance!.fbSprite;
        // The sprite covers the full 128 by 128 picture with nothing cut away. AssertSame below
        // then holds all four images to this one sprite object, not to equal copies.
        Assert.Equal(new Rect(0, 0, 128, 128), facebook!.rect);
        // The small preview beside the editor shows the picture that is used now, too; the square
        // photo is drawn round in a ring, as the built-in pictures are.
        foreach (var image in new[] { GameScreenPaths.HeaderAvatar, GameScreenPaths.AvatarEdit, GameScreenPaths.AvatarPreview, GameScreenPaths.FbMaskPicture })
        {
            var shown = game.Find(image);
            Assert.Same(facebook, shown.sprite);
            Assert.True(shown.round);
            Assert.True(shown.outlineWidth > 0);
        }
    }

    [Fact]
    public async Task A_cancelled_Facebook_sign_in_leaves_the_choices_usable()
    {
        await using var game = await GameScreenSession.StartAsync();
        game.Load();
        game.Click(GameScreenPaths.FacebookButton);
        await game.Until(() => DialogOpen, "the Facebook dialog");
        game.Runner.Click(Dialog("Cancel"));
        // Runs one frame without moving the clock, enough for the cancelled dialog to close and
        // the screen to return to the choices.
        game.Frame(0);

        Assert.False(DialogOpen);
        // With no saved key the next start has no Facebook sign-in to repeat.
        Assert.False(Prefs.HasKey(PrefKeys.FB));
        Assert.False(game.Shown(GameScreenPaths.SignInLoading));
        Assert.True(game.Shown(GameScreenPaths.Choices));
        Assert.False(GameServices.Backend.IsSignedIn);
    }

    [Fact]
    public async Task A_newcomer_signs_in_with_Google_and_a_returning_one_without_a_new_account()
    {
        await using var game = await GameScreenSession.StartAsync();
        game.Load();
        game.Click(GameScreenPaths.GoogleButton);
        await game.Until(() => DialogOpen, "the Google dialog");
        // A name is enough here; unlike the Facebook test, no email is typed.
        game.Runner.Type(Dialog("Name"), "Bia Games").Click(Dialog("Continue"));
        await game.Until(() => game.MenuIsLive, "the menu");
        await game.Settle();
        Assert.Equal(1, Prefs.GetInt(PrefKeys.GL));
        var id = Prefs.GetString(PrefKeys.ID);
        var info = await game.Ask<AccountInfoResult>((ok, fail) => GameServices.Backend.GetAccountInfo(new GetAccountInfoRequest(id), ok, fail));
        Assert.Equal("Bia Games", info.Account.DisplayName);

        // "ID" and "GL" saved: the Google flow runs at start and logs in to the same account.
        game.Load();
        // The Google dialog does come up again on a second start, whereas the Facebook one stayed
        // away. Continue is pressed without typing a name.
        await game.Until(() => DialogOpen, "the Google dialog again");
        game.Runner.Click(Dialog("Continue"));
        await game.Until(() => game.MenuIsLive && GameServices.Backend.IsSignedIn, "the second sign-in");
        // The same account id as before shows that the returning player was logged in and not
        // registered anew.
        Assert.Equal(id, GameServices.Backend.AccountId);
        // The log line is written even though its text object is hidden, so it can be read here
        // without the player seeing it.
        Assert.Equal("Google Signed In", game.Find(GameScreenPaths.MainLog).text);
        Assert.False(game.Find(GameScreenPaths.MainLog).gameObject.activeInHierarchy);
    }

    [Fact]
    public async Task A_refused_Google_sign_in_says_so_and_sends_nothing()
    {
        await using var game = await GameScreenSession.StartAsync();
        game.Load();
        game.Click(GameScreenPaths.GoogleButton);
        await game.Until(() => DialogOpen, "the Google dialog");
        game.Runner.Click(Dialog("Cancel"));
        game.Frame(0);

        // A refusal is reported in the log text, no Google key is saved, and the player is back at
        // the choices, free to try another way in.
        Assert.Equal("Google Failed to Authorize your login", game.Find(GameScreenPaths.MainLog).text);
        Assert.False(Prefs.HasKey(PrefKeys.GL));
        Assert.True(game.Shown(GameScreenPaths.Choices));
    }
}
