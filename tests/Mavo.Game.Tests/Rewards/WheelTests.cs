/*
 * Plays the reward wheel from earning a spin to being paid for it. PlayClubDrawsAsync records
 * draws on the server and refreshes the corner, where ten draws make one spin; a watched video
 * then starts RotateSpinner, which turns on the manual clock. When the turn is over the booking is
 * answered by the backend, and the result text follows some seconds later. The tests therefore
 * alternate clock waits, which move the wheel, with QuietAsync, which lets answers arrive while
 * the clock stands still.
 */
using Mavo.Engine;
using Mavo.Game.Data;
using Mavo.Game.Menus;
using Mavo.Game.Platform;
using Xunit;

namespace Mavo.Game.Tests.Rewards;

public class WheelTests
{
    private const string SpinVideoButton = RewardSession.Wheel + "/SpinVideoButton";

    /// <summary>
    /// Looked up on each use, so it follows whichever wheel is the current instance.
    /// </summary>
    private static RotateSpinner Spinner => RotateSpinner.instance!;

    [Fact]
    public async Task The_last_spin_turns_whole_seconds_settles_at_300_and_pays_two_mavos()
    {
        await using var s = await RewardSession.SignedInAsync("wanda");
        await s.PlayClubDrawsAsync(9);
        // Nine draws fill the slider to 9 without a spin; the tenth empties it and turns the count
        // to 1.
        Assert.Equal((9f, "0", false), (s.Corner.pfSlider.value, s.Corner.SpinnerCount.text, s.Corner.SpinnerIcon.interactable));
        await s.PlayClubDrawsAsync(1);
        Assert.Equal((0f, "1", true), (s.Corner.pfSlider.value, s.Corner.SpinnerCount.text, s.Corner.SpinnerIcon.interactable));

        s.Game.Click("Menu/WheelCorner/Icon");
        Assert.True(s.Corner.SpinVideoButton.interactable);
        await s.WatchAsync(SpinVideoButton);
        Assert.True(Spinner.isSpin);
        // The length of the turn in whole seconds, which the waits below are computed from.
        Assert.InRange(Spinner.randomIndex, 3, 9);
        Assert.False(s.Corner.SpinVideoButton.interactable);

        var start = Spinner.wheel.localZ;
        s.Game.Wait(1);
        // Brings the difference into 0 to 360 first, as the angle may wrap: from 300 to 30 is
        // -270, and -270 + 360 gives 90.
        Assert.Equal(90, ((Spinner.wheel.localZ - start) % 360 + 360) % 360, 1);
        // With the second already waited this stops 0.3 s before the end, and the next wait goes
        // 0.1 s past it. For an index of 5 the checks fall at 4.7 s and 5.1 s.
        s.Game.Wait(Spinner.randomIndex - 1.3);
        Assert.True(Spinner.isSpin);
        s.Game.Wait(0.4);
        Assert.False(Spinner.isSpin);
        Assert.False(s.Corner.SpinnerIcon.interactable);
        Assert.False(s.Corner.SpinVideoButton.interactable);

        await s.QuietAsync();
        // The booking has been answered by now, yet the text is held back: still blank after 3.0
        // s, shown by 3.4 s.
        s.Game.Wait(3.0);
        Assert.Equal(" ", s.Text(RewardSession.Wheel + "/RewardText"));
        s.Game.Wait(0.4);
        Assert.Equal(RewardTexts.WheelWon, s.Text(RewardSession.Wheel + "/RewardText"));
        Assert.Equal(200, await s.PromotionalAsync());
        Assert.Equal(("0", 1), (s.Corner.SpinnerCount.text, Prefs.GetInt(PrefKeys.R(RewardSession.Club))));
        s.Game.Wait(30);
        // After 30 s the wheel is at rest at 300 degrees, within half a degree, whatever length
        // the turn had.
        Assert.Equal(300, Spinner.wheel.localZ, 0.5);

        s.Game.Click("SpinnerPanel/Close");
        Assert.True(s.Corner.SpinnerIcon.interactable);
        Assert.False(s.Corner.SpinVideoButton.interactable);
        // With no spin left a direct start is refused too, whatever receipt it is given.
        Spinner.StartSpinner("any receipt");
        Assert.False(Spinner.isSpin);
    }

