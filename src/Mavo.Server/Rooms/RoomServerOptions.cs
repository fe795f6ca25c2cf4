namespace Mavo.Server.Rooms;

/// <summary>Settings of the room service's host, from the "Rooms" section.</summary>
public sealed class RoomServerOptions
{
    public const string Section = "Rooms";

    /// <summary>Largest frame a client may send; a bigger one closes that connection.</summary>
    public int MaxFrameBytes { get; set; } = 64 * 1024;

    /// <summary>Messages waiting for one client; a client that lets more pile up is dropped.</summary>
    public int OutboundQueueLimit { get; set; } = 4096;

    /// <summary>A connection must authenticate within this many seconds.</summary>
    public int AuthTimeoutSeconds { get; set; } = 10;

    /// <summary>How often rooms run out their times to live and lobbies send their lists.</summary>
    public int TickMs { get; set; } = 50;

    /// <summary>Where flagged room updates are posted; empty: forwarding off.</summary>
    public string WebHookUrl { get; set; } = "";

    public int WebHookQueueLimit { get; set; } = 10_000;
}
