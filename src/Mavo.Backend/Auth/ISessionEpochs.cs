namespace Mavo.Backend.Auth;

/// <summary>
/// The account's session epoch: it moves on at every log-out and password reset, and a room token
/// issued in an older epoch is no longer accepted.
/// </summary>
public interface ISessionEpochs
{
    /// <summary>True while <paramref name="epoch"/> is the account's current one.</summary>
    ValueTask<bool> IsCurrentAsync(string accountId, long epoch);
}
