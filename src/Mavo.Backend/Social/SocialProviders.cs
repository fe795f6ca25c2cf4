using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Mavo.Backend.Storage;

namespace Mavo.Backend;

/// <summary>A person as a sign-in provider knows them.</summary>
public sealed record ProviderUser(string Id, string Name, string? Email);

/// <summary>What a provider's sign-in dialog hands back: who signed in, and the key that lets this device sign in again as them.</summary>
public sealed record ProviderSignIn(ProviderUser User, string IdentityKey);

/// <summary>
/// The stand-in sign-in providers of a machine without the hosted ones: a Facebook-style provider
/// (signed, expiring access tokens; a graph of e-mail and pictures) and a Google-style game service
/// (single-use, short-lived server auth codes). A device remembers a person by an identity key the
/// provider keeps only as its hash.
/// </summary>
public sealed class SocialProviders(IBackendStore store, SocialOptions options, TimeProvider time)
{
    public const string Facebook = "facebook";
    public const string GameServices = "games";
    public const int MaxNameLength = 40;

    private readonly byte[] _tokenKey = options.TokenKey is { Length: > 0 } configured ? Convert.FromBase64String(configured) : RandomNumberGenerator.GetBytes(32);

    /// <summary>Signs a person in at the provider: again with a remembered identity key, or as a newcomer with a name (and e-mail).</summary>
    public async Task<BackendResult<ProviderSignIn>> SignInAsync(string provider, string? identityKey, string? name, string? email)
    {
        if (provider is not (Facebook or GameServices)) return BackendErrors.InvalidParams("Unknown provider.");
        if (!string.IsNullOrEmpty(identityKey))
        {
            if (identityKey.Length > SecretTokens.MaxLength) return BackendErrors.ProviderRefused();
            var keyHash = SecretTokens.HashOf(identityKey);
            var known = await store.ReadAsync(session => session.QuerySingleOrDefaultAsync<(string Id, string Name, string? Email)?>(
                "SELECT id, name, email FROM provider_users WHERE provider = @provider AND identity_hash = @keyHash", new { provider, keyHash }));
            return known is { } row ? new ProviderSignIn(new ProviderUser(row.Id, row.Name, row.Email), identityKey) : BackendErrors.ProviderRefused();
        }
        var trimmed = name?.Trim() ?? "";
        if (trimmed.Length == 0 || trimmed.Length > MaxNameLength || !InputRules.IsPlainText(trimmed))
            return BackendErrors.InvalidParams($"A name has 1 to {MaxNameLength} characters.");
        var cleanEmail = string.IsNullOrWhiteSpace(email) ? null : email.Trim();
        if (provider == Facebook && (cleanEmail is null || InputRules.CheckEmail(cleanEmail) is not null)) return BackendErrors.InvalidParams("An e-mail address is needed.");
        // Facebook-style ids are long decimal numbers; game-service ids carry a prefix.
        var id = provider == Facebook
            ? RandomNumberGenerator.GetInt32(100_000_000, int.MaxValue).ToString(CultureInfo.InvariantCulture) + RandomNumberGenerator.GetInt32(1_000_000, 9_999_999).ToString(CultureInfo.InvariantCulture)
            : "g" + RandomNumberGenerator.GetInt32(100_000_000, int.MaxValue).ToString(CultureInfo.InvariantCulture);
        var newKey = SecretTokens.New();
        var stored = await store.WriteAsync<Unit>(async session =>
        {
            await session.ExecuteAsync(
                "INSERT INTO provider_users (provider, id, name, email, identity_hash, created_ms) VALUES (@provider, @id, @trimmed, @cleanEmail, @hash, @now)",
                new { provider, id, trimmed, cleanEmail, hash = SecretTokens.HashOf(newKey), now = time.Ms() });
            return Unit.Value;
        });
        return stored.IsSuccess ? new ProviderSignIn(new ProviderUser(id, trimmed, cleanEmail), newKey) : stored.Error!;
    }

