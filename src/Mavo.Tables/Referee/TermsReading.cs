using Mavo.Protocol.Rooms;

namespace Mavo.Tables;

/// <summary>
/// A referee whose table terms are read when the first player arrives; until they are, the
/// referee holds the turn and keeps the table's keys as its own.
/// </summary>
public sealed class TermsReading(TableReferee referee, Func<Task<TableTerms?>> read) : IRoomReferee
{
    private bool _started;

    public TableReferee Referee => referee;

    public string? CheckRoomUpdate(IRefereeRoom room, int actor, bool isMaster, PropertyTable update) => referee.CheckRoomUpdate(room, actor, isMaster, update);

    public string? CheckPlayerUpdate(IRefereeRoom room, int actor, PropertyTable update) => referee.CheckPlayerUpdate(room, actor, update);

    public void RoomChanged(IRefereeRoom room, int actor, PropertyTable update) => referee.RoomChanged(room, actor, update);

    public void Update(IRefereeRoom room) => referee.Update(room);

    public long DueMs => referee.DueMs;

    public void Admitted(IRefereeRoom room, int actor)
    {
        if (!_started)
        {
            _started = true;
            _ = ReadAsync(room);
        }
        referee.Admitted(room, actor);
    }

    private async Task ReadAsync(IRefereeRoom room)
    {
        TableTerms? terms;
        try
        {
            terms = await read().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // A table whose record cannot be read is not played: no turn starts, nothing is settled.
            terms = null;
        }
        room.Later(r => referee.Arrive(r, terms));
    }
}
