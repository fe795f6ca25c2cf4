using Mavo.Backend.Auth;

namespace Mavo.Server.Rooms;

/// <summary>
/// A room service run without the backend beside it cannot see log-outs: it takes the epoch a
/// signed token carries, and a token ends only at its expiry.
/// </summary>
internal sealed class TokenEpochsOnly : ISessionEpochs
{
    public ValueTask<bool> IsCurrentAsync(string accountId, long epoch) => ValueTask.FromResult(true);
}
