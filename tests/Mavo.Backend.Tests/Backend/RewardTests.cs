/*
 * Checks the reward flow from a rewarded view to its payout. A view is started, lasts its time on
 * the test clock and is completed for a receipt, which then pays for one video offer or one wheel
 * spin. Wheel spins also need ten club draws with picks, counted per player and club in read-only
 * data under PF, Spinner and R keys followed by the club's name. ReceiptAsync runs the view part
 * for tests that are about what a receipt buys, and CountersAsync and PromotionalAsync read the
 * outcome.
 */
using Mavo.Backend.Tests.Support;
using Mavo.Tables;

namespace Mavo.Backend.Tests.Backend;

/// <summary>Rewarded views and their receipts, the video offers, and the wheel's counters and spins.</summary>
public sealed class RewardTests
{
    /// <summary>
    /// Waits out the view by moving the test clock by the seconds the view asks for, so each call
    /// also ages everything else in the test that depends on time. The receipt belongs to the
    /// player who started the view.
    /// </summary>
    private static async Task<string> ReceiptAsync(TestBackend test, Caller player)
    {
        var view = (await test.Backend.Rewards.StartViewAsync(player)).Ok();
        test.Time.Advance(TimeSpan.FromSeconds(view.Seconds));
        return (await test.Backend.Rewards.CompleteViewAsync(player, view.ViewId)).Ok();
    }

    /// <summary>
    /// Passing null instead of a list of keys asks for all of the player's read-only data, so tests
    /// can also check that a counter is absent.
    /// </summary>
    private static async Task<IReadOnlyDictionary<string, UserDataRecord>> CountersAsync(TestBackend test, Caller player) =>
        (await test.Backend.PlayerData.GetReadOnlyDataAsync(player, null)).Ok();

    private static async Task<int> PromotionalAsync(TestBackend test, Caller player) =>
        (await test.Backend.Currencies.GetInventoryAsync(player)).Ok().VirtualCurrency["PM"];

    [StoreTest]
    public async Task Ten_club_draws_with_picks_earn_one_spin_of_that_club_and_that_player_only(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var bob = await test.Backend.NewAsync("bob");
        var rewards = test.Backend.Rewards;
        // Progress climbs from 1 to 9 with no spin. The tenth draw sets it back to 0 and adds one
        // spin, which gives the (0, 1) expected after the loop.
        for (var draw = 1; draw <= 9; draw++)
            Assert.Equal(new WheelProgress("Alpha", draw, 0), (await rewards.RecordClubDrawWithPicksAsync(ana.AccountId, "Alpha")).Ok());
        Assert.Equal(new WheelProgress("Alpha", 0, 1), (await rewards.RecordClubDrawWithPicksAsync(ana.AccountId, "Alpha")).Ok());
        (await rewards.RecordClubDrawWithPicksAsync(ana.AccountId, "Beta")).Ok();

        var counters = await CountersAsync(test, ana);
        // Alpha's finished round and Beta's single draw stay apart, so one club's draws never help
        // towards another club's spin.
        Assert.Equal(("0", "1", "1", "0"), (counters["PFAlpha"].Value, counters["SpinnerAlpha"].Value, counters["PFBeta"].Value, counters["SpinnerBeta"].Value));
        Assert.Empty(await CountersAsync(test, bob));
        (await rewards.RecordClubDrawWithPicksAsync(ana.AccountId, "")).Fails("InvalidParams");
        (await rewards.RecordClubDrawWithPicksAsync("0123456789ABCDEF", "Alpha")).Fails("AccountNotFound");
    }

