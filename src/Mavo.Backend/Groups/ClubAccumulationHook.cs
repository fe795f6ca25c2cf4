using Mavo.Backend.Storage;
using Mavo.Tables;
using ClubTableRecord = Mavo.Protocol.Backend.ClubTableRecord;

namespace Mavo.Backend;

/// <summary>
/// Writes a club table's accumulation after each settled turn into the "acc" of its record in the
/// group's "tables", in the settlement's transaction, so the next player to join starts from it and
/// the club screen shows it. The record is found by name; a table renamed or deleted meanwhile keeps
/// nothing. The profile version moves, so an administrator's write based on the older list is
/// re-applied to this one rather than overwriting it.
/// </summary>
public sealed class ClubAccumulationHook : ITurnSettlementHook
{
    public async Task AppliedAsync(IStoreSession session, TurnSettlement settlement, long nowMs)
    {
        if (settlement.Kind != TableKind.Club || settlement.GroupId is not { } groupId || settlement.TableName is not { } tableName) return;
        var content = await session.ExecuteScalarAsync<string?>(
            "SELECT content FROM group_objects WHERE group_id = @groupId AND name = @name", new { groupId, name = ClubTableRecord.ObjectName });
        if (content is null) return;
        var records = ClubTableRecord.ParseList(content).ToList();
        var at = records.FindIndex(r => r.Name == tableName);
        var acc = settlement.NextAccumulation.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (at < 0 || records[at].AccText == acc) return;
        records[at] = records[at] with { AccText = acc };
        await session.ExecuteAsync("UPDATE group_objects SET content = @json WHERE group_id = @groupId AND name = @name",
            new { json = ClubTableRecord.ToJson(records), groupId, name = ClubTableRecord.ObjectName });
        await session.ExecuteAsync("UPDATE club_groups SET objects_version = objects_version + 1 WHERE id = @groupId", new { groupId });
    }
}
