/*
 * Signs the player in to the game-services provider through a dialog and an HTTP request, and
 * fetches server auth codes for the backend. The identity key and name from a successful sign-in
 * are stored in Prefs, so a later dialog can offer the same person. Being signed in is separate
 * and kept only in memory: Authenticate must succeed on this object before GetServerAuthCode
 * requests a code, even when an identity is remembered.
 */
using Mavo.Engine;
using Mavo.Game.Data;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Platform;

/// <summary>The Google-style game-services client against the server's stand-in: its dialog signs the local user in; server auth codes come from the provider.</summary>
public sealed class GameServicesSignInClient(ProviderHttp http, string clientId, Action<ProviderDialogRequest> showDialog) : IGameServicesSignIn
{
    public const string ProviderName = "Google";

    private bool _signedIn;

    public string? LocalUserName { get; private set; }

    public void Authenticate(Action<bool> onDone)
    {
        // Depends on the identity key and not on the name, since continuing as the remembered
        // person sends that key.
        var remembered = Prefs.HasKey(PrefKeys.GamesIdentity) ? Prefs.GetString(PrefKeys.GamesName) : null;
        showDialog(new ProviderDialogRequest(ProviderName, remembered, AsksEmail: false, answer =>
        {
            if (answer.Cancelled)
            {
                onDone(false);
                return;
            }
            // A remembered person is sent by stored identity without a name, a newcomer by name
            // with a null identity.
            var request = answer.AsRemembered
                ? new ProviderSignInRequest(clientId, Prefs.GetString(PrefKeys.GamesIdentity))
                : new ProviderSignInRequest(clientId, null, answer.Name);
            http.Post(BackendRoutes.GamesSignIn, request, BackendJson.Default.ProviderSignInRequest, BackendJson.Default.ProviderSignInResult, (signedIn, error) =>
            {
                // On failure the stored identity and the signed-in state stay as they were before
                // the attempt.
                if (signedIn is null)
                {
                    Debug.Log("Game services sign-in failed: " + error);
                    onDone(false);
                    return;
                }
                Prefs.SetString(PrefKeys.GamesIdentity, signedIn.IdentityKey);
                Prefs.SetString(PrefKeys.GamesName, signedIn.Name);
                LocalUserName = signedIn.Name;
                // Set before onDone, so the callback can ask for a server auth code straight away.
                _signedIn = true;
                onDone(true);
            });
        }));
    }

    public void GetServerAuthCode(Action<string?> onDone)
    {
        if (!_signedIn)
        {
            // Posted instead of called directly, so the caller's own code finishes before the
            // callback runs.
            MainThread.Post(() => onDone(null));
            return;
        }
        // The error is dropped: a failed request gives the caller null, the same as not being
        // signed in.
        http.Post(BackendRoutes.GamesServerAuthCode, new ServerAuthCodeRequest(Prefs.GetString(PrefKeys.GamesIdentity)),
            BackendJson.Default.ServerAuthCodeRequest, BackendJson.Default.ServerAuthCodeResult, (code, _) => onDone(code?.Code));
    }

    public void SignOut()
    {
        // The stored identity and name stay in Prefs, so the next dialog can still offer this
        // person.
        _signedIn = false;
        LocalUserName = null;
    }
}
