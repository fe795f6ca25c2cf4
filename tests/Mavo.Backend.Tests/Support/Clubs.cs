namespace Mavo.Backend.Tests.Support;

/// <summary>A house club with an administrator and an agent, as operators set one up.</summary>
public sealed record ClubWorld(TestBackend Test, GroupInfo House, Caller Admin, Caller Agent)
{
    public MavoBackend Backend => Test.Backend;

    public static async Task<ClubWorld> CreateAsync(TestBackend test)
    {
        var admin = await test.Backend.NewAsync("admin");
        var agent = await test.Backend.NewAsync("agent");
        var house = (await test.Backend.Operator.CreateGroupAsync("ClubeMavo", admin.AccountId)).Ok();
        (await test.Backend.Operator.AddRoleMembersAsync(house.GroupId, GroupRoles.Agents, [agent.AccountId])).Ok();
        return new ClubWorld(test, house, admin, agent);
    }

    /// <summary>Registers the player under the agent as the agent panel lists it: a rake entry in the agent's read-only data.</summary>
    public static Task RegisterUnderAgentAsync(TestBackend test, Caller player, Caller agent) =>
        test.Backend.Store.WriteAsync<Unit>(async session =>
        {
            await session.ExecuteAsync(
                "INSERT INTO player_data (account_id, scope, data_key, data_value, is_public, updated_ms) VALUES (@agent, 'readonly', @key, '0', 1, 0)",
                new { agent = agent.AccountId, key = player.AccountId + "/ClubeMavo" });
            return Unit.Value;
        });

    /// <summary>A new player whose application the administrator has accepted.</summary>
    public async Task<Caller> AcceptedMemberAsync(string name)
    {
        var player = await Backend.NewAsync(name);
        (await Backend.Groups.ApplyAsync(player, House.GroupId)).Ok();
        (await Backend.Groups.AcceptApplicationAsync(Admin, House.GroupId, player.Entity)).Ok();
        return player;
    }
}
