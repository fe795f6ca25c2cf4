/*
 * Turns each client message into an immediate reply or into work posted to the room or lobby the
 * connection is in. Handle picks the case and checks what can be judged here, such as missing
 * data, name lengths and membership; the rest is left to the room or lobby. The fields remember
 * where the connection stands and keep one rule: a room and a lobby are never held together,
 * because entering either first gives up the other. They have no lock, so calls to Handle and
 * Closed must not overlap.
 */
using Mavo.Protocol.Rooms;

namespace Mavo.Rooms;

/// <summary>
/// Carries one authenticated connection's requests to its lobby and room. It runs on the
/// connection's own reader, one request at a time; the room or lobby answers the client directly.
/// </summary>
public sealed class RoomSessionRouter(IRoomSession session, IRoomDirectory directory, string nickName) : IClientRouter
{
    /// <summary>
    /// Set as soon as a join or rejoin is posted, so it names the room last asked for and does not
    /// prove that the room took the player in.
    /// </summary>
    private IRoomRef? _room;
    /// <summary>
    /// Set and cleared together with _lobbyRef; HandleJoinLobby relies on that when it reuses the
    /// reference.
    /// </summary>
    private LobbyId? _lobby;
    private ILobbyRef? _lobbyRef;
    private string _nickName = Trim(nickName, directory.Settings.MaxNameLength);
    /// <summary>
    /// Clock times in ms of the rooms counted lately, oldest first, so expired ones can be dropped
    /// from the front.
    /// </summary>
    private readonly Queue<long> _creations = new();

    // Every request's work is static, its data passed beside it: a closure here would be made for
    // every message, whichever case it takes.
    public void Handle(ClientMessage message)
    {
        // The first matching case wins, so the patterns for null data must stay above the general
        // case of the same type; the handlers then use Lobby, Options and Properties unchecked. It
        // also means that null properties sent outside a room are answered with InvalidProperties,
        // not NotInRoom.
        switch (message)
        {
            case Ping ping:
                session.Send(new Pong(ping.ClientTime, directory.Clock.ServerTime()));
                break;
            case JoinLobby { Lobby: null }:
                Fail("joinLobby", RoomErrorCodes.InvalidOperation, "The lobby is missing.");
                break;
            case JoinLobby join:
                HandleJoinLobby(join.Lobby);
                break;
            case LeaveLobby:
                HandleLeaveLobby();
                break;
            case JoinOrCreateRoom { Options: null }:
                Fail("join", RoomErrorCodes.InvalidOperation, "The room options are missing.");
                break;
            case JoinOrCreateRoom { Lobby: null }:
                Fail("join", RoomErrorCodes.InvalidOperation, "The lobby is missing.");
                break;
            case JoinOrCreateRoom join:
                HandleJoin(join);
                break;
            case RejoinRoom rejoin:
                HandleRejoin(rejoin.Name);
                break;
            case LeaveRoom leave:
                if (_room is not { } room) { Fail("leave", RoomErrorCodes.NotInRoom, "Not in a room."); break; }
                room.Post(static (r, request) => r.Leave(request.session, request.leave.BecomeInactive), (session, leave));
                // Cleared without waiting for the room's answer, so the next room request on this
                // connection already gets NotInRoom.
                _room = null;
                break;
            case SetRoomProperties { Properties: null }:
                Fail("roomProps", RoomErrorCodes.InvalidProperties, "The properties are missing.");
                break;
            case SetPlayerProperties { Properties: null }:
                Fail("playerProps", RoomErrorCodes.InvalidProperties, "The properties are missing.");
                break;
            case SetRoomProperties update:
                if (_room is not { } target) { Fail("roomProps", RoomErrorCodes.NotInRoom, "Not in a room."); break; }
                target.Post(static (r, request) => r.SetRoomProperties(request.session, request.update.Properties, request.update.WebForward), (session, update));
                break;
            case SetPlayerProperties update:
                if (_room is not { } own) { Fail("playerProps", RoomErrorCodes.NotInRoom, "Not in a room."); break; }
                own.Post(static (r, request) => r.SetPlayerProperties(request.session, request.update.Properties), (session, update));
                break;
            case SetNickName nick:
                var name = Trim(nick.NickName, directory.Settings.MaxNameLength);
                // Kept even outside a room, since the next join or rejoin sends this name along.
                _nickName = name;
                _room?.Post(static (r, request) => r.SetNickName(request.session, request.name), (session, name));
                break;
            case LoadScreen screen:
                if (_room is not { } current) { Fail("screen", RoomErrorCodes.NotInRoom, "Not in a room."); break; }
                if (!IsValidName(screen.Screen, allowEmpty: false)) { Fail("screen", RoomErrorCodes.InvalidOperation, "Bad screen name."); break; }
                current.Post(static (r, request) => r.LoadScreen(request.session, request.screen.Screen), (session, screen));
                break;
            case SendChat chat:
                if (_room is not { } chatRoom) { Fail("chat", RoomErrorCodes.NotInRoom, "Not in a room."); break; }
                chatRoom.Post(static (r, request) => r.Chat(request.session, request.chat.Text), (session, chat));
                break;
            case UnreadableMessage unreadable:
                Fail("unknown", RoomErrorCodes.InvalidOperation, unreadable.Reason);
                break;
            default:
                Fail("unknown", RoomErrorCodes.InvalidOperation, "This request is not understood here.");
                break;
        }
    }