    /// <summary>
    /// The last value is the expected PFAlpha counter, where null means that it must not exist.
    /// Club and league draws count, while a draw without picks or at a public table does not.
    /// </summary>
    [StoreTest]
    [InlineData(TableKind.Club, true, "1")]
    [InlineData(TableKind.League, true, "1")]
    [InlineData(TableKind.Club, false, null)]
    [InlineData(TableKind.Public, true, null)]
    public async Task A_settled_draw_counts_for_the_club_s_wheel_once_when_the_player_had_picks(StoreKind store, TableKind kind, bool picked, string? progress)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var salt = Guid.NewGuid().ToString("N");
        SettlementEntry entry = new(ana.AccountId, 1, picked ? [7, 9] : [], picked ? 60 : 0, 0, 0, false, null, false);
        var club = kind == TableKind.Public ? null : "Alpha";
        // On a league table the draw counts in the league's club the player belongs to.
        var alpha = kind == TableKind.League ? (await test.Backend.Operator.CreateGroupAsync("Alpha", ana.AccountId)).Ok().GroupId : null;
        // For a league the turn carries the name "Alpha League" and Alpha's group id in the club
        // list. The counter can therefore end up under PFAlpha only if the club is found through
        // that list and not taken from the turn's own name.
        var turn = new TurnSettlement("room", 1, DrawCommitment.Of(12, salt), 12, salt, kind, 30, 5, 0,
            club is null ? null : "G1", alpha is null ? club : "Alpha League", club is null ? null : "alpha", [entry], [], null, null, 0,
            alpha is null ? null : [alpha]);

        (await test.Backend.Settlements.SettleAsync(turn)).Ok();
        (await test.Backend.Settlements.SettleAsync(turn)).Ok();

