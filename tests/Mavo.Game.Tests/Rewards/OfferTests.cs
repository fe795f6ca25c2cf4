/*
 * Plays the offers panel through a signed-in RewardSession. A test clicks an offer's Watch button,
 * lets the house video run on the manual clock, then compares the panel's labels with the balance
 * read back from the backend. WatchAsync ends by waiting for quiet, so the answer to the claim has
 * arrived before the asserts run. Balances are whole hundredths: 10 is shown as 0.10 Mavos.
 */
using Mavo.Engine;
using Mavo.Game.Menus;
using Mavo.Game.Platform;
using Mavo.Protocol.Backend;
using Xunit;

namespace Mavo.Game.Tests.Rewards;

public class OfferTests
{
    private const string Offer1 = RewardSession.Offers + "/Offer1";
    private const string Offer2 = RewardSession.Offers + "/Offer2";
    private const string Offer3 = RewardSession.Offers + "/Offer3";
    private const string WinText = RewardSession.Offers + "/WinPanel/Text";

    private static string[] Counts(RewardSession s) => [s.Text(Offer1 + "/Count"), s.Text(Offer2 + "/Count"), s.Text(Offer3 + "/Count")];

    [Fact]
    public async Task Offers_count_down_and_pay_their_prize_at_the_last_video()
    {
        await using var s = await RewardSession.SignedInAsync("olga");
        await s.OpenOffersAsync();
        Assert.Equal(["1", "3", "10"], Counts(s));

        // Offer 1 needs a single video, so this one pays, and its count goes back to 1 instead of
        // stopping at 0.
        await s.WatchAsync(Offer1 + "/Watch");
        Assert.Equal("You win 0.10 Mavos!\n Watch More Win More", s.Text(WinText));
        Assert.Equal(["1", "3", "10"], Counts(s));
        Assert.Equal(10, await s.PromotionalAsync());
        // The win panel has to be closed here, or the checks below that it stays hidden would see
        // this one.
        s.Game.Click("OffersPanel/WinPanel/Close");

        var shown = new List<string>();
        // Videos 0 to 8 leave 9 down to 1 on the label with no prize; video 9 pays and puts the
        // label back to 10.
        for (var video = 0; video < 10; video++)
        {
            await s.WatchAsync(Offer3 + "/Watch");
            shown.Add(s.Text(Offer3 + "/Count"));
            if (video < 9) Assert.False(s.Shown(RewardSession.Offers + "/WinPanel"));
        }
        Assert.Equal(["9", "8", "7", "6", "5", "4", "3", "2", "1", "10"], shown);
        Assert.Equal("You win 5.00 Mavos!\n Watch More Win More", s.Text(WinText));
        // 10 from offer 1 plus 500 from offer 3.
        Assert.Equal(510, await s.PromotionalAsync());
    }

    [Fact]
    public async Task A_video_closed_early_books_nothing_and_its_offer_stays_marked()
    {
        await using var s = await RewardSession.SignedInAsync("omar");
        await s.OpenOffersAsync();

        // At 5 s the overlay is still up, so its Close button can be clicked before the video
        // ends.
        await s.WatchAsync(Offer2 + "/Watch", seconds: 5);
        s.Game.Runner.Click(RewardSession.Video + "/Card/Close");
        await s.QuietAsync();
        // Gives a late reward 20 s to turn up before the count and the balance are checked.
        s.Game.Wait(20);
        await s.QuietAsync();

        Assert.False(s.Shown(RewardSession.Video));
        Assert.Equal("3", s.Text(Offer2 + "/Count"));
        Assert.True(offersScript.offer2);
        Assert.Equal(0, await s.PromotionalAsync());
        // The full viewing takes the count from 3 to 2; had the closed video counted too, it would
        // read 1.
        await s.WatchAsync(Offer2 + "/Watch");
        Assert.Equal("2", s.Text(Offer2 + "/Count"));
    }

    [Fact]
    public async Task A_video_the_game_did_not_ask_for_books_nothing_and_the_next_one_loads()
    {
        await using var s = await RewardSession.SignedInAsync("omid");
        await s.OpenOffersAsync();
        await s.VideoLoadedAsync();
        offersScript.Mark(1);

        // Shows the video directly instead of through a Watch button, then runs the clock 0.1 s
        // past its end so that it completes.
        RewardSession.HouseVideo.Show();
        s.Game.Wait(HouseAdvertising.DefaultVideoSeconds + 0.1);
        await s.QuietAsync();

        Assert.Equal("1", s.Text(Offer1 + "/Count"));
        // Offer 1 reads 1 before and after a payout alike, so the zero balance is what proves that
        // nothing was booked.
        Assert.Equal(0, await s.PromotionalAsync());
        await s.VideoLoadedAsync();
    }

    [Fact]
    public async Task A_credit_that_fails_keeps_the_offer_due_and_asks_to_try_again()
    {
        await using var s = await RewardSession.SignedInAsync("ona");
        await s.OpenOffersAsync();
        var claim = BackendRoutes.Function(ServerFunctionNames.ClaimVideoOffer);
        // Fails the claim route alone; null lets other calls through, so the video still loads and
        // plays.
        s.Game.Backend.Refuse = route => route == claim ? new ApiError("ServiceUnavailable", "down", 503) : null;

        await s.WatchAsync(Offer1 + "/Watch");

        Assert.Equal("Try again", s.Text(RewardSession.Offers + "/Log"));
        Assert.Equal("1", s.Text(Offer1 + "/Count"));
        Assert.False(s.Shown(RewardSession.Offers + "/WinPanel"));
        s.Game.Backend.Refuse = null;
        await s.WatchAsync(Offer1 + "/Watch");
        // 10 and not 20: the refused claim left nothing behind, and the second viewing paid once.
        Assert.Equal(10, await s.PromotionalAsync());
        Assert.Equal("", s.Text(RewardSession.Offers + "/Log"));
    }

    [Fact]
    public async Task The_banner_comes_after_each_log_in_and_only_one_at_a_time()
    {
        await using var s = await RewardSession.SignedInAsync("oren");
        await s.Game.Until(() => s.Shown("HouseAdverts/Banner"), "the banner");

        await s.Game.LogOutAsync();
        await s.Game.SignUpAsync("oreb", "oreb@example.org", "secret123");
        await s.Game.Until(() => s.Shown("HouseAdverts/Banner"), "the banner");

        // Counts the layer's children by name, because Shown would be just as true with two
        // banners.
        Assert.Single(GameObject.Find(HouseAdvertising.LayerName)!.children, child => child.name == HouseBannerStrip.Name);
    }
}
