namespace Mavo.Desktop;

/// <summary>A table bot as its record "Bots/N" stores it.</summary>
public sealed record BotRecord(string Name, int AvatarIndex);
