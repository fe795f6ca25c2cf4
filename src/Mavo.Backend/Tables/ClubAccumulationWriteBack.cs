using System.Globalization;
using Mavo.Backend.Storage;
using Mavo.Protocol.Backend;
using Mavo.Tables;

namespace Mavo.Backend;

/// <summary>
/// A club table's accumulation goes back into its record ("acc") with the turn that left it, so the
/// club screen lists it and the table starts from it when its room opens again.
/// </summary>
public sealed class ClubAccumulationWriteBack : ITurnSettlementHook
{
    public async Task AppliedAsync(IStoreSession session, TurnSettlement settlement, long nowMs)
    {
        if (settlement.Kind == TableKind.Public || settlement.GroupId is not { } groupId || settlement.TableName is not { } tableName) return;
        var content = await session.ExecuteScalarAsync<string?>(
            "SELECT content FROM group_objects WHERE group_id = @groupId AND name = @name", new { groupId, name = ClubTableRecord.ObjectName });
        if (content is null) return;
        var records = ClubTableRecord.ParseList(content).ToList();
        var at = records.FindIndex(r => r.Name == tableName);
        var acc = settlement.NextAccumulation.ToString(CultureInfo.InvariantCulture);
        if (at < 0 || records[at].AccText == acc) return;
        records[at] = records[at] with { AccText = acc };
        await session.ExecuteAsync(
            "UPDATE group_objects SET content = @json WHERE group_id = @groupId AND name = @name",
            new { json = ClubTableRecord.ToJson(records), groupId, name = ClubTableRecord.ObjectName });
        // A change of the list: an administrator's edit based on the older list is told so, and applied again by name.
        await session.ExecuteAsync("UPDATE club_groups SET objects_version = objects_version + 1 WHERE id = @groupId", new { groupId });
    }
}