    /// <summary>The connection is gone: its player leaves the room as inactive and the lobby forgets it.</summary>
    public void Closed()
    {
        // The room is told Disconnected here, Leave on the client's request and Depart when the
        // player moves on. A second call does nothing, as the room and lobby fields are null by
        // then.
        _room?.Post(r => r.Disconnected(session));
        _room = null;
        LeaveCurrentLobby(notify: false);
    }

    private void HandleJoinLobby(LobbyId lobby)
    {
        if (!IsValidName(lobby.Name, allowEmpty: true)) { Fail("joinLobby", RoomErrorCodes.InvalidOperation, "Bad lobby name."); return; }
        if (_room is not null) LeaveBeforeJoining();
        // Joining the current lobby again skips both the leave and the lookup and only posts Join
        // once more. Going from lobby A to B posts Leave to A, without notice, before B is looked
        // up.
        if (_lobby is { } current && current != lobby) LeaveCurrentLobby(notify: false);
        if (_lobby != lobby) _lobbyRef = directory.GetLobby(lobby);
        _lobby = lobby;
        _lobbyRef!.Post(l => l.Join(session));
    }

    private void HandleLeaveLobby()
    {
        if (_lobby is null) { Fail("leaveLobby", RoomErrorCodes.InvalidOperation, "Not in a lobby."); return; }
        LeaveCurrentLobby(notify: true);
    }

    private void HandleJoin(JoinOrCreateRoom join)
    {
        // These refusals come before LeaveBeforeJoining, so a bad name or a spent allowance leaves
        // the player in the present room or lobby.
        if (!IsValidName(join.Name, allowEmpty: false) || !IsValidName(join.Lobby.Name, allowEmpty: true))
        {
            session.Send(new JoinFailed(join.Name, RoomErrorCodes.InvalidOperation, "Bad room or lobby name."));
            return;
        }
        // The && matters: TryCountCreation uses up a place when it succeeds, so it may run only
        // when no room of that name is found. The place is not given back if the join fails later.
        if (directory.Find(join.Name) is null && !TryCountCreation())
        {
            session.Send(new JoinFailed(join.Name, RoomErrorCodes.TooManyRoomsCreated, "Too many new rooms from this connection; try again in a minute."));
            return;
        }
        LeaveBeforeJoining();
        // Copied so that the posted work carries the name as it was at this request, even if
        // _nickName changes before it runs.
        var nick = _nickName;
        _room = directory.GetOrCreate(join.Name, join.Lobby, join.Options);
        _room.Post(r => r.Join(session, nick), create: true);
    }

    private void HandleRejoin(string name)
    {
        if (!IsValidName(name, allowEmpty: false)) { session.Send(new JoinFailed(name, RoomErrorCodes.InvalidOperation, "Bad room name.")); return; }
        // The old room and lobby are given up before the lookup, so a rejoin that ends in
        // RoomNotFound leaves the connection in neither.
        LeaveBeforeJoining();
        var nick = _nickName;
        _room = directory.Find(name);
        if (_room is null) session.Send(new JoinFailed(name, RoomErrorCodes.RoomNotFound, "No such room."));
        else _room.Post(r => r.Rejoin(session, nick));
    }

    /// <summary>Counts one new room against <see cref="RoomServiceSettings.RoomCreationsPerMinute"/>; false when none is left.</summary>
    private bool TryCountCreation()
    {
        // A sliding minute: with a limit of 10 and ten rooms made at 0 ms, a try at 59,999 is
        // refused, while at 60,000 the old entries go and it passes. Refused tries are not queued,
        // so retrying does not lengthen the wait.
        var now = directory.Clock.NowMs;
        while (_creations.Count > 0 && now - _creations.Peek() >= 60_000) _creations.Dequeue();
        if (_creations.Count >= directory.Settings.RoomCreationsPerMinute) return false;
        _creations.Enqueue(now);
        return true;
    }

    /// <summary>One room at a time, and no lobby while in a room.</summary>
    private void LeaveBeforeJoining()
    {
        _room?.Post(r => r.Depart(session));
        _room = null;
        LeaveCurrentLobby(notify: false);
    }

    private void LeaveCurrentLobby(bool notify)
    {
        if (_lobby is null || _lobbyRef is not { } lobby) return;
        // Both fields are emptied before the post; the local lobby keeps the reference for it.
        // Only a LeaveLobby request passes notify as true.
        _lobby = null;
        _lobbyRef = null;
        lobby.Post(l => l.Leave(session, notify));
    }

    /// <summary>
    /// Checks presence and length only, and the limit is inclusive: at 128, a name of 128 chars
    /// passes and one of 129 fails.
    /// </summary>
    private bool IsValidName(string? name, bool allowEmpty) =>
        name is not null && (allowEmpty || name.Length > 0) && name.Length <= directory.Settings.MaxNameLength;

    private void Fail(string operation, short code, string text) => session.Send(new OperationFailed(operation, code, text, null));

    /// <summary>
    /// Cuts the end off and does not strip blanks; null becomes an empty string, so _nickName is
    /// never null.
    /// </summary>
    private static string Trim(string? text, int max) => text is null ? "" : text.Length <= max ? text : text[..max];
}
