/*
 * Checks who may read and write a group's named JSON objects and its policy, and how the profile
 * version guards against lost updates. Tests start from a ClubWorld with an administrator and a
 * club called House, add an accepted member or an outsider where needed, and call EntityObjects as
 * each of them. The version matters throughout: the first read of a club without a table list
 * stores the default tables and so moves it from 0 to 1.
 */
using Mavo.Backend.Tests.Support;

namespace Mavo.Backend.Tests.Backend;

public sealed class EntityObjectTests
{
    private const string Tables = """[{"name":"alpha","stake":100}]""";

    [StoreTest]
    public async Task A_write_with_an_older_expected_version_fails_and_changes_nothing(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        var objects = test.Backend.EntityObjects;
        // This read stores the default tables, which is why the first write below expects version
        // 1 and not 0.
        Assert.Equal(1, (await objects.GetObjectsAsync(world.Admin, world.House.GroupId)).Ok().ProfileVersion);
        Assert.Equal(2, (await objects.SetObjectsAsync(world.Admin, world.House.GroupId, [new ObjectWrite("tables", Tables)], 1)).Ok());
        Assert.Equal(3, (await objects.SetObjectsAsync(world.Admin, world.House.GroupId, [new ObjectWrite("tables", "[]")], 2)).Ok());

        // The version is 3 by now, so a write expecting 2 is refused with status 409. The read
        // that follows shows the version and content of the last good write.
        Assert.Equal(409, (await objects.SetObjectsAsync(world.Admin, world.House.GroupId, [new ObjectWrite("tables", Tables)], 2))
            .Fails("EntityProfileVersionMismatch").Status);
        var now = (await objects.GetObjectsAsync(world.Admin, world.House.GroupId)).Ok();
        Assert.Equal((3L, "[]"), (now.ProfileVersion, now.Objects["tables"]));
    }

    [StoreTest]
    public async Task Concurrent_writes_expecting_the_same_version_let_exactly_one_through(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        // Nothing has read the club yet, so its version is still 0 and all 16 writes start from a
        // correct expectation. The first to apply makes it 1, and the others no longer match.
        var results = await Task.WhenAll(Enumerable.Range(0, 16).Select(i =>
            test.Backend.EntityObjects.SetObjectsAsync(world.Admin, world.House.GroupId, [new ObjectWrite("tables", $"[{i}]")], 0)));
        Assert.Single(results, result => result.IsSuccess);
        // Still 1 after this read: a table list now exists, so no defaults are added.
        Assert.Equal(1, (await test.Backend.EntityObjects.GetObjectsAsync(world.Admin, world.House.GroupId)).Ok().ProfileVersion);
    }

    [StoreTest]
    public async Task The_table_list_is_written_by_administrators_only_whatever_the_policy_grants(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        var objects = test.Backend.EntityObjects;
        var ana = await world.AcceptedMemberAsync("ana");
        var outsider = await test.Backend.NewAsync("zoe");
        (await objects.SetObjectsAsync(ana, world.House.GroupId, [new ObjectWrite("notes", "1")])).Fails("NotAuthorized");

        var profile = (await objects.GetProfileAsync(world.Admin, world.House.GroupId)).Ok();
        // A new club has no statements, which is why the member's first write of "notes" was
        // refused.
        Assert.Empty(profile.Statements);
        (await objects.SetPolicyAsync(world.Admin, world.House.GroupId, [.. profile.Statements, PolicyStatement.MembersMayChangeObjects])).Ok();
        (await objects.SetPolicyAsync(world.Admin, world.House.GroupId, [new PolicyStatement("objects/tables", "*", "allow", "*")])).Ok();
        (await objects.SetPolicyAsync(world.Admin, world.House.GroupId, [PolicyStatement.MembersMayChangeObjects])).Ok();

        (await objects.SetObjectsAsync(ana, world.House.GroupId, [new ObjectWrite("notes", "2")])).Ok();
        (await objects.SetObjectsAsync(outsider, world.House.GroupId, [new ObjectWrite("notes", "3")])).Fails("NotAuthorized");
        // The statement opens "notes" to the member but not to the outsider, while "tables" stays
        // closed to both.
        foreach (var player in new[] { ana, outsider })
            (await objects.SetObjectsAsync(player, world.House.GroupId, [new ObjectWrite("tables", "[]")])).Fails("NotAuthorized");
        (await objects.SetObjectsAsync(world.Admin, world.House.GroupId, [new ObjectWrite("tables", Tables)])).Ok();
        // Reading is wider than writing: even an outsider gets the table list, in the exact text
        // the administrator stored.
        Assert.Equal(Tables, (await objects.GetObjectsAsync(outsider, world.House.GroupId)).Ok().Objects["tables"]);
    }

