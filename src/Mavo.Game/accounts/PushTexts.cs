using System.Text.Json;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Accounts;

/// <summary>The diagnostic text of a received push: its data map as JSON, then its notification's title and body.</summary>
public static class PushTexts
{
    public static string Describe(PushDelivery message)
    {
        var text = "";
        if (message.Data is { } data) text += "DATA: " + JsonSerializer.Serialize(data, BackendJson.Default.IReadOnlyDictionaryStringString) + "\n";
        if (message.Notification is { } notification) text += "TITLE: " + notification.Title + "\n" + "BODY: " + notification.Body + "\n";
        return text;
    }

    /// <summary>What a diagnostic label may show of the device token: its start only, since the token is a secret.</summary>
    public static string Masked(string token) => token.Length <= 8 ? token : token[..8] + "…";
}
