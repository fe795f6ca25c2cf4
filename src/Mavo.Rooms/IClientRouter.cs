using Mavo.Protocol.Rooms;

namespace Mavo.Rooms;

/// <summary>Takes one authenticated connection's requests, in order, until the connection closes.</summary>
public interface IClientRouter
{
    void Handle(ClientMessage message);

    /// <summary>The connection is gone: its player leaves the room as inactive and the lobby forgets it.</summary>
    void Closed();
}
