using Mavo.Protocol.Rooms;
using Mavo.Rooms;

namespace Mavo.Server.Rooms.Cluster;

/// <summary>
/// Carries one connection's requests to the grains of its room and lobby, in order, through this
/// node's links. Each grain runs the request through its own router; this one only decides which
/// grains a request concerns: the room or lobby it goes to and the one it takes the session from.
/// What no grain needs (a ping, a request outside any room) is answered here by a plain router.
/// </summary>
internal sealed class ClusterSessionRouter(RoomConnection connection, ClusterNode node, string appId, string appVersion, string nickName, int maxNameLength, IClientRouter local)
    : IClientRouter, ILinkMember
{
    private readonly Lock _gate = new();
    private string _nickName = nickName.Length > maxNameLength ? nickName[..maxNameLength] : nickName;
    private string? _roomName;
    private GrainLink? _room;
    private bool _joinUnanswered;
    private LobbyId? _lobbyId;
    private GrainLink? _lobby;

    public void Handle(ClientMessage message)
    {
        lock (_gate)
        {
            switch (message)
            {
                case JoinLobby join when IsValidName(join.Lobby.Name, allowEmpty: true):
                    ExitRoom(message);
                    if (_lobby is not null && _lobbyId != join.Lobby) ExitLobby(message);
                    if (_lobby is null) (_lobby, _lobbyId) = (node.Lobby(this, appId, appVersion, join.Lobby), join.Lobby);
                    Send(_lobby, message, stays: true);
                    break;
                case LeaveLobby when _lobby is not null:
                    ExitLobby(message);
                    break;
                case JoinOrCreateRoom join when IsValidName(join.Name, allowEmpty: false) && IsValidName(join.Lobby.Name, allowEmpty: true):
                    EnterRoom(join.Name, message);
                    break;
                case RejoinRoom rejoin when IsValidName(rejoin.Name, allowEmpty: false):
                    EnterRoom(rejoin.Name, message);
                    break;
                case LeaveRoom when _room is not null:
                    ExitRoom(message);
                    break;
                case SetNickName nick:
                    _nickName = nick.NickName is { } name && name.Length > maxNameLength ? name[..maxNameLength] : nick.NickName ?? "";
                    if (_room is not null) Send(_room, message, stays: true);
                    break;
                case Ping:
                    local.Handle(message);
                    break;
                default:
                    if (_room is not null) Send(_room, message, stays: true);
                    else local.Handle(message);
                    break;
            }
        }
    }

    public void Closed()
    {
        lock (_gate)
        {
            ExitRoom(null);
            ExitLobby(null);
        }
    }

    public void Lost(GrainLink link)
    {
        lock (_gate)
        {
            if (link == _room)
            {
                var name = _roomName!;
                (_room, _roomName) = (null, null);
                connection.Send(new RoomLeft(name, Lost: true));
                // A join that may have been lost on the way still gets its answer, so the client can try again.
                if (_joinUnanswered) connection.Send(new JoinFailed(name, RoomErrorCodes.RoomNotFound, "The room's node was lost; join again."));
            }
            else if (link == _lobby)
            {
                // A lobby holds nothing its rooms do not tell it again: the member goes back in where it comes back.
                _lobby = node.Lobby(this, appId, appVersion, _lobbyId!, afterLoss: true);
                Send(_lobby, new JoinLobby(_lobbyId!), stays: true);
            }
        }
    }

    private void EnterRoom(string name, ClientMessage message)
    {
        if (_room is not null && _roomName != name) ExitRoom(message);
        ExitLobby(message);
        if (_room is null) (_room, _roomName) = (node.Room(this, appId, appVersion, name), name);
        Send(_room, message, stays: true);
    }

    /// <summary>The room's grain sees the request that takes the session away (null: the connection closed).</summary>
    private void ExitRoom(ClientMessage? message)
    {
        if (_room is not { } room) return;
        (_room, _roomName) = (null, null);
        Send(room, message, stays: false);
        room.Leave(this);
    }

    private void ExitLobby(ClientMessage? message)
    {
        if (_lobby is not { } lobby) return;
        (_lobby, _lobbyId) = (null, null);
        Send(lobby, message, stays: false);
        lobby.Leave(this);
    }

    private void Send(GrainLink link, ClientMessage? message, bool stays)
    {
        _joinUnanswered = message is JoinOrCreateRoom or RejoinRoom;
        link.Send(new SessionCommand
        {
            Connection = connection.Id,
            UserId = connection.UserId,
            NickName = _nickName,
            Request = message,
            Stays = stays,
        });
    }

    private bool IsValidName(string? name, bool allowEmpty) => name is not null && (allowEmpty || name.Length > 0) && name.Length <= maxNameLength;
}