        var counters = await CountersAsync(test, ana);
        // The same turn was settled twice, so "1" also shows that the repeat added nothing.
        Assert.Equal(progress, counters.TryGetValue("PFAlpha", out var stored) ? stored.Value : null);
        // A bare "PF" key would mean that a draw was counted under an empty club name.
        Assert.False(counters.ContainsKey("PF"));
    }

    [StoreTest]
    public async Task Concurrent_draws_of_one_player_are_all_counted(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        // Of 25 draws, 20 make two full rounds and 5 remain, so the end state is 5 and 2. A lost
        // update would leave a smaller total.
        await Task.WhenAll(Enumerable.Range(0, 25).Select(_ => test.Backend.Rewards.RecordClubDrawWithPicksAsync(ana.AccountId, "Alpha")));
        var counters = await CountersAsync(test, ana);
        Assert.Equal(("5", "2"), (counters["PFAlpha"].Value, counters["SpinnerAlpha"].Value));
    }

    [StoreTest]
    public async Task A_receipt_comes_only_after_the_view_has_lasted_and_pays_once(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var bob = await test.Backend.NewAsync("bob");
        var rewards = test.Backend.Rewards;

        var view = (await rewards.StartViewAsync(ana)).Ok();
        // Stops one second short of the view's length. The early attempt and Bob's attempt must
        // both leave the view open, as Ana completes it one second later.
        test.Time.Advance(TimeSpan.FromSeconds(view.Seconds - 1));
        (await rewards.CompleteViewAsync(ana, view.ViewId)).Fails("RewardedViewNotFinished");
        (await rewards.CompleteViewAsync(bob, view.ViewId)).Fails("RewardedViewNotOpen");
        test.Time.Advance(TimeSpan.FromSeconds(1));
        // The receipt is bound to Ana and to its exact text, so Bob's claim and an altered copy
        // fail. Those refusals do not spend it, and her own claim afterwards succeeds once.
        var receipt = (await rewards.CompleteViewAsync(ana, view.ViewId)).Ok();
        (await rewards.CompleteViewAsync(ana, view.ViewId)).Fails("RewardedViewNotOpen");

        (await rewards.ClaimOfferAsync(bob, 1, receipt)).Fails("InvalidRewardReceipt");
        (await rewards.ClaimOfferAsync(ana, 1, receipt[..^2] + "xx")).Fails("InvalidRewardReceipt");
        (await rewards.ClaimOfferAsync(ana, 1, "made-up.receipt")).Fails("InvalidRewardReceipt");
        (await rewards.ClaimOfferAsync(ana, 1, receipt)).Ok();
        (await rewards.ClaimOfferAsync(ana, 1, receipt)).Fails("InvalidRewardReceipt");
        // Offer 1 pays 10 per view, so a balance of 10 means that one of all these claims paid.
        Assert.Equal(10, await PromotionalAsync(test, ana));
    }

    [StoreTest]
    public async Task Views_started_side_by_side_yield_one_receipt(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var rewards = test.Backend.Rewards;
        var views = new List<RewardedView>();
        for (var i = 0; i < 5; i++) views.Add((await rewards.StartViewAsync(ana)).Ok());
        // The clock did not move between the starts, so this one step completes the time of all
        // five views. The earlier four are refused because a newer view replaced them, not because
        // they were too short.
        test.Time.Advance(TimeSpan.FromSeconds(views[0].Seconds));
        foreach (var earlier in views.SkipLast(1))
            (await rewards.CompleteViewAsync(ana, earlier.ViewId)).Fails("RewardedViewNotOpen");
        (await rewards.CompleteViewAsync(ana, views[^1].ViewId)).Ok();
    }

    /// <summary>
    /// The arrays hold the payment and the views left after each claim. Offer 2 pays 100 on the
    /// third view and starts over at once, so its remaining count goes 2, 1, 3, 2. Offer 3 does the
    /// same over ten views for 500.
    /// </summary>
    [StoreTest]
    [InlineData(1, new[] { 10 }, new[] { 1 })]
    [InlineData(2, new[] { 0, 0, 100, 0 }, new[] { 2, 1, 3, 2 })]
    [InlineData(3, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 500, 0 }, new[] { 9, 8, 7, 6, 5, 4, 3, 2, 1, 10, 9 })]
    public async Task Each_view_moves_its_offer_and_the_last_one_pays(StoreKind store, int offer, int[] paid, int[] remaining)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var answers = new List<OfferClaim>();
        // Claims run one after another because each needs its own receipt, and starting a new view
        // closes an open one.
        foreach (var _ in paid) answers.Add((await test.Backend.Rewards.ClaimOfferAsync(ana, offer, await ReceiptAsync(test, ana))).Ok());
        Assert.Equal(paid, answers.Select(a => a.Paid));
        Assert.Equal(remaining, answers.Select(a => a.Remaining));
        Assert.Equal(paid.Sum(), await PromotionalAsync(test, ana));
        // The last answer must report the same balance as the inventory, which is the sum of the
        // payments.
        Assert.Equal(paid.Sum(), answers[^1].PromotionalBalance);
        (await test.Backend.Rewards.ClaimOfferAsync(ana, 4, await ReceiptAsync(test, ana))).Fails("InvalidParams");
    }

    [StoreTest]
    public async Task A_spin_takes_an_earned_spin_and_pays_two_mavos_of_promotional_money(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var rewards = test.Backend.Rewards;
        // This one receipt is used for the refused spins and for the successful one, since a
        // refusal for lack of spins must not spend it.
        var receipt = await ReceiptAsync(test, ana);
        (await rewards.SpinWheelAsync(ana, "Alpha", receipt)).Fails("NoWheelSpinLeft");

        // Ten draws earn Alpha exactly one spin. Beta has none, so the same receipt is refused
        // there.
        for (var draw = 0; draw < 10; draw++) (await rewards.RecordClubDrawWithPicksAsync(ana.AccountId, "Alpha")).Ok();
        (await rewards.SpinWheelAsync(ana, "Beta", receipt)).Fails("NoWheelSpinLeft");
        // The refused spins left the receipt unspent.
        Assert.Equal(new WheelSpin("Alpha", 0, 1, 200, 200), (await rewards.SpinWheelAsync(ana, "Alpha", receipt)).Ok());
        (await rewards.SpinWheelAsync(ana, "Alpha", await ReceiptAsync(test, ana))).Fails("NoWheelSpinLeft");

        var counters = await CountersAsync(test, ana);
        // The spin moves one from the Spinner counter to the R counter. The later refused attempt
        // changes neither.
        Assert.Equal(("0", "1"), (counters["SpinnerAlpha"].Value, counters["RAlpha"].Value));
        var ledger = (await test.Backend.Operator.GetLedgerAsync(ana.AccountId, "PM")).Ok();
        // Single also proves that there is one ledger entry, so the refused spins booked nothing.
        Assert.Equal((200L, LedgerOperations.WheelSpin), (ledger.Single().Delta, ledger.Single().Operation));
    }

    /// <summary>
    /// Players can write their own user data, whereas the wheel reads its counters from read-only
    /// data. A key of the same name in user data must therefore count for nothing.
    /// </summary>
    [StoreTest]
    public async Task Counters_written_by_the_player_as_user_data_give_no_spin(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        (await test.Backend.PlayerData.UpdateUserDataAsync(ana, new Dictionary<string, string?> { ["SpinnerAlpha"] = "50" })).Ok();
        (await test.Backend.Rewards.SpinWheelAsync(ana, "Alpha", await ReceiptAsync(test, ana))).Fails("NoWheelSpinLeft");
    }
}
