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

    /// <summary>Shows the player's chosen picture once the backend answers; a missing or bad choice shows the default.</summary>
    public static void ShowFor(string userId, Image target)
    {
        if (!GameServices.HasBackend) return;
        GameServices.Backend.GetUserData(
            new GetUserDataRequest(userId, [AvatarIndexKey]),
            result =>
            {
                if (target.destroyed) return;
                var chosen = result.Data.TryGetValue(AvatarIndexKey, out var record)
                    && int.TryParse(record.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 1;
                target.sprite = Get(chosen);
            },
            error => Debug.LogWarning(error.Message));
    }
}
