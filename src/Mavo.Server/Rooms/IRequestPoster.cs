namespace Mavo.Server.Rooms;

/// <summary>The connection whose requests a room or lobby handle posts, so a full queue drops that sender.</summary>
internal interface IRequestPoster
{
    /// <summary>True while the connection's reader routes client requests; its own departure is then the service's work.</summary>
    bool IsRequesting { get; }

    /// <summary>A room's or lobby's queue was full: the request is refused and the sender is dropped.</summary>
    void QueueFull();
}
