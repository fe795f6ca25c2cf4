/*
 * Checks the functions that move rewards, club coin, messages and registrations on a player's
 * behalf, mostly by pairing an allowed call with refused ones. ClubWorld supplies the house club
 * with its administrator and agent, and tests add players through AcceptedMemberAsync or by
 * applying and accepting step by step. Order matters in that setup: a player needs membership
 * before an acceptance reward, and registration under an agent before that agent can send coin.
 * Results are checked through balances, ledgers and stored data as well as the answer, so a
 * refused call that still changed something is caught. Several tests make calls at once or move
 * the test clock to check rules on repetition and time.
 */
using Mavo.Backend.Tests.Support;

namespace Mavo.Backend.Tests.Backend;

/// <summary>Every server function, called by a player who has the right and by one who has not.</summary>
public sealed class ServerFunctionTests
{
    /// <summary>
    /// Throws when the inventory has no entry for the currency, so a test that expects 0 also needs
    /// the currency to be listed.
    /// </summary>
    private static async Task<int> BalanceAsync(MavoBackend backend, Caller player, string currency) =>
        (await backend.Currencies.GetInventoryAsync(player)).Ok().VirtualCurrency[currency];

    [StoreTest]
    public async Task The_acceptance_reward_goes_once_per_group_and_player_ever_and_only_from_an_administrator(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        var functions = test.Backend.ServerFunctions;
        var ana = await world.AcceptedMemberAsync("ana");
        // This player applies and is never accepted, which shows that an application alone earns
        // no reward even when the administrator asks for it.
        var pending = await test.Backend.NewAsync("pending");
        (await test.Backend.Groups.ApplyAsync(pending, world.House.GroupId)).Ok();

        (await functions.GrantAcceptanceRewardAsync(world.Agent, world.House.GroupId, ana.AccountId)).Fails("NotAuthorized");
        (await functions.GrantAcceptanceRewardAsync(ana, world.House.GroupId, ana.AccountId)).Fails("NotAuthorized");
        (await functions.GrantAcceptanceRewardAsync(world.Admin, world.House.GroupId, pending.AccountId)).Fails("NotAuthorized");
        // The answer holds the player's reward, the referrer's account and the referrer's reward.
        // Ana named nobody, so the last two are null and 0.
        Assert.Equal(new AcceptanceRewards(500, null, 0), (await functions.GrantAcceptanceRewardAsync(world.Admin, world.House.GroupId, ana.AccountId)).Ok());
        (await functions.GrantAcceptanceRewardAsync(world.Admin, world.House.GroupId, ana.AccountId)).Fails("AlreadyGranted");

        // Leaving and being accepted again pays nothing more.
        (await test.Backend.Groups.RemoveMembersAsync(ana, world.House.GroupId, [ana.Entity])).Ok();
        (await test.Backend.Groups.ApplyAsync(ana, world.House.GroupId)).Ok();
        (await test.Backend.Groups.AcceptApplicationAsync(world.Admin, world.House.GroupId, ana.Entity)).Ok();
        (await functions.GrantAcceptanceRewardAsync(world.Admin, world.House.GroupId, ana.AccountId)).Fails("AlreadyGranted");
        // One payment of 500 remains after two grants were refused, the second of them following a
        // fresh acceptance into the same club.
        Assert.Equal(500, await BalanceAsync(test.Backend, ana, "PM"));
        Assert.Equal(0, await BalanceAsync(test.Backend, pending, "PM"));
        var ledger = (await test.Backend.Operator.GetLedgerAsync(ana.AccountId, "PM")).Ok();
        // The ledger names the administrator who made the call, not the player who received the
        // money.
        Assert.All(ledger, entry => Assert.Equal((world.Admin.AccountId, LedgerOperations.AcceptanceReward), (entry.CallerId, entry.Operation)));
    }

