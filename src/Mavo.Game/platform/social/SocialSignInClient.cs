/*
 * Signs a person in through a dialog and a POST, then uses the resulting token for graph requests.
 * LogInWithReadPermissions gets an answer from showDialog, sends it through ProviderHttp, stores
 * the identity and name in Prefs and keeps the token in CurrentAccessToken. GraphGet passes that
 * token along and sorts the answer into an error, a texture or a set of fields. LogOut drops the
 * token but leaves Prefs, so the next dialog can still offer the remembered name.
 */
using System.Text.Json;
using Mavo.Engine;
using Mavo.Game.Data;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Platform;

/// <summary>
/// The Facebook-style client against the server's stand-in provider: its dialog signs the person in
/// and the provider remembers them for this profile; the access token lives in memory only.
/// </summary>
public sealed class SocialSignInClient(ProviderHttp http, string appId, Action<ProviderDialogRequest> showDialog) : ISocialSignIn
{
    public const string ProviderName = "Facebook";

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => CurrentAccessToken is not null;

    public string? CurrentAccessToken { get; private set; }

    public void Init(Action? onInitialized = null)
    {
        IsInitialized = true;
        if (onInitialized is not null) MainThread.Post(onInitialized);
    }

    public void ActivateApp() => Debug.Log("Facebook-style provider: app " + appId + " active");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onDone)
    {
        // The stored identity decides whether anyone is remembered; the name is just what the
        // dialog receives.
        var remembered = Prefs.HasKey(PrefKeys.FacebookIdentity) ? Prefs.GetString(PrefKeys.FacebookName) : null;
        showDialog(new ProviderDialogRequest(ProviderName, remembered, AsksEmail: true, answer =>
        {
            if (answer.Cancelled)
            {
                onDone(new SocialLoginResult(null, Cancelled: true));
                return;
            }
            // A remembered person is sent by identity key alone; otherwise the key is null and the
            // dialog's name and email go instead.
            var request = answer.AsRemembered
                ? new ProviderSignInRequest(appId, Prefs.GetString(PrefKeys.FacebookIdentity))
                : new ProviderSignInRequest(appId, null, answer.Name, answer.Email);
            http.Post(BackendRoutes.FacebookSignIn, request, BackendJson.Default.ProviderSignInRequest, BackendJson.Default.ProviderSignInResult, (signedIn, error) =>
            {
                if (signedIn is null)
                {
                    onDone(new SocialLoginResult(error ?? "no answer", Cancelled: false));
                    return;
                }
                Prefs.SetString(PrefKeys.FacebookIdentity, signedIn.IdentityKey);
                Prefs.SetString(PrefKeys.FacebookName, signedIn.Name);
                // Set before onDone, so IsLoggedIn is already true inside the callback.
                CurrentAccessToken = signedIn.AccessToken;
                onDone(new SocialLoginResult(null, Cancelled: false));
            });
        }));
    }

    public void GraphGet(string path, Action<GraphResult> onDone) =>
        http.Get(BackendRoutes.FacebookGraph + path, CurrentAccessToken, (answer, error) =>
        {
            if (answer is not { } got)
            {
                onDone(new GraphResult(error, null, null));
                return;
            }
            // The media type alone chooses: PNG and JPEG become a texture, anything else is parsed
            // as JSON.
            if (got.Type is "image/png" or "image/jpeg")
            {
                onDone(new GraphResult(null, null, Texture.Decode(got.Body)));
                return;
            }
            try
            {
                var me = JsonSerializer.Deserialize(got.Body, BackendJson.Default.GraphMe);
                var result = new Dictionary<string, string>(StringComparer.Ordinal);
                // Absent fields leave no key, so an answer with just an id yields a dictionary of
                // one entry.
                if (me?.Id is { } id) result["id"] = id;
                if (me?.Name is { } name) result["name"] = name;
                if (me?.Email is { } email) result["email"] = email;
                onDone(new GraphResult(null, result, null));
            }
            catch (JsonException)
            {
                onDone(new GraphResult("unreadable graph answer", null, null));
            }
        });

    public void LogOut() => CurrentAccessToken = null;
}
