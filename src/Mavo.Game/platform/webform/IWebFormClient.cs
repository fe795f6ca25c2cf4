namespace Mavo.Game.Platform;

/// <summary>Posts a URL-encoded form to an address; the answer's status (0 when none came) arrives on the main thread.</summary>
public interface IWebFormClient
{
    void Post(string address, IReadOnlyList<KeyValuePair<string, string>> fields, Action<int> onAnswered);
}
