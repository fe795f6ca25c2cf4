/*
 * Signs the player in through Facebook or Google and then copies profile details from the provider
 * to the account. Both routes run as chains of callbacks: the provider confirms the person, its
 * token or code goes to Backend, and OnELoginSuccess takes over. The saved keys PrefKeys.FB and
 * PrefKeys.GL tie the steps together: they are in place before the backend request goes out,
 * OnEnable reads them to pick a route, OnELoginSuccess reads them to pick the profile steps, and a
 * failed request deletes them.
 */
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Menus;
using Mavo.Game.Platform;
using Mavo.Game.Screens;
using Mavo.Game.Table.Rules;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Accounts;

/// <summary>Facebook-style and Google-style sign-in of the sign-in controller, and the profile steps after them.</summary>
public partial class AccountAuthenticator
{
    public static readonly IReadOnlyList<string> ReadPermissions = ["public_profile", "email"];

    public static readonly Phrase GoogleLoginFailed = new("error with google login", "erro no login com o Google");

    /// <summary>The graph path of a person's picture, which is also what the account keeps as its avatar address.</summary>
    public static string FacebookPicturePath(string facebookId) => "/" + facebookId + "/picture?type=square&height=128&width=128";

    public Image DisplayPicture = null!;

    /// <summary>
    /// Both Facebook sets must keep AccountInfo: FacebookProfileSteps takes the name and picture
    /// from its FacebookInfo and returns at once when that is null.
    /// </summary>
    private static readonly LoginIncludes FacebookReturningIncludes = new(Profile: true, AccountInfo: true, UserData: true, ReadOnlyData: true,
        Statistics: true, TitleData: true, Inventory: true, VirtualCurrency: true);

    private static readonly LoginIncludes FacebookNewIncludes = new(Profile: true, AccountInfo: true, UserData: true, TitleData: true, VirtualCurrency: true);

    private void FindSocialParts()
    {
        DisplayPicture = GameScreenPaths.HeaderAvatar.In(this);
        // A provider the deployment lacks has no button.
        GameScreenPaths.FacebookButton.In(this).SetActive(GameServices.Social is not null);
        GameScreenPaths.GoogleButton.In(this).SetActive(GameServices.GameServicesSignIn is not null);
    }

    /// <summary>
    /// OnEnable calls this too, so a missing provider simply ends the attempt. Init calls back the
    /// same method that an initialized provider goes to directly, so both paths meet in
    /// OnFacebookInitialized.
    /// </summary>
    public void LoginWithFacebook()
    {
        if (GameServices.Social is not { } facebook) return;
        if (facebook.IsInitialized)
        {
            OnFacebookInitialized();
            return;
        }
        MainLog.text = "initializing..";
        facebook.Init(OnFacebookInitialized);
    }

    private void OnFacebookInitialized()
    {
        var facebook = GameServices.Social!;
        if (facebook.IsInitialized)
        {
            MainLog.text = "logging into facebook";
            facebook.ActivateApp();
        }
        else MainLog.text = "initialization failed";
        authenticate.SetActive(false);
        loading.SetActive(true);
        // With a token at hand no provider dialog is needed: the request carries false and the
        // returning set. Without one, OnFacebookLoggedIn sends true and the set for new players.
        if (facebook.IsLoggedIn && facebook.CurrentAccessToken is { } token)
        {
            // Signed in at the provider already: this device signs in with it from now on too.
            Prefs.SetInt(PrefKeys.FB, 1);
            Backend.LoginWithFacebook(new LoginWithFacebookRequest(token, false, ClientSettings.Current.TitleId, FacebookReturningIncludes),
                OnELoginSuccess, ProviderLoginFailed);
            return;
        }
        facebook.LogInWithReadPermissions(ReadPermissions, OnFacebookLoggedIn);
    }

    private void OnFacebookLoggedIn(SocialLoginResult result)
    {
        // A result with neither an error nor a cancellation can still leave no token, and that
        // counts as stopped too; the log then reads "cancelled".
        if (result.Error is not null || result.Cancelled || GameServices.Social!.CurrentAccessToken is not { } token)
        {
            Debug.Log("Facebook log-in stopped: " + (result.Error ?? "cancelled"));
            BackToChoices();
            return;
        }
        // Set before the backend answers, because OnELoginSuccess runs FacebookProfileSteps only
        // if this key exists. ProviderLoginFailed takes it back.
        Prefs.SetInt(PrefKeys.FB, 1);
        Backend.LoginWithFacebook(new LoginWithFacebookRequest(token, true, ClientSettings.Current.TitleId, FacebookNewIncludes), OnELoginSuccess, ProviderLoginFailed);
    }

    /// <summary>A cancelled or failed provider sign-in leaves the busy indicator for the choices again.</summary>
    private void BackToChoices()
    {
        loading.SetActive(false);
        authenticate.SetActive(true);
    }

