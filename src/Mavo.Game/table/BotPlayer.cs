namespace Mavo.Game.Table;

/// <summary>A bot's record: its shown name and the built-in picture it wears.</summary>
public sealed class BotPlayer
{
    public string Name { get; set; } = "";

    public int AvatarIndex { get; set; } = 1;
}