    [StoreTest]
    public async Task Concurrent_acceptance_rewards_pay_once(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        var ana = await world.AcceptedMemberAsync("ana");
        // Twelve identical calls race for one grant. A check that was separate from the write
        // could let several through, so the test wants one success and a single payment.
        var results = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ =>
            test.Backend.ServerFunctions.GrantAcceptanceRewardAsync(world.Admin, world.House.GroupId, ana.AccountId)));
        Assert.Single(results, result => result.IsSuccess);
        Assert.Equal(500, await BalanceAsync(test.Backend, ana, "PM"));
    }

    /// <summary>
    /// Each row is what the applicant names in REFF and whether the referrer is paid. A member of
    /// the house club qualifies. A player outside the club, the applicant itself, a text that is no
    /// account and a missing entry do not.
    /// </summary>
    [StoreTest]
    [InlineData("member", true)]
    [InlineData("stranger", false)]
    [InlineData("self", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    public async Task The_referral_reward_goes_at_acceptance_to_the_house_club_member_the_applicant_named(StoreKind store, string named, bool paid)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        var referrer = await world.AcceptedMemberAsync("referrer");
        var stranger = await test.Backend.NewAsync("stranger");
        var applicant = await test.Backend.NewAsync("applicant");
        // Account ids exist only once the test runs, so the words in the rows are swapped for real
        // ids here. Any other text is stored as it stands.
        var reff = named switch { "member" => referrer.AccountId, "stranger" => stranger.AccountId, "self" => applicant.AccountId, _ => named };
        // For the row with an empty text no REFF entry is written at all, so it covers a player
        // who named nobody.
        if (reff.Length > 0)
            (await test.Backend.PlayerData.UpdateUserDataAsync(applicant, new Dictionary<string, string?> { ["REFF"] = reff }, permission: DataPermission.Public)).Ok();
        (await test.Backend.Groups.ApplyAsync(applicant, world.House.GroupId)).Ok();
        // Applying pays nothing yet. The referral is paid together with the acceptance reward.
        Assert.Equal(0, await BalanceAsync(test.Backend, referrer, "PM"));

        (await test.Backend.Groups.AcceptApplicationAsync(world.Admin, world.House.GroupId, applicant.Entity)).Ok();
        var rewards = (await test.Backend.ServerFunctions.GrantAcceptanceRewardAsync(world.Admin, world.House.GroupId, applicant.AccountId)).Ok();

        // A name that does not qualify is no error: the call succeeds and reports no referrer.
        Assert.Equal(paid ? new AcceptanceRewards(500, referrer.AccountId, 500) : new AcceptanceRewards(500, null, 0), rewards);
        Assert.Equal(paid ? 500 : 0, await BalanceAsync(test.Backend, referrer, "PM"));
        Assert.Equal(0, await BalanceAsync(test.Backend, stranger, "PM"));
        // The applicant's own 500 does not depend on whom it named.
        Assert.Equal(500, await BalanceAsync(test.Backend, applicant, "PM"));
    }

    [StoreTest]
    public async Task A_referred_player_earns_its_referrer_one_reward_whatever_club_accepts_it_later(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        var referrer = await world.AcceptedMemberAsync("referrer");
        var other = (await test.Backend.Operator.CreateGroupAsync("Clube Norte", world.Admin.AccountId)).Ok();
        var applicant = await test.Backend.NewAsync("applicant");
        (await test.Backend.PlayerData.UpdateUserDataAsync(applicant, new Dictionary<string, string?> { ["REFF"] = referrer.AccountId }, permission: DataPermission.Public)).Ok();

        // The applicant goes through another club, the house club and the house club again. Each
        // pass starts by removing the member, which has to succeed even on the first pass, when
        // the applicant is not in the group yet.
        foreach (var group in new[] { other.GroupId, world.House.GroupId, world.House.GroupId })
        {
            (await test.Backend.Groups.RemoveMembersAsync(applicant, group, [applicant.Entity])).Ok();
            (await test.Backend.Groups.ApplyAsync(applicant, group)).Ok();
            (await test.Backend.Groups.AcceptApplicationAsync(world.Admin, group, applicant.Entity)).Ok();
            // The result is left unchecked because the third pass repeats a group that has already
            // paid and is refused.
            await test.Backend.ServerFunctions.GrantAcceptanceRewardAsync(world.Admin, group, applicant.AccountId);
        }

        // The referral counts once per referred player, so two paid acceptances in two clubs still
        // bring the referrer a single 500.
        Assert.Equal(500, await BalanceAsync(test.Backend, referrer, "PM"));
        // The applicant's reward counts once per group, so two clubs give 2 × 500 and the return
        // to the house club adds nothing.
        Assert.Equal(1_000, await BalanceAsync(test.Backend, applicant, "PM"));
    }

    [StoreTest]
    public async Task The_first_time_promotional_money_is_granted_once_and_never_to_a_referred_player(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var functions = test.Backend.ServerFunctions;
        var ana = await test.Backend.NewAsync("ana");
        // This player already has a REFF entry naming Ana, which rules out the first-time grant
        // before it was ever asked for.
        var referred = await test.Backend.NewAsync("referred");
        (await test.Backend.PlayerData.UpdateUserDataAsync(referred, new Dictionary<string, string?> { ["REFF"] = ana.AccountId }, permission: DataPermission.Public)).Ok();

        // Four presses at once stand for an impatient player, and one of them may win.
        var presses = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => functions.GrantFirstPromotionAsync(ana)));
        (await functions.GrantFirstPromotionAsync(referred)).Fails("AlreadyGranted");
        // Removing the marker the grant left opens no second grant.
        (await test.Backend.PlayerData.UpdateUserDataAsync(ana, new Dictionary<string, string?> { ["REFF"] = null })).Ok();
        (await functions.GrantFirstPromotionAsync(ana)).Fails("AlreadyGranted");

        Assert.Single(presses, press => press.IsSuccess);
        // Still 500 after the REFF entry was deleted and the grant asked for again, so the record
        // of the grant does not rest on data the player can remove.
        Assert.Equal(500, await BalanceAsync(test.Backend, ana, "PM"));
        Assert.Equal(0, await BalanceAsync(test.Backend, referred, "PM"));
    }

    [StoreTest]
    public async Task An_agent_sends_club_coin_to_its_own_player_as_one_transfer(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        var functions = test.Backend.ServerFunctions;
        var player = await world.AcceptedMemberAsync("player");
        var other = await world.AcceptedMemberAsync("other");
        (await test.Backend.Operator.GrantClubCoinAsync(world.Agent.AccountId, 1_000)).Ok();
        // Registration is what links the player to this agent. The other member of the same club
        // lacks it, so sending to that member is refused, as is sending by the administrator or
        // from the player to the agent.
        await ClubWorld.RegisterUnderAgentAsync(test, player, world.Agent);

        (await functions.SendClubCreditAsync(world.Agent, other.AccountId, 100)).Fails("NotAuthorized");
        (await functions.SendClubCreditAsync(world.Admin, player.AccountId, 100)).Fails("NotAuthorized");
        (await functions.SendClubCreditAsync(player, world.Agent.AccountId, 100)).Fails("NotAuthorized");
        // The answer gives the sender's balance first and then the receiver's. With 600 left, 601
        // is refused and exactly 600 goes through, so a balance may be emptied but not overdrawn.
        Assert.Equal(new ClubCreditResult(600, 400), (await functions.SendClubCreditAsync(world.Agent, player.AccountId, 400)).Ok());
        (await functions.SendClubCreditAsync(world.Agent, player.AccountId, 601)).Fails("InsufficientFunds");
        (await functions.SendClubCreditAsync(world.Agent, player.AccountId, 600)).Ok();

        Assert.Equal((0, 1_000, 0), (await BalanceAsync(test.Backend, world.Agent, "##"), await BalanceAsync(test.Backend, player, "##"), await BalanceAsync(test.Backend, other, "##")));
        // Both sides must have ledger entries that add up to their balances, so coin cannot appear
        // or vanish between the two accounts.
        foreach (var account in new[] { world.Agent, player }) await CurrencyTests.AssertLedgerMatchesAsync(test, account, "##");
    }

    /// <summary>A new player of the house club whose identifier sorts before (or after) the agent's, so either lock order is taken.</summary>
    private static async Task<Caller> PlayerSortingAsync(ClubWorld world, bool beforeAgent)
    {
        // Keeps accepting new players until an id falls on the wanted side of the agent's. The
        // loop has no upper limit, and the players it passes over stay members of the club. The
        // comparison is ordinal, so culture rules cannot change the order.
        for (var i = 0; ; i++)
        {
            var player = await world.AcceptedMemberAsync("player" + i);
            if (string.CompareOrdinal(player.AccountId, world.Agent.AccountId) < 0 == beforeAgent) return player;
        }
    }

    /// <summary>
    /// Each failure is tried with the player's id before and after the agent's. Whichever account
    /// is handled first, a failure on the other one must undo everything.
    /// </summary>
    [StoreTest]
    [InlineData("the agent's balance is short", true)]
    [InlineData("the agent's balance is short", false)]
    [InlineData("the player's balance is at its limit", true)]
    [InlineData("the player's balance is at its limit", false)]
    public async Task A_transfer_that_fails_on_either_side_leaves_both_balances_and_ledgers_as_they_were(StoreKind store, string failure, bool playerSortsFirst)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        var player = await PlayerSortingAsync(world, playerSortsFirst);
        await ClubWorld.RegisterUnderAgentAsync(test, player, world.Agent);
        (await test.Backend.Operator.GrantClubCoinAsync(world.Agent.AccountId, 1_000)).Ok();
        // 1,001 is one more than the agent holds. The other failure uses 100, which the agent can
        // afford, so only the player's side can refuse it.
        var amount = failure.StartsWith("the agent", StringComparison.Ordinal) ? 1_001 : 100;
        if (amount == 100)
            await test.Backend.Store.WriteAsync<Unit>(async session =>
            {
                // Sets the balance directly, leaving room for 50 below the largest int, so adding
                // 100 would overflow. No ledger entry is written for this.
                await session.ExecuteAsync("UPDATE balances SET amount = @amount WHERE account_id = @id AND currency = '##'", new { amount = int.MaxValue - 50, id = player.AccountId });
                return Unit.Value;
            });
        // Takes both balances and both ledger lengths, so an entry left behind by a failed
        // transfer shows up even if the balances are right.
        async Task<(int, int, int, int)> StateAsync() => (await BalanceAsync(test.Backend, world.Agent, "##"), await BalanceAsync(test.Backend, player, "##"),
            (await test.Backend.Operator.GetLedgerAsync(world.Agent.AccountId, "##")).Ok().Count, (await test.Backend.Operator.GetLedgerAsync(player.AccountId, "##")).Ok().Count);
        // Must be read after the direct balance change above, or that change would look like an
        // effect of the transfer.
        var before = await StateAsync();

        var sent = await test.Backend.ServerFunctions.SendClubCreditAsync(world.Agent, player.AccountId, amount);

        sent.Fails(amount == 1_001 ? "InsufficientFunds" : "VirtualCurrencyLimitExceeded");
        Assert.Equal(before, await StateAsync());
    }

    [StoreTest]
    public async Task Only_a_registration_in_a_club_the_caller_is_an_agent_of_lets_it_send(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        var player = await world.AcceptedMemberAsync("player");
        // In this second club the agent and the player are both plain members, while in the house
        // club the caller is an agent.
        var other = (await test.Backend.Operator.CreateGroupAsync("Clube Sol", world.Admin.AccountId)).Ok();
        (await test.Backend.Operator.AddRoleMembersAsync(other.GroupId, GroupRoles.Members, [world.Agent.AccountId, player.AccountId])).Ok();
        (await test.Backend.Operator.GrantClubCoinAsync(world.Agent.AccountId, 1_000)).Ok();
        // Writes a registration row straight into the agent's read-only data, with the player's id
        // and the second club's name as key. It takes the place of a normal registration because
        // the caller is no agent in that club.
        Task WriteEntryAsync(string sql) => test.Backend.Store.WriteAsync<Unit>(async session =>
        {
            await session.ExecuteAsync(sql, new { agent = world.Agent.AccountId, key = player.AccountId + "/Clube Sol" });
            return Unit.Value;
        });
        // An entry in a club where the caller is only a member gives no right, nor does an agent role that is gone.
        await WriteEntryAsync("INSERT INTO player_data (account_id, scope, data_key, data_value, is_public, updated_ms) VALUES (@agent, 'readonly', @key, '0', 1, 0)");
        (await test.Backend.ServerFunctions.SendClubCreditAsync(world.Agent, player.AccountId, 100)).Fails("NotAuthorized");
        // A registration in the house club, where the caller holds the agent role, is enough, even
        // with the useless entry still present.
        await ClubWorld.RegisterUnderAgentAsync(test, player, world.Agent);
        (await test.Backend.ServerFunctions.SendClubCreditAsync(world.Agent, player.AccountId, 100)).Ok();
        await test.Backend.Store.WriteAsync<Unit>(async session =>
        {
            // Takes away the role but leaves the registration entry, so the refusal that follows
            // shows that the role is checked at each transfer and not just when the player
            // registers.
            await session.ExecuteAsync("DELETE FROM group_members WHERE group_id = @house AND role = 'agents'", new { house = world.House.GroupId });
            return Unit.Value;
        });
        (await test.Backend.ServerFunctions.SendClubCreditAsync(world.Agent, player.AccountId, 100)).Fails("NotAuthorized");
        // One transfer of 100 went through, and the refused ones before and after it moved
        // nothing.
        Assert.Equal((900, 100), (await BalanceAsync(test.Backend, world.Agent, "##"), await BalanceAsync(test.Backend, player, "##")));
    }

    /// <summary>
    /// Zero, a negative amount and one above 100,000,000 are refused. A negative amount would
    /// otherwise pull coin from the player to the agent.
    /// </summary>
    [StoreTest]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(100_000_001)]
    public async Task Club_credit_amounts_must_be_above_zero_and_under_the_cap(StoreKind store, int amount)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        var player = await world.AcceptedMemberAsync("player");
        // The registration makes the sender entitled, so the amount is the one reason left for a
        // refusal. The agent has been granted no coin here, yet the answer is InvalidParams and
        // not InsufficientFunds.
        await ClubWorld.RegisterUnderAgentAsync(test, player, world.Agent);
        (await test.Backend.ServerFunctions.SendClubCreditAsync(world.Agent, player.AccountId, amount)).Fails("InvalidParams");
    }

    [StoreTest]
    public async Task Opposite_transfers_at_once_neither_deadlock_nor_lose_coin(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        var functions = test.Backend.ServerFunctions;
        var second = await world.AcceptedMemberAsync("second");
        (await test.Backend.Operator.AddRoleMembersAsync(world.House.GroupId, GroupRoles.Agents, [second.AccountId])).Ok();
        await ClubWorld.RegisterUnderAgentAsync(test, second, world.Agent);
        // Each is registered under the other, which allows transfers in both directions between
        // the same two accounts.
        await ClubWorld.RegisterUnderAgentAsync(test, world.Agent, second);
        foreach (var agent in new[] { world.Agent, second }) (await test.Backend.Operator.GrantClubCoinAsync(agent.AccountId, 10_000)).Ok();

        // Even and odd calls run in opposite directions, 50 each way. Locks taken in
        // sender-to-receiver order could then block each other. Each side sends at most 50 × 7 =
        // 350 of its 10,000, so no call can fail for lack of coin.
        await Task.WhenAll(Enumerable.Range(0, 100).Select(i => i % 2 == 0
            ? functions.SendClubCreditAsync(world.Agent, second.AccountId, 7)
            : functions.SendClubCreditAsync(second, world.Agent.AccountId, 7)));
        // Transfers only move coin, so the sum stays at the 20,000 granted, whatever order they
        // ran in.
        Assert.Equal(20_000, await BalanceAsync(test.Backend, world.Agent, "##") + await BalanceAsync(test.Backend, second, "##"));
    }

    [StoreTest]
    [InlineData("1", true)]
    [InlineData("0", true)]
    [InlineData("2", false)]
    [InlineData("", false)]
    public async Task PlayerSession_is_written_into_the_callers_own_internal_data(StoreKind store, string value, bool accepted)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var result = await test.Backend.ServerFunctions.SetPlayerSessionAsync(ana, value);
        // Reads the row from the store by SQL because the player-facing reads do not return the
        // internal scope, as the end of this test checks.
        var stored = await test.Backend.Store.ReadAsync(session => session.ExecuteScalarAsync<string?>(
            "SELECT data_value FROM player_data WHERE account_id = @id AND scope = 'internal' AND data_key = 'PlayerSession'", new { id = ana.AccountId }));
        if (accepted)
        {
            result.Ok();
            Assert.Equal(value, stored);
        }
        else
        {
            result.Fails("InvalidParams");
            // A refused value must leave no row behind, not even an empty one.
            Assert.Null(stored);
        }
        // Internal data is never shown to players, not even to its owner.
        Assert.Empty((await test.Backend.PlayerData.GetUserDataAsync(ana, null)).Ok());
        Assert.Empty((await test.Backend.PlayerData.GetReadOnlyDataAsync(ana, null)).Ok());
    }

    /// <summary>
    /// The message may have 1 to 500 characters, and the rows sit on and just past both limits. A
    /// null subject is allowed, while a line break in the subject or a NUL character in the message
    /// is refused.
    /// </summary>
    [StoreTest]
    [InlineData("subject", 500, null)]
    [InlineData(null, 1, null)]
    [InlineData("subject", 501, "InvalidParams")]
    [InlineData("subject", 0, "InvalidParams")]
    [InlineData("a\nsubject", 10, "InvalidParams")]
    [InlineData("nul", 10, "InvalidParams")]
    public async Task Push_messages_are_held_to_their_lengths(StoreKind store, string? subject, int messageLength, string? error)
    {
        var message = new string('m', messageLength);
        // The word "nul" marks the row for a NUL character. It replaces the subject by null and
        // the message by three characters, so the length in that row is unused and the NUL is the
        // only thing that can be refused.
        if (subject == "nul") (subject, message) = (null, "a\0b");
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var bob = await test.Backend.NewAsync("bob");
        // Bob needs a registered device before the push is sent, since delivery is read from that
        // device's pending messages.
        var phone = (await test.Backend.Push.IssueDeviceAsync()).Ok();
        (await test.Backend.Push.RegisterAsync(bob, phone.Token, phone.Key, false, null)).Ok();
        var result = await test.Backend.ServerFunctions.SendPushAsync(ana, bob.AccountId, subject, message);
        var delivered = await test.Backend.Push.PendingAsync(phone.Token, 0);
        if (error is null)
        {
            result.Ok();
            Assert.Single(delivered);
        }
        else
        {
            result.Fails(error);
            // A refused message must not reach the device either, so the checks have to come
            // before delivery.
            Assert.Empty(delivered);
        }
    }

    [StoreTest]
    public async Task Pushes_are_rate_limited_per_sender(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store, options =>
        {
            // Three pushes a minute are quick to reach, and the window matches the clock step
            // further down.
            options.PushRateLimit = 3;
            options.PushRateWindow = TimeSpan.FromMinutes(1);
        });
        var ana = await test.Backend.NewAsync("ana");
        var bob = await test.Backend.NewAsync("bob");
        for (var i = 0; i < 3; i++) (await test.Backend.ServerFunctions.SendPushAsync(ana, bob.AccountId, null, "hi")).Ok();
        // The fourth push is refused with status 429. The limit belongs to the sender, so Bob can
        // still push to Ana straight afterwards.
        Assert.Equal(429, (await test.Backend.ServerFunctions.SendPushAsync(ana, bob.AccountId, null, "hi")).Fails("PushRateLimitExceeded").Status);
        (await test.Backend.ServerFunctions.SendPushAsync(bob, ana.AccountId, null, "hi")).Ok();
        // A full window has passed since Ana's three pushes, so she may send again.
        test.Time.Advance(TimeSpan.FromMinutes(1));
        (await test.Backend.ServerFunctions.SendPushAsync(ana, bob.AccountId, null, "hi")).Ok();
        (await test.Backend.ServerFunctions.SendPushAsync(ana, "0000000000000000", null, "hi")).Fails("AccountNotFound");
    }

    [StoreTest]
    public async Task The_league_list_shows_league_entries_and_no_other_title_internal_data(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        (await test.Backend.Operator.SetTitleInternalDataAsync("Mavo League", "0123456789ABCDEF/FEDCBA9876543210")).Ok();
        (await test.Backend.Operator.SetTitleInternalDataAsync("PayoutSecret", "x")).Ok();
        // The comparison is with the whole dictionary, so the PayoutSecret entry would fail the
        // test if it were listed. The league's value is returned exactly as stored.
        Assert.Equal(new Dictionary<string, string> { ["Mavo League"] = "0123456789ABCDEF/FEDCBA9876543210" },
            (await test.Backend.ServerFunctions.GetLeagueListAsync(ana)).Ok());
    }

    [StoreTest]
    public async Task The_daily_reward_credits_once_a_day_of_server_time_and_answers_the_time_left(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var functions = test.Backend.ServerFunctions;

        // The first claim pays 20,000 and answers with the wait until the next one, 24 hours in
        // milliseconds.
        Assert.Equal(new DailyRewardClaim(true, 20_000, 86_400_000), (await functions.ClaimDailyRewardAsync(ana)).Ok());
        test.Time.Advance(TimeSpan.FromHours(23));
        // After 23 hours the answer is a success without credit, with 1 hour or 3,600,000 ms left.
        // The early claim must not restart the wait, as the next step relies on the day ending one
        // hour later.
        Assert.Equal(new DailyRewardClaim(false, 0, 3_600_000), (await functions.ClaimDailyRewardAsync(ana)).Ok());
        test.Time.Advance(TimeSpan.FromHours(1));
        // Exactly 24 hours after the first claim the reward is open again. Two claims at once
        // compete for it, and the loser gets a normal answer with Credited false instead of an
        // error.
        var twice = await Task.WhenAll(functions.ClaimDailyRewardAsync(ana), functions.ClaimDailyRewardAsync(ana));

        Assert.Single(twice, claim => claim.Ok().Credited);
        // The total leaves 10,000 beyond the first claim's 20,000, so the later reward is smaller
        // than the first and was not paid twice.
        Assert.Equal(30_000, await BalanceAsync(test.Backend, ana, "$$"));
        await CurrencyTests.AssertLedgerMatchesAsync(test, ana, "$$");
    }

    [StoreTest]
    public async Task The_first_time_promotional_money_is_granted_once_per_account(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        // The call answers with the amount granted, and the balance check below confirms that the
        // refused repeat added nothing.
        Assert.Equal(500, (await test.Backend.ServerFunctions.GrantFirstPromotionAsync(ana)).Ok());
        (await test.Backend.ServerFunctions.GrantFirstPromotionAsync(ana)).Fails("AlreadyGranted");
        Assert.Equal(500, await BalanceAsync(test.Backend, ana, "PM"));
    }

    /// <summary>
    /// The first row is the one valid registration. Each other row changes one thing: a tally that
    /// does not start at 0, another player's key, a target who is no agent, or a player who never
    /// applied to the club.
    /// </summary>
    [StoreTest]
    [InlineData("own", "0", "agent", true, null)]
    [InlineData("own", "12.5", "agent", true, "NotAuthorized")]
    [InlineData("someone-else", "0", "agent", true, "NotAuthorized")]
    [InlineData("own", "0", "admin", true, "NotAuthorized")]
    [InlineData("own", "0", "agent", false, "NotAuthorized")]
    public async Task A_player_registers_once_at_zero_under_an_agent_of_a_club_it_applied_to(StoreKind store, string keyKind, string value, string target, bool applied, string? error)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await ClubWorld.CreateAsync(test);
        var player = await test.Backend.NewAsync("player");
        // An application is enough to register. The player does not have to be accepted first.
        if (applied) (await test.Backend.Groups.ApplyAsync(player, world.House.GroupId)).Ok();
        var other = await test.Backend.NewAsync("other");
        // The key is the player's account id, a slash and the club's name. It is stored in the
        // agent's data, which is why a player must not be able to choose another player's id.
        var key = (keyKind == "own" ? player.AccountId : other.AccountId) + "/ClubeMavo";
        var targetAccount = target == "agent" ? world.Agent : world.Admin;

        var result = await test.Backend.ServerFunctions.RegisterUnderAgentAsync(player, targetAccount.AccountId, key, value);

        // Read as the target account, because the registration lands in the agent's read-only data
        // and not in the player's.
        var stored = (await test.Backend.PlayerData.GetReadOnlyDataAsync(targetAccount, null)).Ok();
        if (error is not null)
        {
            result.Fails(error);
            // A refusal must leave the target with no entry at all, since an entry there is what
            // lets an agent send coin.
            Assert.Empty(stored);
            return;
        }
        result.Ok();
        Assert.Equal("0", stored[key].Value);
        // A second registration would reset the tally: refused.
        (await test.Backend.ServerFunctions.RegisterUnderAgentAsync(player, targetAccount.AccountId, key, "0")).Fails("AlreadyGranted");
    }
}
