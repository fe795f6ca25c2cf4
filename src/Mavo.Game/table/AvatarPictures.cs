using System.Globalization;
using System.Text.RegularExpressions;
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

    /// <summary>The signed-in player's own picture at the sign-in provider.</summary>
    public const string OwnProviderPicture = "/me/picture?type=square&height=128&width=128";

    /// <summary>
    /// Shows the player's chosen built-in picture once the backend answers; without one, the
    /// account's profile picture at the sign-in provider; the default stays when neither is there.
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

    /// <summary>Fetches a picture through the provider's graph and shows its 130 × 130 corner, if the image is still there.</summary>
    public static void ShowProviderPicture(string graphPath, Image target)
    {
        if (GameServices.Social is not { } provider) return;
        provider.GraphGet(graphPath, answer =>
        {
            if (answer.Picture is { } texture && !target.destroyed)
                target.sprite = Sprite.Create(texture, new Rect(0, 0, ProfileCut, ProfileCut), Vector2.zero);
            else if (answer.Error is { } error) Debug.LogWarning("Profile picture not fetched: " + error);
        });
    }

    /// <summary>
    /// The graph path of a profile picture address: a picture path of the provider's graph as it is,
    /// or the graph part of a full address of it. Anything else is not fetched, so another player's
    /// data cannot make this game call out to places of their choosing.
    /// </summary>
    public static string? GraphPath(string address)
    {
        var path = address;
        if (!address.StartsWith('/'))
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
                || !uri.AbsolutePath.StartsWith(BackendRoutes.FacebookGraph + "/", StringComparison.Ordinal)) return null;
            path = uri.AbsolutePath[BackendRoutes.FacebookGraph.Length..] + uri.Query;
        }
        return PicturePath.IsMatch(path) ? path : null;
    }

    private static readonly Regex PicturePath = new(@"^/[A-Za-z0-9_-]{1,64}/picture(\?[A-Za-z0-9=&_-]{0,200})?$", RegexOptions.CultureInvariant);

    private static void ShowProfilePicture(string userId, Image target) =>
        GameServices.Backend.GetAccountInfo(
            new GetAccountInfoRequest(userId),
            info =>
            {
                if (string.IsNullOrEmpty(info.Account.AvatarUrl) || target.destroyed) return;
                if (GraphPath(info.Account.AvatarUrl) is { } path) ShowProviderPicture(path, target);
                else Debug.LogWarning("Profile picture address is not the sign-in provider's; not fetched");
            },
            error => Debug.LogWarning(error.Message));
}
