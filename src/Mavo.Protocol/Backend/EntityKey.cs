namespace Mavo.Protocol.Backend;

/// <summary>An entity of the backend: a title player ("title_player_account") or a group ("group"), by its 16-hex-digit id.</summary>
public sealed record EntityKey(string Id, string Type)
{
    public const string TitlePlayerType = "title_player_account";
    public const string GroupType = "group";

    public static EntityKey Group(string id) => new(id, GroupType);

    public static EntityKey TitlePlayer(string id) => new(id, TitlePlayerType);
}
