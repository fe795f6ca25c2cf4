using System.Globalization;
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Table;

/// <summary>The built-in pictures "Avatars/n", and the lookup of another player's chosen picture.</summary>
public static class AvatarPictures
{
    public const string AvatarIndexKey = "AvatarIndex";

    /// <summary>Picture n, or picture 1 when n is outside the shipped set.</summary>
    public static Sprite? Get(int index) =>
        (index >= 1 ? Resources.Load<Sprite>("Avatars/" + index.ToString(CultureInfo.InvariantCulture)) : null)
        ?? Resources.Load<Sprite>("Avatars/1");

    /// <summary>Side of the square cut from a fetched profile picture.</summary>
    public const int ProfileCut = 130;

    /// <summary>
    /// Shows the player's chosen built-in picture once the backend answers; without one, the
    /// account's profile picture address is fetched; the default stays when neither is there.
    /// </summary>
    public static void ShowFor(string userId, Image target)
    {
        if (!GameServices.HasBackend) return;
        GameServices.Backend.GetUserData(
            new GetUserDataRequest(userId, [AvatarIndexKey]),
            result =>
            {
                if (target.destroyed) return;
                if (result.Data.TryGetValue(AvatarIndexKey, out var record)
                    && int.TryParse(record.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                    target.sprite = Get(n);
                else
                    ShowProfilePicture(userId, target);
            },
            error => Debug.LogWarning(error.Message));
    }

    private static void ShowProfilePicture(string userId, Image target) =>
        GameServices.Backend.GetAccountInfo(
            new GetAccountInfoRequest(userId),
            info =>
            {
                if (string.IsNullOrEmpty(info.Account.AvatarUrl) || target.destroyed) return;
                _ = WebTexture.Fetch(
                    info.Account.AvatarUrl,
                    texture =>
                    {
                        if (!target.destroyed) target.sprite = Sprite.Create(texture, new Rect(0, 0, ProfileCut, ProfileCut), Vector2.zero);
                    },
                    Debug.LogWarning);
            },
            error => Debug.LogWarning(error.Message));
}
