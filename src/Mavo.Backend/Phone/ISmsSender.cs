namespace Mavo.Backend;

/// <summary>Delivers a text message to a phone number; a deployment plugs in its SMS gateway here.</summary>
public interface ISmsSender
{
    /// <param name="deviceToken">The push device the request came from, for senders that deliver to devices.</param>
    Task<BackendResult<Unit>> SendAsync(string phoneNumber, string? deviceToken, string text);
}
