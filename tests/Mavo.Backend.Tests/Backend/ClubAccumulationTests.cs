/*
 * Settles turns through the backend and checks that the new accumulation lands in the right club
 * table's record. The table is found by group and name, and a write moves the group's profile
 * version.
 */
using Mavo.Backend.Tests.Support;
using Mavo.Protocol.Backend;
using Mavo.Tables;

namespace Mavo.Backend.Tests.Backend;

public sealed class ClubAccumulationTests
{
    /// <summary>
    /// Only the group, club, table, turn and next accumulation vary, and no one has picked.
    /// </summary>
    private static TurnSettlement Turn(string groupId, string club, string table, int turn, int next) =>
        new(ClubTableRecord.RoomName(table, groupId), turn, DrawCommitment.Of(7, "s" + turn), 7, "s" + turn, TableKind.Club, 5, 10, 0,
            groupId, club, table, [], [], null, null, next);

    [StoreTest]
    public async Task A_settled_turn_writes_the_tables_accumulation_into_its_record_by_name_and_moves_the_version(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        var objects = test.Backend.EntityObjects;
        // This first read also gives the club its default tables, so it must precede the
        // settlements.
        var before = (await objects.GetObjectsAsync(world.Admin, world.House.GroupId)).Ok().ProfileVersion;

        (await test.Backend.Settlements.SettleAsync(Turn(world.House.GroupId, "ClubeMavo", "beta", 1, 250))).Ok();
        // Another club's "beta" and a table gone meanwhile change nothing here.
        (await test.Backend.Settlements.SettleAsync(Turn(Identifiers.New(), "Outro", "beta", 2, 990))).Ok();
        (await test.Backend.Settlements.SettleAsync(Turn(world.House.GroupId, "ClubeMavo", "gone", 3, 40))).Ok();

        var after = (await objects.GetObjectsAsync(world.Admin, world.House.GroupId)).Ok();
        var records = ClubTableRecord.ParseList(after.Objects["tables"]);
        // "beta" is the second of the four default tables.
        Assert.Equal(["0", "250", "0", "0"], records.Select(r => r.AccText));
        // Three settlements move the version once, so a writer still holding the earlier version
        // is refused.
        Assert.Equal(before + 1, after.ProfileVersion);
        (await objects.SetObjectsAsync(world.Admin, world.House.GroupId, [new ObjectWrite("tables", "[]")], before)).Fails("EntityProfileVersionMismatch");
    }
}
