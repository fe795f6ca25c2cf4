namespace Mavo.Game.Platform;

/// <summary>
/// The phone verification service. Like the service it stands for, it completes its callbacks and
/// tasks on a worker thread: a caller hands them to the main thread before touching game state.
/// </summary>
public interface IPhoneVerification
{
    /// <summary>Sends a code to the number (or verifies it at once, when the service does that by itself).</summary>
    void VerifyPhoneNumber(string phoneNumber, uint timeoutMs, string? resendToken, PhoneVerificationCallbacks callbacks);

    PhoneCredential CredentialFrom(string verificationId, string code);

    /// <summary>Completes with the number the code was sent to; faults with the service's reason when the code is wrong, used or expired.</summary>
    Task<string> SignInWithCredential(PhoneCredential credential);
}

public sealed record PhoneVerificationCallbacks(
    Action VerificationCompleted,
    Action<string> VerificationFailed,
    Action<string, string?> CodeSent);

public sealed record PhoneCredential(string VerificationId, string Code);

public sealed class PhoneVerificationException(string code, string message) : Exception(message)
{
    public string Code { get; } = code;
}