    /// <summary>
    /// Without the key, the next OnEnable no longer reports a Facebook sign-in to
    /// SignInRoutes.Choose. The choices return at once here, whereas SharedError waits for
    /// ChoicesDelay.
    /// </summary>
    private void ProviderLoginFailed(ApiError error)
    {
        Debug.Log("Provider log-in failed: " + error.Code + " " + error.Message);
        Prefs.DeleteKey(PrefKeys.FB);
        BackToChoices();
    }

    /// <summary>The profile steps after a Facebook sign-in: name, picture unless a built-in one was chosen, contact e-mail.</summary>
    private void FacebookProfileSteps(LoginResult result)
    {
        if (GameServices.Social is not { } facebook || result.Payload.AccountInfo?.FacebookInfo is not { } person) return;
        Backend.UpdateDisplayName(new UpdateDisplayNameRequest(person.FullName), _ => Debug.Log("Display name from Facebook"), error => Debug.Log(error.Message));
        var picture = FacebookPicturePath(person.FacebookId);
        if (!Prefs.HasKey(PrefKeys.Avatar))
        {
            // The same path serves twice: GraphGet fetches the picture for the screen now, and the
            // address resolved from it is stored with the account.
            facebook.GraphGet(picture, DisplayProfilePic);
            Backend.UpdateAvatarUrl(new UpdateAvatarUrlRequest(ClientSettings.Current.ResolveAddress(BackendRoutes.FacebookGraph + picture)),
                _ => Debug.Log("Avatar address set"), error => Debug.Log("Avatar address not set: " + error.Code));
        }
        facebook.GraphGet("/me?fields=email", GetFacebookInfo);
    }

    private void DisplayProfilePic(GraphResult result)
    {
        // Without a picture the avatar on screen stays as it is. Otherwise one sprite serves both
        // the header and, if there is one, the menu.
        if (result.Picture is not { } texture) return;
        var sprite = Sprite.Create(texture, new Rect(0, 0, 130, 130), new Vector2(0.5f, 0.5f));
        DisplayPicture.sprite = sprite;
        MenuManager.instance?.ShowAvatar(sprite);
    }

    private void GetFacebookInfo(GraphResult result)
    {
        // The answer can lack an e-mail without being an error; the account's contact address is
        // then left alone.
        if (result.Error is not null || result.Result?.GetValueOrDefault("email") is not { } email)
        {
            Debug.Log("Facebook e-mail not read: " + result.Error);
            return;
        }
        Backend.UpdateContactEmail(new UpdateContactEmailRequest(email), _ => Debug.Log("Contact e-mail set"), error => Debug.Log(error.Message));
    }

    /// <summary>
    /// The steps are nested because each needs the one before: authentication, then the server
    /// code, then the backend request. A refused authentication ends before the GL key is touched.
    /// </summary>
    public void OnSignInButtonClicked()
    {
        if (GameServices.GameServicesSignIn is not { } google) return;
        MainLog.gameObject.SetActive(true);
        google.Authenticate(success =>
        {
            if (!success)
            {
                MainLog.text = "Google Failed to Authorize your login";
                BackToChoices();
                return;
            }
            MainLog.text = "Google Signed In";
            google.GetServerAuthCode(code =>
            {
                // On the first Google sign-in there is no GL key, so create is true and the key is
                // set; the next time it is found and create is false. If the backend request
                // fails, SharedError deletes the key, so a retry sends true again.
                var create = !Prefs.HasKey(PrefKeys.GL);
                if (create) Prefs.SetInt(PrefKeys.GL, 1);
                Backend.LoginWithGoogle(new LoginWithGoogleRequest(code ?? "", create, ClientSettings.Current.TitleId, new LoginIncludes(AccountInfo: true)),
                    OnELoginSuccess, error => SharedError(error, GoogleLoginFailed));
            });
        });
    }

    /// <summary>The display name after a Google sign-in: the provider's name for the person, or the local user's.</summary>
    private void GoogleDisplayNameStep(LoginResult result)
    {
        // The backend's answer comes first: with GoogleName null and LocalUserName "Ana", "Ana" is
        // sent. If neither gives a name, nothing is sent and the display name stays.
        var name = result.Payload.AccountInfo?.GoogleInfo?.GoogleName ?? GameServices.GameServicesSignIn?.LocalUserName;
        if (string.IsNullOrEmpty(name)) return;
        Backend.UpdateDisplayName(new UpdateDisplayNameRequest(name), _ => Debug.Log("Display name from Google"), error => Debug.Log(error.Message));
    }

    /// <summary>Log-out signs out of the providers too.</summary>
    public static void SignOutOfProviders()
    {
        // Only the provider sessions end here; the saved FB and GL keys are not touched. A
        // provider the deployment lacks is skipped.
        GameServices.Social?.LogOut();
        GameServices.GameServicesSignIn?.SignOut();
    }
}
