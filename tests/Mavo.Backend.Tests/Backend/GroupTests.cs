/*
 * Exercises the backend's group operations: applying, accepting, declining, leaving, lookup and
 * input checks. The tests open a backend on the given store kind, and those that need a populated
 * club build a ClubWorld on it, whose House group has an administrator and an agent. Calls are
 * made as a particular caller, and the outcome is read either through Ok, which yields the value,
 * or through Fails, which names the expected error code. State builds up within one test, so the
 * order of the calls matters: an application has to exist before it can be accepted, and a refusal
 * is usually followed by a read showing that nothing moved.
 */
using Mavo.Backend.Tests.Support;

namespace Mavo.Backend.Tests.Backend;

public sealed class GroupTests
{
    [StoreTest]
    public async Task An_application_accepted_by_an_administrator_makes_a_member(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        var groups = test.Backend.Groups;
        var ana = await test.Backend.NewAsync("ana");

        // The id goes in as lower case but has to come back in the stored spelling, so a lookup
        // that compared the hex letters by case would fail here.
        Assert.Equal(world.House.GroupId, (await groups.ApplyAsync(ana, world.House.GroupId.ToLowerInvariant())).Ok().GroupId);
        var application = Assert.Single((await groups.ListApplicationsAsync(world.Admin, world.House.GroupId)).Ok());
        Assert.Equal((ana.Entity, ana.AccountId), (application.Entity, application.MasterPlayerAccountId));
        // Applying must not grant the members role by itself; the same question is asked again
        // after the acceptance, when its answer has to flip.
        Assert.False((await groups.IsMemberAsync(world.Agent, world.House.GroupId, ana.Entity, GroupRoles.Members)).Ok());

        (await groups.AcceptApplicationAsync(world.Admin, world.House.GroupId, ana.Entity)).Ok();
        Assert.True((await groups.IsMemberAsync(world.Agent, world.House.GroupId, ana.Entity, GroupRoles.Members)).Ok());
        // Acceptance gives the members role only, so asking about the admins role must still
        // answer false.
        Assert.False((await groups.IsMemberAsync(ana, world.House.GroupId, ana.Entity, GroupRoles.Admins)).Ok());
        // Accepting also uses up the application. If it stayed listed, the administrator could be
        // shown someone who is already a member.
        Assert.Empty((await groups.ListApplicationsAsync(world.Admin, world.House.GroupId)).Ok());
        var membership = Assert.Single((await groups.ListMembershipAsync(ana)).Ok());
        Assert.Equal("ClubeMavo", membership.GroupName);
        Assert.Equal(["members"], membership.Roles);
        (await groups.ApplyAsync(ana, world.House.GroupId)).Fails("GroupMemberAlreadyExists");
    }

    [StoreTest]
    public async Task Only_administrators_list_accept_and_decline_applications(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        var groups = test.Backend.Groups;
        var ana = await test.Backend.NewAsync("ana");
        var member = await world.AcceptedMemberAsync("bob");
        (await groups.ApplyAsync(ana, world.House.GroupId)).Ok();

        // Three kinds of caller are refused alike: an ordinary member, the holder of the agents
        // role, and the applicant herself, who must not be able to accept her own application.
        foreach (var outsider in new[] { member, world.Agent, ana })
        {
            Assert.Equal(403, (await groups.ListApplicationsAsync(outsider, world.House.GroupId)).Fails("NotAuthorized").Status);
            (await groups.AcceptApplicationAsync(outsider, world.House.GroupId, ana.Entity)).Fails("NotAuthorized");
        }
        (await groups.RemoveApplicationAsync(member, world.House.GroupId, ana.Entity)).Fails("NotAuthorized");
        // The application must have outlived all the refused attempts. Only then does the
        // administrator's removal below succeed, while the second removal and the late acceptance
        // find nothing.
        Assert.Single((await groups.ListApplicationsAsync(world.Admin, world.House.GroupId)).Ok());

        (await groups.RemoveApplicationAsync(world.Admin, world.House.GroupId, ana.Entity)).Ok();
        (await groups.RemoveApplicationAsync(world.Admin, world.House.GroupId, ana.Entity)).Fails("GroupApplicationNotFound");
        (await groups.AcceptApplicationAsync(world.Admin, world.House.GroupId, ana.Entity)).Fails("GroupApplicationNotFound");
    }

