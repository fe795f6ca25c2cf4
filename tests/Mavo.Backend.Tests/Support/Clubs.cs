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

    /// <summary>A new player whose application the administrator has accepted.</summary>
    public async Task<Caller> AcceptedMemberAsync(string name)
    {
        var player = await Backend.NewAsync(name);
        (await Backend.Groups.ApplyAsync(player, House.GroupId)).Ok();
        (await Backend.Groups.AcceptApplicationAsync(Admin, House.GroupId, player.Entity)).Ok();
        return player;
    }
}
