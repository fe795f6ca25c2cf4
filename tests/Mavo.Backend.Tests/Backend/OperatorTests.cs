/*
 * Covers the operator side of the backend: seeding the demo world, creating groups and filling
 * roles, accepting applications, granting coins, and listing accounts and forms. Operator calls
 * take no caller, unlike the player calls beside them, which the tests use to confirm that an
 * operator's change is visible to signed-in players. Most tests make an account or a world first,
 * act as the operator, and then read the result back through another service. The last one reopens
 * the store to show that the changes outlive the backend that made them.
 */
using Mavo.Backend.Tests.Support;

namespace Mavo.Backend.Tests.Backend;

public sealed class OperatorTests
{
    [StoreTest]
    public async Task The_demo_world_is_seeded_once_and_found_again(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var request = new DemoWorldRequest("admin@mavo.test", "adminpass1", "agent@mavo.test", "agentpass1");
        var seeded = (await test.Backend.DemoWorld.SeedAsync(request)).Ok();
        Assert.True(seeded.Created);
        // Seeding again with the same request must report the same ids and names, with only
        // Created turned to false. A second run that made new groups or accounts would break this
        // equality.
        Assert.Equal(seeded with { Created = false }, (await test.Backend.DemoWorld.SeedAsync(request)).Ok());

        var admin = (await test.Backend.Accounts.LoginWithEmailAsync("admin@mavo.test", "adminpass1")).Ok();
        var agent = (await test.Backend.Accounts.LoginWithEmailAsync("agent@mavo.test", "agentpass1")).Ok();
        Assert.Equal((seeded.AdminAccountId, seeded.AgentAccountId), (admin.AccountId, agent.AccountId));
        // Group calls need a caller, so the session ticket from the login is first exchanged for
        // one.
        var adminCaller = (await test.Backend.Accounts.AuthenticateTicketAsync(admin.SessionTicket)).Ok();
        var groups = test.Backend.Groups;
        Assert.Equal(seeded.HouseClubId, (await groups.GetGroupByNameAsync(adminCaller, "ClubeMavo")).Ok().GroupId);
        // The seeded accounts hold different roles in the club: the first is in admins, the second
        // in agents.
        Assert.True((await groups.IsMemberAsync(adminCaller, seeded.HouseClubId, admin.Entity, GroupRoles.Admins)).Ok());
        Assert.True((await groups.IsMemberAsync(adminCaller, seeded.HouseClubId, agent.Entity, GroupRoles.Agents)).Ok());
        Assert.Contains("League", (await groups.GetGroupAsync(adminCaller, seeded.LeagueId)).Ok().Name);
        // The league list is keyed by league name and its value is the id of the club, so this
        // ties the seeded league to the seeded house club.
        Assert.Equal(seeded.HouseClubId, (await test.Backend.ServerFunctions.GetLeagueListAsync(adminCaller)).Ok()[seeded.LeagueName]);
        // No statement opens the world's groups to every signed-in player: their table lists are the administrators'.
        Assert.Empty((await test.Backend.EntityObjects.GetProfileAsync(adminCaller, seeded.HouseClubId)).Ok().Statements);
        Assert.Empty((await test.Backend.EntityObjects.GetProfileAsync(adminCaller, seeded.LeagueId)).Ok().Statements);
    }

    [StoreTest]
    public async Task Operators_add_role_members_who_then_count_as_members(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        // The group is created without naming a player. Ana then applies, so that the role grant
        // below meets a pending application.
        var club = (await test.Backend.Operator.CreateGroupAsync("Clube Norte")).Ok();
        (await test.Backend.Groups.ApplyAsync(ana, club.GroupId)).Ok();
        (await test.Backend.Operator.AddRoleMembersAsync(club.GroupId, GroupRoles.Agents, [ana.AccountId])).Ok();
        // Adding her to agents also puts her in members, without a separate acceptance. The roles
        // are sorted because the test does not rely on the order in which they are returned.
        Assert.Equal(["agents", "members"], Assert.Single((await test.Backend.Groups.ListMembershipAsync(ana)).Ok()).Roles.Order());
        // The role grant settles her pending application too, so an operator is not left with a
        // request from someone already inside.
        Assert.Empty((await test.Backend.Operator.ListApplicationsAsync(club.GroupId)).Ok());
        (await test.Backend.Operator.AddRoleMembersAsync(club.GroupId, "owners", [ana.AccountId])).Fails("InvalidParams");
        (await test.Backend.Operator.AddRoleMembersAsync(club.GroupId, GroupRoles.Admins, ["0000000000000000"])).Fails("AccountNotFound");
    }