    [StoreTest]
    public async Task A_member_leaves_alone_but_removes_nobody_else(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        var groups = test.Backend.Groups;
        var ana = await world.AcceptedMemberAsync("ana");
        var bob = await world.AcceptedMemberAsync("bob");

        (await groups.RemoveMembersAsync(ana, world.House.GroupId, [bob.Entity])).Fails("NotAuthorized");
        (await groups.RemoveMembersAsync(ana, world.House.GroupId, [ana.Entity])).Ok();
        // Ana could not remove bob, yet the same call with her own entity worked, so the
        // permission depends on who is being removed and not only on the caller's role.
        Assert.Empty((await groups.ListMembershipAsync(ana)).Ok());
        (await groups.RemoveMembersAsync(world.Admin, world.House.GroupId, [bob.Entity])).Ok();
        // The role argument is null here, where the other checks name one, so the answer does not
        // hinge on a single role.
        Assert.False((await groups.IsMemberAsync(world.Admin, world.House.GroupId, bob.Entity, null)).Ok());
    }

    [StoreTest]
    public async Task Groups_are_found_by_id_and_by_name_and_names_are_unique(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var groups = test.Backend.Groups;
        var league = (await groups.CreateGroupAsync(ana, "Mavo League")).Ok();
        // Both lookups must return a value equal to the one creation returned, not merely one with
        // a matching id.
        Assert.Equal(league, (await groups.GetGroupByNameAsync(ana, "Mavo League")).Ok());
        Assert.Equal(league, (await groups.GetGroupAsync(ana, league.GroupId)).Ok());
        // Nobody added ana to the group: creating it is what makes her an administrator.
        Assert.True((await groups.IsMemberAsync(ana, league.GroupId, ana.Entity, GroupRoles.Admins)).Ok());
        (await groups.CreateGroupAsync(ana, "Mavo League")).Fails("GroupNameNotAvailable");
        (await groups.GetGroupAsync(ana, "0000000000000000")).Fails("GroupNotFound");
        (await groups.GetGroupByNameAsync(ana, "Nowhere League")).Fails("GroupNotFound");
    }

    /// <summary>
    /// Each row spoils one argument. The first has a malformed group id with a proper player
    /// entity; the other two have a well-formed id whose entity type is not a title player.
    /// </summary>
    [StoreTest]
    [InlineData("not-hex-group-id", "title_player_account")]
    [InlineData("0123456789ABCDEF", "group")]
    [InlineData("0123456789ABCDEF", "master_player_account")]
    public async Task Group_calls_name_players_as_title_player_entities(StoreKind store, string groupOrEntityId, string entityType)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        // The entity type decides which argument receives the row's value. For
        // title_player_account it becomes the group id and the entity is the real agent; for group
        // or master_player_account the House id is used and the value becomes the entity id.
        var groupId = entityType == EntityTypes.TitlePlayerAccount ? groupOrEntityId : world.House.GroupId;
        var entity = new EntityKey(entityType == EntityTypes.TitlePlayerAccount ? world.Agent.TitlePlayerId : groupOrEntityId, entityType);
        (await test.Backend.Groups.IsMemberAsync(world.Admin, groupId, entity, GroupRoles.Agents)).Fails("InvalidParams");
        (await test.Backend.Groups.AcceptApplicationAsync(world.Admin, groupId, entity)).Fails("InvalidParams");
        (await test.Backend.Groups.RemoveMembersAsync(world.Admin, groupId, [entity])).Fails("InvalidParams");
        // The control case: with both arguments valid the same membership question succeeds, so
        // the failures above come from the spoiled argument.
        Assert.True((await test.Backend.Groups.IsMemberAsync(world.Admin, world.House.GroupId, world.Agent.Entity, GroupRoles.Agents)).Ok());
    }
}
