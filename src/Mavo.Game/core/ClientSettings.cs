using System.Text.Json;
using System.Text.Json.Serialization;
using Mavo.Game.Platform;

namespace Mavo.Game.Core;

/// <summary>
/// Every deployment value the game client needs, read from one JSON file. The defaults fit the
/// server the desktop starts inside itself; a deployment overrides what differs. The client holds
/// no secrets, so none belong here.
/// </summary>
public sealed record ClientSettings
{
    /// <summary>The file's usual name, shipped beside the game's binaries.</summary>
    public const string FileName = "client.json";

    /// <summary>Backend and room service address; empty means the embedded server.</summary>
    public string ServerUrl { get; set; } = "";

    public string TitleId { get; set; } = "MAVO";

    /// <summary>Room service application id: the room-service token is issued for it.</summary>
    public string RoomAppId { get; set; } = "mavo";

    /// <summary>Only clients of the same application version meet in the room service.</summary>
    public string RoomAppVersion { get; set; } = "1";

    /// <summary>Group id of the house club; the embedded server's demo world seeds it.</summary>
    public string HouseClubId { get; set; } = "";

    public string HouseClubName { get; set; } = "ClubeMavo";

    public string FacebookAppId { get; set; } = "mavo-desktop";

    public string GoogleClientId { get; set; } = "mavo-desktop";

    public string PhoneVerificationProject { get; set; } = "mavo";

    public string PushProject { get; set; } = "mavo";

    /// <summary>Account ids told about new club applications.</summary>
    public IReadOnlyList<string> ApplicationNotificationRecipients { get; set; } = [];

    /// <summary>Where the registration form is posted; a path is taken relative to the server.</summary>
    public string RegistrationFormUrl { get; set; } = Mavo.Protocol.Backend.BackendRoutes.RegistrationForm;

    /// <summary>Mail domain of the placeholder address behind a referral-name account (never delivered).</summary>
    public string PlaceholderMailDomain { get; set; } = "players.mavo.invalid";

    public string AdvertisingAppId { get; set; } = "house";

    public string BannerUnitId { get; set; } = "house-banner";

    public string RewardedUnitId { get; set; } = "house-rewarded";

    /// <summary>Makes every house advert fail to load: the failure path, shown on purpose.</summary>
    public bool HouseAdvertsFailToLoad { get; set; }

    /// <summary>How long a house rewarded video runs before it rewards; never shorter than the server's view length.</summary>
    public float HouseVideoSeconds { get; set; } = HouseAdvertising.DefaultVideoSeconds;

    public ClientLinks Links { get; set; } = new();

    /// <summary>The settings in use; the desktop sets them at start.</summary>
    public static ClientSettings Current { get; set; } = new();

    /// <summary>The settings in the file, or the defaults when there is none.</summary>
    public static ClientSettings Load(string path)
    {
        if (!File.Exists(path)) return new ClientSettings();
        try
        {
            var settings = JsonSerializer.Deserialize(File.ReadAllText(path), ClientSettingsJson.Default.ClientSettings)
                ?? throw new InvalidDataException("empty document");
            settings.Validate();
            return settings;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or NotSupportedException)
        {
            throw new InvalidDataException($"Client settings file '{path}' is not valid: {e.Message}", e);
        }
    }

    /// <summary>Writes the settings as indented JSON, replacing the file in one step.</summary>
    public void Save(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, "." + Path.GetFileName(path) + ".tmp");
        File.WriteAllText(temporary, JsonSerializer.Serialize(this, ClientSettingsJson.Default.ClientSettings));
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>An outside address or a path on the game's server, made absolute.</summary>
    public string ResolveAddress(string address) =>
        address.StartsWith('/') && Uri.TryCreate(ServerUrl, UriKind.Absolute, out var server)
            ? new Uri(server, address).ToString()
            : address;

    private void Validate()
    {
        if (string.IsNullOrWhiteSpace(RoomAppVersion)) throw new InvalidDataException("RoomAppVersion must not be empty");
        if (string.IsNullOrWhiteSpace(RoomAppId)) throw new InvalidDataException("RoomAppId must not be empty");
        if (string.IsNullOrWhiteSpace(TitleId)) throw new InvalidDataException("TitleId must not be empty");
        if (ServerUrl.Length > 0 && !IsWebAddress(ServerUrl)) throw new InvalidDataException("ServerUrl must be an http or https address");
        foreach (var (name, address) in Links.All())
            if (address.Length > 0 && !IsWebAddress(address)) throw new InvalidDataException($"Links.{name} must be an http or https address");
    }

    private static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

/// <summary>Outside pages opened in the browser; an empty address leaves its button without effect.</summary>
public sealed record ClientLinks
{
    public string FacebookPage { get; set; } = "";
    public string InstagramPage { get; set; } = "";
    public string LinkPage { get; set; } = "";
    public string SecondLinkPage { get; set; } = "";
    public string CreditPurchasePage { get; set; } = "";
    public string CommunityChat { get; set; } = "";
    public string StorePage { get; set; } = "";

    public IEnumerable<(string Name, string Address)> All() =>
    [
        (nameof(FacebookPage), FacebookPage), (nameof(InstagramPage), InstagramPage), (nameof(LinkPage), LinkPage),
        (nameof(SecondLinkPage), SecondLinkPage), (nameof(CreditPurchasePage), CreditPurchasePage),
        (nameof(CommunityChat), CommunityChat), (nameof(StorePage), StorePage),
    ];
}

[JsonSourceGenerationOptions(WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(ClientSettings))]
internal sealed partial class ClientSettingsJson : JsonSerializerContext;
