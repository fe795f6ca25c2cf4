using Mavo.Engine;

namespace Mavo.Game.Platform;

/// <summary>The Facebook-style sign-in client. Every callback runs on the main thread; the access token is never logged or shown.</summary>
public interface ISocialSignIn
{
    bool IsInitialized { get; }

    void Init(Action? onInitialized = null);

    void ActivateApp();

    bool IsLoggedIn { get; }

    string? CurrentAccessToken { get; }

    /// <summary>The provider's dialog: the remembered person or a newcomer's name and e-mail; the player may cancel.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onDone);

    /// <summary>A graph GET ("/me?fields=email", "/{id}/picture?…"): a result map, or a picture.</summary>
    void GraphGet(string path, Action<GraphResult> onDone);

    void LogOut();
}

public sealed record SocialLoginResult(string? Error, bool Cancelled);

public sealed record GraphResult(string? Error, IReadOnlyDictionary<string, string>? Result, Texture? Picture);

/// <summary>The Google-style game-services client. Callbacks run on the main thread.</summary>
public interface IGameServicesSignIn
{
    /// <summary>The provider's dialog: success when the player signed in.</summary>
    void Authenticate(Action<bool> onDone);

    /// <summary>A single-use, short-lived code the backend exchanges for the player's identity; null when not signed in.</summary>
    void GetServerAuthCode(Action<string?> onDone);

    string? LocalUserName { get; }

    void SignOut();
}