    [StoreTest]
    public async Task A_club_read_without_a_table_list_gets_the_four_default_tables_once_and_a_league_none(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        var objects = test.Backend.EntityObjects;
        var ana = await world.AcceptedMemberAsync("ana");
        var league = (await test.Backend.Operator.CreateGroupAsync("Mavo League", world.Admin.AccountId)).Ok();

        // Six reads race to be the first. Version 1 in every answer means the defaults were stored
        // a single time and each reader saw them.
        var reads = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => objects.GetObjectsAsync(ana, world.House.GroupId)));

        Assert.All(reads, read => Assert.Equal((1L, Mavo.Protocol.Backend.ClubTableRecord.ToJson(Mavo.Protocol.Backend.ClubTableRecord.Defaults)),
            (read.Ok().ProfileVersion, read.Ok().Objects["tables"])));
        Assert.Equal(["alpha", "beta", "gamma", "delta"],
            Mavo.Protocol.Backend.ClubTableRecord.ParseList(reads[0].Ok().Objects["tables"]).Select(t => t.Name));
        (await objects.SetObjectsAsync(world.Admin, world.House.GroupId, [new ObjectWrite("tables", "[]")], 1)).Ok();
        // An empty list counts as a list, so a club whose administrator removed every table does
        // not get the defaults back.
        Assert.Equal("[]", (await objects.GetObjectsAsync(ana, world.House.GroupId)).Ok().Objects["tables"]);
        // A league gets no default tables, and reading it leaves its version at 0.
        var leagueRead = (await objects.GetObjectsAsync(world.Admin, league.GroupId)).Ok();
        Assert.Equal((0L, 0), (leagueRead.ProfileVersion, leagueRead.Objects.Count));
    }

    /// <summary>
    /// SetPolicyAsync replaces the whole list, so a client that adds a statement must read the
    /// current ones first and send them back with it.
    /// </summary>
    [StoreTest]
    public async Task Appending_the_statement_again_keeps_every_earlier_statement(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        var objects = test.Backend.EntityObjects;
        var deny = new PolicyStatement("objects/secret", "read", "deny", "*", "hidden");
        (await objects.SetPolicyAsync(world.Admin, world.House.GroupId, [deny])).Ok();
        // Two devices append the same statement in turn, each from a fresh read.
        for (var device = 0; device < 2; device++)
        {
            var current = (await objects.GetProfileAsync(world.Admin, world.House.GroupId)).Ok().Statements;
            (await objects.SetPolicyAsync(world.Admin, world.House.GroupId, [.. current, PolicyStatement.MembersMayChangeObjects])).Ok();
        }
        // The deny statement stays first and the repeated statement is kept twice: equal
        // statements are not merged.
        Assert.Equal([deny, PolicyStatement.MembersMayChangeObjects, PolicyStatement.MembersMayChangeObjects],
            (await objects.GetProfileAsync(world.Admin, world.House.GroupId)).Ok().Statements);
    }

    /// <summary>
    /// The deny covers every action on "secret" for members, so both reading and writing it are
    /// closed to Ana although the other statement lets members change objects.
    /// </summary>
    [StoreTest]
    public async Task A_deny_statement_outweighs_the_allow_for_everyone_but_administrators(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        var objects = test.Backend.EntityObjects;
        var ana = await world.AcceptedMemberAsync("ana");
        (await objects.SetPolicyAsync(world.Admin, world.House.GroupId,
            [PolicyStatement.MembersMayChangeObjects, new PolicyStatement("objects/secret", "*", "deny", "members")])).Ok();
        (await objects.SetObjectsAsync(world.Admin, world.House.GroupId, [new ObjectWrite("secret", "1"), new ObjectWrite("tables", "[]")])).Ok();

        // A denied object is silently left out of a member's read. The call itself still succeeds.
        Assert.Equal(["tables"], (await objects.GetObjectsAsync(ana, world.House.GroupId)).Ok().Objects.Keys);
        (await objects.SetObjectsAsync(ana, world.House.GroupId, [new ObjectWrite("secret", "2")])).Fails("NotAuthorized");
        // The keys are sorted because the order in which objects come back is not part of what is
        // tested.
        Assert.Equal(["secret", "tables"], (await objects.GetObjectsAsync(world.Admin, world.House.GroupId)).Ok().Objects.Keys.Order());
    }

    [StoreTest]
    public async Task Only_administrators_set_the_policy_and_only_members_read_the_profile(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        var objects = test.Backend.EntityObjects;
        var ana = await world.AcceptedMemberAsync("ana");
        var outsider = await test.Backend.NewAsync("zoe");
        (await objects.SetPolicyAsync(ana, world.House.GroupId, [PolicyStatement.MembersMayChangeObjects])).Fails("NotAuthorized");
        (await objects.GetProfileAsync(ana, world.House.GroupId)).Ok();
        (await objects.GetProfileAsync(outsider, world.House.GroupId)).Fails("NotAuthorized");
        // The member's refused attempt left the policy as it was, still empty.
        Assert.Empty((await objects.GetProfileAsync(world.Admin, world.House.GroupId)).Ok().Statements);
    }

    [StoreTest]
    [InlineData("tables", "{not json", "objects/*", "*", "allow", "*")]
    [InlineData("", "[]", "objects/*", "*", "allow", "*")]
    [InlineData("tables", "[]", "profile/*", "*", "allow", "*")]
    [InlineData("tables", "[]", "objects/*", "delete", "allow", "*")]
    [InlineData("tables", "[]", "objects/*", "*", "maybe", "*")]
    [InlineData("tables", "[]", "objects/*", "*", "allow", "strangers")]
    public async Task Bad_objects_and_statements_are_invalid_params(StoreKind store, string name, string json, string resource, string action, string effect, string principal)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        var objects = test.Backend.EntityObjects;
        // The first two rows spoil the object (broken JSON, an empty name), the other four spoil
        // one field of the statement each.
        var objectOk = name.Length > 0 && json == "[]";
        var statementOk = resource == "objects/*" && action == "*" && effect == "allow" && principal == "*";
        // Exactly one half of a row may be bad. A row with both or neither would make it unclear
        // what was tested, so it fails here.
        Assert.NotEqual(objectOk, statementOk);
        if (!objectOk) (await objects.SetObjectsAsync(world.Admin, world.House.GroupId, [new ObjectWrite(name, json)])).Fails("InvalidParams");
        if (!statementOk) (await objects.SetPolicyAsync(world.Admin, world.House.GroupId, [new PolicyStatement(resource, action, effect, principal)])).Fails("InvalidParams");
        var now = (await objects.GetObjectsAsync(world.Admin, world.House.GroupId)).Ok();
        // Version 1 comes from this very read storing the default tables. A refused object write
        // that had still gone through would show as a higher version or another key.
        Assert.Equal(1L, now.ProfileVersion);
        Assert.Equal(["tables"], now.Objects.Keys);
        Assert.Empty((await objects.GetProfileAsync(world.Admin, world.House.GroupId)).Ok().Statements);
    }
}
