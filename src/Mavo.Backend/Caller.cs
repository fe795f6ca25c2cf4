namespace Mavo.Backend;

/// <summary>The signed-in player a request acts for, as proven by a session ticket.</summary>
public sealed record Caller(string AccountId, string TitlePlayerId)
{
    public EntityKey Entity => new(TitlePlayerId, EntityTypes.TitlePlayerAccount);
}

/// <summary>An entity of the backend: a title player or a group.</summary>
public sealed record EntityKey(string Id, string Type);

public static class EntityTypes
{
    public const string TitlePlayerAccount = "title_player_account";
    public const string MasterPlayerAccount = "master_player_account";
    public const string Group = "group";
}
