namespace Mavo.Protocol.Backend;

/// <summary>
/// Asks the phone verification service to send a code to a number. The code's text message goes to the
/// device named by <paramref name="DeviceToken"/> when the deployment's sender delivers to devices.
/// </summary>
public sealed record PhoneCodeRequest(string Project, string PhoneNumber, string? DeviceToken);

/// <summary>The code's id; <paramref name="VerifiedAutomatically"/> when the service verified the number by itself (no code to type).</summary>
public sealed record PhoneCodeResult(string VerificationId, bool VerifiedAutomatically);

public sealed record PhoneConfirmRequest(string VerificationId, string Code);

/// <summary>The number the confirmed code was sent to.</summary>
public sealed record PhoneConfirmResult(string PhoneNumber);