    /// <summary>A Facebook-style access token: the user id and its expiry, signed by the provider.</summary>
    public string IssueAccessToken(string userId)
    {
        var expires = (time.Ms() + (long)options.AccessTokenLifetime.TotalMilliseconds).ToString(CultureInfo.InvariantCulture);
        var body = userId + "." + expires;
        return body + "." + Signature(body);
    }

    /// <summary>The person an access token stands for, while its signature holds and it has not expired.</summary>
    public async Task<BackendResult<ProviderUser>> VerifyAccessTokenAsync(string? accessToken)
    {
        var parts = accessToken?.Split('.') ?? [];
        if (parts.Length != 3 || accessToken!.Length > 256) return BackendErrors.ProviderRefused();
        var body = parts[0] + "." + parts[1];
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Signature(body)), Encoding.ASCII.GetBytes(parts[2]))) return BackendErrors.ProviderRefused();
        if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var expires) || expires <= time.Ms()) return BackendErrors.ProviderRefused();
        return await UserAsync(Facebook, parts[0]) is { } user ? user : BackendErrors.ProviderRefused();
    }

    /// <summary>A game-service server auth code for the signed-in person: used once, within <see cref="SocialOptions.AuthCodeLifetime"/>.</summary>
    public async Task<BackendResult<string>> IssueServerAuthCodeAsync(string identityKey)
    {
        var signedIn = await SignInAsync(GameServices, identityKey, null, null);
        if (!signedIn.IsSuccess) return signedIn.Error!;
        var code = SecretTokens.New();
        var stored = await store.WriteAsync<Unit>(async session =>
        {
            await session.ExecuteAsync("INSERT INTO provider_auth_codes (code_hash, user_id, expires_ms, used) VALUES (@hash, @userId, @expires, 0)",
                new { hash = SecretTokens.HashOf(code), userId = signedIn.Value.User.Id, expires = time.Ms() + (long)options.AuthCodeLifetime.TotalMilliseconds });
            return Unit.Value;
        });
        return stored.IsSuccess ? code : stored.Error!;
    }

    /// <summary>The person a server auth code was issued for; the code is spent either way.</summary>
    public async Task<BackendResult<ProviderUser>> RedeemServerAuthCodeAsync(string? code)
    {
        if (string.IsNullOrEmpty(code) || code.Length > SecretTokens.MaxLength) return BackendErrors.ProviderRefused();
        var hash = SecretTokens.HashOf(code);
        var redeemed = await store.WriteAsync<string?>(async session =>
        {
            var userId = await session.ExecuteScalarAsync<string?>("SELECT user_id FROM provider_auth_codes WHERE code_hash = @hash AND used = 0 AND expires_ms > @now",
                new { hash, now = time.Ms() });
            if (userId is null) return (string?)null;
            var claimed = await session.ExecuteAsync("UPDATE provider_auth_codes SET used = 1 WHERE code_hash = @hash AND used = 0", new { hash });
            return claimed == 1 ? userId : null;
        });
        if (!redeemed.IsSuccess) return redeemed.Error!;
        return redeemed.Value is { } id && await UserAsync(GameServices, id) is { } user ? user : BackendErrors.ProviderRefused();
    }

    public Task<ProviderUser?> UserAsync(string provider, string id) =>
        store.ReadAsync(async session => await session.QuerySingleOrDefaultAsync<(string Id, string Name, string? Email)?>(
            "SELECT id, name, email FROM provider_users WHERE provider = @provider AND id = @id", new { provider, id }) is { } row
            ? new ProviderUser(row.Id, row.Name, row.Email)
            : null);

    private string Signature(string body) =>
        Convert.ToBase64String(HMACSHA256.HashData(_tokenKey, Encoding.UTF8.GetBytes(body))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

/// <summary>Deployment settings of the stand-in sign-in providers.</summary>
public sealed class SocialOptions
{
    /// <summary>Base64 key that signs access tokens; servers over one store share it. Unset: a key of this process only.</summary>
    public string? TokenKey { get; set; }

    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    public TimeSpan AuthCodeLifetime { get; set; } = TimeSpan.FromMinutes(5);
}