    [StoreTest]
    public async Task An_operator_acceptance_also_earns_one_acceptance_reward(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        var ana = await test.Backend.NewAsync("ana");
        (await test.Backend.Groups.ApplyAsync(ana, world.House.GroupId)).Ok();
        // The application ana filed as a player is visible to the operator, who then accepts it by
        // account id and not by entity as group administrators do.
        Assert.Single((await test.Backend.Operator.ListApplicationsAsync(world.House.GroupId)).Ok());
        (await test.Backend.Operator.AcceptApplicationAsync(world.House.GroupId, ana.AccountId)).Ok();
        (await test.Backend.ServerFunctions.GrantAcceptanceRewardAsync(world.Admin, world.House.GroupId, ana.AccountId)).Ok();
        (await test.Backend.ServerFunctions.GrantAcceptanceRewardAsync(world.Admin, world.House.GroupId, ana.AccountId)).Fails("AlreadyGranted");
    }

    /// <summary>
    /// The refused calls matter as much as the accepted one: a zero amount and an unknown account
    /// must both leave the ledger untouched.
    /// </summary>
    [StoreTest]
    public async Task Club_coin_grants_are_ledgered_as_the_operators(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        // The grant returns the new balance, which equals the amount because the account had no
        // coins before.
        Assert.Equal(2_500, (await test.Backend.Operator.GrantClubCoinAsync(ana.AccountId, 2_500)).Ok());
        (await test.Backend.Operator.GrantClubCoinAsync(ana.AccountId, 0)).Fails("InvalidParams");
        (await test.Backend.Operator.GrantClubCoinAsync("0000000000000000", 10)).Fails("AccountNotFound");
        // Exactly one entry is expected after three calls, so neither refused grant was recorded.
        var entry = Assert.Single((await test.Backend.Operator.GetLedgerAsync(ana.AccountId, "##")).Ok());
        // The entry names operator as its caller instead of an account id, which keeps these
        // grants distinguishable from changes made by players.
        Assert.Equal(("operator", LedgerOperations.OperatorGrant, 2_500L), (entry.CallerId, entry.Operation, entry.Delta));
    }

    [StoreTest]
    public async Task Accounts_and_registration_forms_are_listed_for_operators(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        await test.Backend.NewAsync("bob");
        // The accepted form is compared whole further down, so its fields must come back
        // unchanged. The second form, with a name of 1,001 characters, has to be refused and must
        // not appear in the list.
        var fields = new Dictionary<string, string> { ["Name"] = "Ana", ["Phone"] = "+5511999990000", ["ClubName"] = "ClubeMavo" };
        (await test.Backend.RegistrationForms.SubmitAsync(fields)).Ok();
        (await test.Backend.RegistrationForms.SubmitAsync(new Dictionary<string, string> { ["Name"] = new string('x', 1_001) })).Fails("InvalidParams");

        var accounts = (await test.Backend.Operator.ListAccountsAsync()).Ok();
        Assert.Equal(["ana", "bob"], accounts.Select(account => account.UserName).Order());
        // A page with offset 1 and limit 1 must hold the second account of the full list, which
        // also requires both calls to sort the accounts in the same way.
        Assert.Equal([accounts[1].AccountId], (await test.Backend.Operator.ListAccountsAsync(offset: 1, limit: 1)).Ok().Select(account => account.AccountId));
        Assert.Equal(fields, Assert.Single((await test.Backend.RegistrationForms.ListAsync()).Ok()).Fields);
        (await test.Backend.Operator.ListAccountsAsync(limit: 0)).Fails("InvalidParams");
    }

    [StoreTest]
    public async Task A_reopened_store_keeps_every_committed_change(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        // Twenty separate grants of 10 make 200, so a single lost write would show as a lower
        // balance after the reopening.
        for (var i = 0; i < 20; i++) (await test.Backend.Operator.GrantClubCoinAsync(ana.AccountId, 10)).Ok();
        await using var reopened = await test.ReopenAsync();
        Assert.Equal(200, (await reopened.Currencies.GetInventoryAsync(ana)).Ok().VirtualCurrency["##"]);
        // The audit returns a pair of totals for the account and currency, and both have to reach
        // 200 in the reopened store.
        Assert.Equal((200L, 200L), (await reopened.Operator.AuditBalanceAsync(ana.AccountId, "##")).Ok());
    }
}
