using System.Globalization;

namespace Mavo.Game.Menus;

/// <summary>What to do with the avatar index read back from the player's data.</summary>
public readonly record struct AvatarLoad(int? StoreLocally, bool ShowPicture, bool SaveDefault);

public static class AvatarRules
{
    public const int DefaultIndex = 1;

    /// <summary>How many built-in avatars the picker offers ("Avatars/1" to "Avatars/Count").</summary>
    public const int Count = 12;

    public static string ResourcePath(int index) => "Avatars/" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A stored index above 0 becomes the local choice; 0 or below leaves the local choice alone;
    /// either way the picture is shown. A missing or unreadable index is replaced by the default on
    /// the backend for players without a Facebook picture, and nothing is shown.
    /// </summary>
    public static AvatarLoad OnStoredIndex(string? stored, bool isFacebookPlayer)
    {
        if (stored is not null && int.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var index))
            return new AvatarLoad(index > 0 ? index : null, ShowPicture: true, SaveDefault: false);
        return new AvatarLoad(null, ShowPicture: false, SaveDefault: !isFacebookPlayer);
    }
}
