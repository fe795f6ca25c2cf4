namespace Mavo.Protocol.Backend;

/// <summary>The backend's log-in with a Facebook-style access token; the backend checks the token with the provider.</summary>
public sealed record LoginWithFacebookRequest(string AccessToken, bool CreateAccount = false, string? TitleId = null, LoginIncludes? Include = null);

/// <summary>The backend's log-in with a game-service server auth code (single use).</summary>
public sealed record LoginWithGoogleRequest(string ServerAuthCode, bool CreateAccount = false, string? TitleId = null, LoginIncludes? Include = null);

/// <summary>The person behind a Facebook-style log-in, in the log-in's account info.</summary>
public sealed record FacebookInfo(string FacebookId, string FullName);

/// <summary>The person behind a game-service log-in, in the log-in's account info.</summary>
public sealed record GoogleInfo(string GoogleId, string GoogleName);

/// <summary>
/// The provider's own sign-in dialog: again as a remembered person (<paramref name="IdentityKey"/>),
/// or as a newcomer with a name (and an e-mail, for the Facebook-style provider).
/// </summary>
public sealed record ProviderSignInRequest(string AppId, string? IdentityKey = null, string? Name = null, string? Email = null);

/// <summary>The person signed in; the identity key lets this device sign in as them again; the access token is the Facebook-style provider's.</summary>
public sealed record ProviderSignInResult(string UserId, string Name, string IdentityKey, string? AccessToken);

public sealed record ServerAuthCodeRequest(string IdentityKey);

public sealed record ServerAuthCodeResult(string Code);

/// <summary>The graph's answer to "/me?fields=…".</summary>
public sealed record GraphMe(string Id, string? Name, string? Email);
