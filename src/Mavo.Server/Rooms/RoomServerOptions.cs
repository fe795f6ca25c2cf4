namespace Mavo.Server.Rooms;

/// <summary>Settings of the room service's host, from the "Rooms" section.</summary>
public sealed class RoomServerOptions
{
    public const string Section = "Rooms";

    /// <summary>Largest frame a client may send; a bigger one closes that connection.</summary>
    public int MaxFrameBytes { get; set; } = 64 * 1024;

    /// <summary>Messages waiting for one client; a client that lets more pile up is dropped.</summary>
    public int OutboundQueueLimit { get; set; } = 4096;

    /// <summary>
    /// How often what waits for clients is sent: a client handed several messages within a tick
    /// gets them in one frame. A message waits at most this long (plus the send).
    /// </summary>
    public int FlushMs { get; set; } = 5;

    /// <summary>Bytes waiting for one client; a client that lets more pile up is dropped too ("outbound queue full").</summary>
    public int OutboundQueueBytes { get; set; } = 1024 * 1024;

    /// <summary>Connections one account may hold at once; one more is closed ("too many connections").</summary>
    public int MaxConnectionsPerUser { get; set; } = 4;

    /// <summary>
    /// Messages a connection may send per second, on average. A table client sends a few; a
    /// connection that goes over its budget is dropped ("inbound limit exceeded"), never the room.
    /// </summary>
    public int InboundMessagesPerSecond { get; set; } = 20;

    /// <summary>Messages a connection may send at once on top of its rate (joining and setting up send a handful).</summary>
    public int InboundBurst { get; set; } = 100;

    /// <summary>
    /// Clients' requests waiting in one room's or one lobby's queue. A request that finds the queue
    /// full is refused and its sender dropped ("room busy"). The default holds a full room's
    /// bursts (the players limit times <see cref="InboundBurst"/>), so members within their budget
    /// never meet a full room queue.
    /// </summary>
    public int RoomQueueLimit { get; set; } = 10_000;

    /// <summary>A connection must authenticate within this many seconds.</summary>
    public int AuthTimeoutSeconds { get; set; } = 10;

    /// <summary>How often rooms run out their times to live and lobbies send their lists.</summary>
    public int TickMs { get; set; } = 50;

    /// <summary>Where flagged room updates are posted; empty: forwarding off.</summary>
    public string WebHookUrl { get; set; } = "";

    public int WebHookQueueLimit { get; set; } = 10_000;
}
