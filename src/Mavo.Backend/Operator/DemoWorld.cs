/*
 * Creates the demo accounts, house club and league in one write session, then records the league
 * in the title's internal data. SeedAsync validates the request, looks for an existing world,
 * hashes the passwords and looks again inside the write session before it creates anything.
 * FindAsync does both lookups and reports a world only when both groups and both accounts are
 * present.
 */
using Mavo.Backend.Storage;

namespace Mavo.Backend;

/// <summary>
/// Seeds a world to play in: the house club with an administrator and an agent, and a league of
/// it with its league list entry. Seeding again finds the world already there and changes nothing.
/// </summary>
public sealed class DemoWorld(IBackendStore store, BackendOptions options, AccountService accounts, TimeProvider time)
{
    public const string LeagueName = "Mavo League";
    public const string AdminUserName = "mavoadmin";
    public const string AgentUserName = "mavoagent";

    public async Task<BackendResult<DemoWorldIds>> SeedAsync(DemoWorldRequest request)
    {
        if (request is null) return BackendErrors.InvalidParams("The request is missing.");
        if ((InputRules.CheckEmail(request.AdminEmail) ?? InputRules.CheckPassword(request.AdminPassword)
            ?? InputRules.CheckEmail(request.AgentEmail) ?? InputRules.CheckPassword(request.AgentPassword)) is { } invalid)
            return invalid;
        // An existing world is answered before any hashing, and the request's addresses and
        // passwords are then ignored.
        if (await FindAsync() is { } existing) return existing;

        // Hashing happens before the write session opens, so its cost is not paid while the
        // session is held.
        var adminHash = accounts.HashPassword(request.AdminPassword);
        var agentHash = accounts.HashPassword(request.AgentPassword);
        return await store.WriteAsync<DemoWorldIds>(async session =>
        {
            // Another seeding may have finished since the first lookup. Without this second look,
            // both calls would try to create the same names.
            if (await FindAsync(session) is { } raced) return raced;
            var now = time.Ms();
            var admin = await accounts.CreateAccountAsync(session, AdminUserName, "Mavo Admin", request.AdminEmail, adminHash);
            if (!admin.IsSuccess) return admin.Error!;
            var agent = await accounts.CreateAccountAsync(session, AgentUserName, "Mavo Agent", request.AgentEmail, agentHash);
            if (!agent.IsSuccess) return agent.Error!;

            // Groups know players by title player identifier, while the answer below reports
            // account identifiers; keep the two apart.
            var house = await GroupQueries.CreateAsync(session, options.HouseClubName, admin.Value.TitlePlayerId, now);
            if (!house.IsSuccess) return house.Error!;
            await GroupQueries.AddRoleAsync(session, house.Value.GroupId, agent.Value.TitlePlayerId, GroupRoles.Agents);
            await GroupQueries.AddRoleAsync(session, house.Value.GroupId, agent.Value.TitlePlayerId, GroupRoles.Members);
            var league = await GroupQueries.CreateAsync(session, LeagueName, admin.Value.TitlePlayerId, now);
            if (!league.IsSuccess) return league.Error!;

            // The key is the league's name and the value its list of club groups, here the house
            // club alone. An entry already under that name is replaced.
            await session.ExecuteAsync(
                "INSERT INTO title_data (scope, data_key, data_value) VALUES (@scope, @key, @value) ON CONFLICT (scope, data_key) DO UPDATE SET data_value = excluded.data_value",
                new { scope = DataScopes.TitleInternal, key = LeagueName, value = house.Value.GroupId });
            return new DemoWorldIds(house.Value.GroupId, league.Value.GroupId, LeagueName, admin.Value.AccountId, agent.Value.AccountId, Created: true);
        });
    }

    /// <summary>
    /// The method group binds to the overload that takes a session, so this is no recursion.
    /// </summary>
    private Task<DemoWorldIds?> FindAsync() => store.ReadAsync(FindAsync);

    private async Task<DemoWorldIds?> FindAsync(IStoreSession session)
    {
        // The club is sought by its configured name, so after a change of HouseClubName an earlier
        // world is no longer found.
        if (await GroupQueries.ByNameAsync(session, options.HouseClubName) is not { } house) return null;
        if (await GroupQueries.ByNameAsync(session, LeagueName) is not { } league) return null;
        var admin = await AccountOfUserAsync(session, AdminUserName);
        var agent = await AccountOfUserAsync(session, AgentUserName);
        if (admin is null || agent is null) return null;
        return new DemoWorldIds(house.GroupId, league.GroupId, LeagueName, admin, agent, Created: false);
    }

    private static Task<string?> AccountOfUserAsync(IStoreSession session, string userName) =>
        session.ExecuteScalarAsync<string?>("SELECT id FROM accounts WHERE user_name_key = @key", new { key = InputRules.UserNameKey(userName) });
}
