namespace Mavo.Game.Platform;

/// <summary>What a transport brings back: the HTTP status and the JSON body.</summary>
public readonly record struct WireResponse(int Status, byte[] Body);
