using System.Text.Json;
using D = Mavo.Backend;
using W = Mavo.Protocol.Backend;

namespace Mavo.Backend.Wire;

/// <summary>Turns the backend's own records into the wire contracts and back, in one place.</summary>
public static class WireMapping
{
    public static W.EntityKey ToWire(this D.EntityKey key) => new(key.Id, key.Type);

    /// <summary>
    /// The type is copied unchecked; WireChecks.NotAGroup is the test for calls that need a group.
    /// </summary>
    public static D.EntityKey ToDomain(this W.EntityKey key) => new(key.Id, key.Type);

    public static W.AccountInfo ToWire(this D.AccountInfo account) =>
        new(account.AccountId, account.UserName, account.DisplayName, account.ContactEmail, account.AvatarUrl, account.TitlePlayer.ToWire(), account.Created, account.Email);

    /// <summary>
    /// Any permission other than Public goes out as Private, so an unexpected value is not shown as
    /// public.
    /// </summary>
    public static W.UserDataRecord ToWire(this D.UserDataRecord record) =>
        new(record.Value, record.Permission == D.DataPermission.Public ? W.DataPermission.Public : W.DataPermission.Private, record.LastUpdated);

    public static IReadOnlyDictionary<string, W.UserDataRecord> ToWire(this IReadOnlyDictionary<string, D.UserDataRecord> data) =>
        data.ToDictionary(pair => pair.Key, pair => pair.Value.ToWire(), StringComparer.Ordinal);

    public static IReadOnlyList<W.StatisticValue> ToWire(this IReadOnlyDictionary<string, int> statistics) =>
        statistics.Select(pair => new W.StatisticValue(pair.Key, pair.Value)).ToList();

    /// <summary>
    /// The first argument, an empty list, is fixed; only the currency balances come from the
    /// inventory.
    /// </summary>
    public static W.InventoryResult ToWire(this D.Inventory inventory) => new([], inventory.VirtualCurrency);

    /// <summary>
    /// Parts of the info that are null stay null in the payload, through the ?. calls and the
    /// profile pattern.
    /// </summary>
    public static W.LoginResult ToWire(this D.LoginResult login) =>
        new(login.AccountId, login.SessionTicket, login.Entity.ToWire(), login.NewlyCreated, new W.LoginPayload(
            login.Info.Profile is { } profile ? new W.PlayerProfile(profile.AccountId, profile.DisplayName, profile.AvatarUrl) : null,
            login.Info.AccountInfo?.ToWire(),
            login.Info.UserData?.ToWire(),
            login.Info.ReadOnlyData?.ToWire(),
            login.Info.Statistics?.ToWire(),
            login.Info.TitleData,
            login.Info.Inventory?.ToWire(),
            login.Info.VirtualCurrency));

    /// <summary>A provider log-in: its account info names the person the provider vouched for.</summary>
    public static W.LoginResult ToWire(this D.SocialLogin social)
    {
        var login = social.Login.ToWire();
        // Without account info there is nowhere to put the provider's identity, so the plain
        // log-in is returned as it is.
        if (login.Payload.AccountInfo is not { } info) return login;
        // Every provider other than Facebook takes the Google branch, so a third provider needs
        // its own case here.
        var named = social.Provider == D.SocialProviders.Facebook
            ? info with { FacebookInfo = new W.FacebookInfo(social.User.Id, social.User.Name) }
            : info with { GoogleInfo = new W.GoogleInfo(social.User.Id, social.User.Name) };
        // The with expressions copy the payload and the result around the changed account info;
        // the earlier values stay unaltered.
        return login with { Payload = login.Payload with { AccountInfo = named } };
    }

    /// <summary>
    /// A missing include block yields the defaults of LoginInfoRequest. The flags are passed by
    /// position, so their order must follow that record's parameters.
    /// </summary>
    public static D.LoginInfoRequest ToDomain(this W.LoginIncludes? include) =>
        include is null ? new D.LoginInfoRequest() : new D.LoginInfoRequest(
            include.Profile, include.AccountInfo, include.UserData, include.ReadOnlyData,
            include.Statistics, include.TitleData, include.Inventory, include.VirtualCurrency);

    public static W.GroupResult ToWire(this D.GroupInfo group) => new(W.EntityKey.Group(group.GroupId), group.Name);

    public static W.GroupMembership ToWire(this D.GroupMembership membership) =>
        new(W.EntityKey.Group(membership.GroupId), membership.GroupName, membership.Roles);

    public static W.GroupApplication ToWire(this D.GroupApplication application) =>
        new(application.Entity.ToWire(), new Dictionary<string, string> { [W.LineageKeys.MasterPlayerAccount] = application.MasterPlayerAccountId }, application.Applied);

    public static W.PolicyStatement ToWire(this D.PolicyStatement s) => new(s.Resource, s.Action, s.Effect, s.Principal, s.Comment);

    public static D.PolicyStatement ToDomain(this W.PolicyStatement s) => new(s.Resource, s.Action, s.Effect, s.Principal, s.Comment);

    public static W.EntityProfile ToWire(this D.GroupProfile profile) =>
        new(profile.Entity.ToWire(), profile.ProfileVersion, profile.Statements.Select(ToWire).ToList());

    /// <summary>The objects as the client reads them, under the group's id as the store keeps it.</summary>
    public static W.GetObjectsResult ToWire(this D.GroupObjects found, string groupId) =>
        new(W.EntityKey.Group(groupId.ToUpperInvariant()),
            found.Objects.ToDictionary(pair => pair.Key, pair => new W.EntityObject(pair.Key, ParseJson(pair.Value)), StringComparer.Ordinal),
            found.ProfileVersion);

    /// <summary>
    /// The clone must be taken before the document is disposed on return, since an element still
    /// tied to a disposed document throws when read. Text that is not valid JSON throws here and
    /// fails the whole conversion.
    /// </summary>
    private static JsonElement ParseJson(string json)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.Clone();
    }

    /// <summary>Null stays null (the backend's default); anything but the two names is refused.</summary>
    public static bool TryPermission(string? text, out D.DataPermission? permission)
    {
        // Unknown text becomes -1, a value outside the two names, because null already means that
        // no permission was given.
        permission = text switch
        {
            null => null,
            W.DataPermission.Public => D.DataPermission.Public,
            W.DataPermission.Private => D.DataPermission.Private,
            _ => (D.DataPermission?)(-1),
        };
        // False is returned only for that -1, which is then still in the out parameter, so a
        // caller must not use it after a refusal.
        return permission is null or D.DataPermission.Public or D.DataPermission.Private;
    }
}