    [Fact]
    public async Task Every_spin_turns_at_full_speed_and_a_failed_booking_keeps_the_spin()
    {
        await using var s = await RewardSession.SignedInAsync("wes");
        // Twenty draws are two spins, so a refused booking must leave 2 and a booked one 1.
        await s.PlayClubDrawsAsync(20);
        s.Game.Click("Menu/WheelCorner/Icon");
        var spin = Protocol.Backend.BackendRoutes.Function(Protocol.Backend.ServerFunctionNames.SpinRewardWheel);
        s.Game.Backend.Refuse = route => route == spin ? new Protocol.Backend.ApiError("ServiceUnavailable", "down", 503) : null;

        await s.WatchAsync(SpinVideoButton);
        // Runs past the end of the turn, lets the refusal arrive, then waits out the delay before
        // the text.
        s.Game.Wait(Spinner.randomIndex + 0.1);
        await s.QuietAsync();
        s.Game.Wait(3.4);
        Assert.Equal("Try again", s.Text(RewardSession.Wheel + "/RewardText"));
        Assert.Equal("2", s.Corner.SpinnerCount.text);
        Assert.Equal(0, await s.PromotionalAsync());

        s.Game.Backend.Refuse = null;
        Assert.True(s.Corner.SpinVideoButton.interactable);
        await s.WatchAsync(SpinVideoButton);
        var start = Spinner.wheel.localZ;
        s.Game.Wait(1);
        Assert.Equal(90, ((Spinner.wheel.localZ - start) % 360 + 360) % 360, 1);
        s.Game.Wait(Spinner.randomIndex + 3.5);
        await s.QuietAsync();
        Assert.Equal("1", s.Corner.SpinnerCount.text);
        // 200 and not 400: the spin whose booking was refused paid nothing.
        Assert.Equal(200, await s.PromotionalAsync());
    }

    [Fact]
    public async Task With_no_spin_the_button_shows_no_video()
    {
        await using var s = await RewardSession.SignedInAsync("wim");
        await s.VideoLoadedAsync();
        Assert.False(s.Corner.SpinnerIcon.interactable);
        // Called directly because the corner icon that opens the wheel is disabled without a spin.
        Spinner.SpinButton();
        await s.QuietAsync();
        Assert.False(s.Shown(RewardSession.Video));
        Assert.False(AdCallerScript.instance!.once);
    }

    [Fact]
    public async Task The_counters_shown_are_the_signed_in_account_s()
    {
        await using var s = await RewardSession.SignedInAsync("wilma");
        // One spin and three draws towards the next, so both the count and the slider would give
        // away values carried over to the next account.
        await s.PlayClubDrawsAsync(13);
        Assert.Equal("1", s.Corner.SpinnerCount.text);

        await s.Game.LogOutAsync();
        await s.Game.SignUpAsync("wendy", "wendy@example.org", "secret123");
        // The session attaches the wheel just once, after its own sign-up, so a second log in
        // needs it put on the screen again.
        RewardSession.AttachWheel();
        await s.QuietAsync();

        Assert.Equal(("0", 0f, false), (s.Corner.SpinnerCount.text, s.Corner.pfSlider.value, s.Corner.SpinnerIcon.interactable));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Spinner(RewardSession.Club)));
    }

    [Fact]
    public async Task Failed_loads_retry_ever_later_tell_the_player_once_and_an_unshown_offer_leaves_the_video_to_the_wheel()
    {
        // Kept in a variable so that loading can be made to work later; the session installs it
        // before the game loads, so the first load already fails.
        var adverts = new HouseAdvertising(failToLoad: true);
        await using var s = await RewardSession.SignedInAsync("wyatt", adverts);
        await s.Game.Until(() => s.Shown(RewardSession.FailedPanel), "the failure panel");
        Assert.Equal(RewardTexts.VideoFailedToLoad.En, s.Text(RewardSession.FailedPanel + "/Message"));
        s.Game.Runner.Click(RewardSession.FailedPanel + "/Close");
        // Steps past the retries due after 5 s and 10 s. Both fail as well, and the panel closed
        // above must not come back.
        s.Game.Wait(5.1);
        await s.QuietAsync();
        s.Game.Wait(10.1);
        await s.QuietAsync();
        Assert.False(s.Shown(RewardSession.FailedPanel));

        await s.OpenOffersAsync();
        s.Game.Click("OffersPanel/Offer1/Watch");
        Assert.Equal(RewardTexts.NoVideoReady.En, s.Text(RewardSession.FailedPanel + "/Message"));
        // The click found no video, so the offer must not stay marked, or the video watched for
        // the wheel below could be taken for the offer's.
        Assert.False(offersScript.offer1);
        s.Game.Runner.Click(RewardSession.FailedPanel + "/Close");
        s.Game.Click("OffersPanel/Close");

        adverts.FailToLoad = false;
        // The third failure set a wait of 20 s: at 19 s nothing has loaded yet, and 1.1 s more
        // reaches the retry.
        s.Game.Wait(19);
        await s.QuietAsync();
        Assert.False(RewardSession.HouseVideo.IsLoaded());
        s.Game.Wait(1.1);
        await s.VideoLoadedAsync();

        await s.PlayClubDrawsAsync(10);
        s.Game.Click("Menu/WheelCorner/Icon");
        await s.WatchAsync(SpinVideoButton);
        Assert.True(Spinner.isSpin);
        Assert.Equal("1", offersScript.instance!.offer1Count.text);
    }
}
