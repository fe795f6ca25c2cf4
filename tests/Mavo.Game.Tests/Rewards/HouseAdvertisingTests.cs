/*
 * Tests the built-in rewarded video through its events. One test loads and shows a video, runs it
 * out or closes it early, and records each event with its order and whether it was raised inside
 * the game's own call. The other sets loading to fail and checks the message. Events come from
 * other threads, so the tests wait for them in real time, while the video itself runs on the
 * host's clock.
 */
using System.Collections.Concurrent;
using Mavo.Engine;
using Mavo.Game.Platform;
using Xunit;

namespace Mavo.Game.Tests.Rewards;

public class HouseAdvertisingTests
{
    [Theory]
    [InlineData(false, new[] { "loaded", "opening", "started", "rewarded", "closed" })]
    [InlineData(true, new[] { "loaded", "opening", "started", "closed" })]
    public async Task The_video_reports_off_the_main_thread_in_order_and_rewards_only_when_it_runs_out(bool closeEarly, string[] expected)
    {
        var host = new HeadlessHost();
        var video = new HouseAdvertising(videoSeconds: 10).RewardedVideo;
        var events = new ConcurrentQueue<(string Name, bool InsideCall)>();
        var mainThread = Environment.CurrentManagedThreadId;
        var insideCall = false;
        // True only when the handler runs on the test's starting thread while the flag is up, that
        // is, directly inside a call to the video or a step of the host.
        void Add(string name) => events.Enqueue((name, insideCall && Environment.CurrentManagedThreadId == mainThread));
        video.OnAdLoaded += (_, _) => Add("loaded");
        video.OnAdOpening += (_, _) => Add("opening");
        video.OnAdStarted += (_, _) => Add("started");
        video.OnAdRewarded += (_, _) => Add("rewarded");
        video.OnAdClosed += (_, _) => Add("closed");

        insideCall = true;
        video.LoadAd("house-rewarded");
        insideCall = false;
        await WaitAsync(() => video.IsLoaded());
        insideCall = true;
        video.Show();
        // The video lasts 10 seconds: 10.1 runs it out and earns the reward, 9.9 stops just short,
        // so that the close comes early.
        host.Step(closeEarly ? 9.9 : 10.1);
        if (closeEarly) GameObject.Find(HouseAdvertising.LayerName + "/" + HouseVideoOverlay.Name)!.GetComponent<HouseVideoOverlay>()!.Close();
        insideCall = false;
        await WaitAsync(() => events.Count == expected.Length);

        Assert.Equal(expected, events.Select(e => e.Name));
        // None ran inside the game's own call on its thread: each came later, from the service's side.
        Assert.DoesNotContain(events, e => e.InsideCall);
        // A shown video is used up, so another load is needed before the next.
        Assert.False(video.IsLoaded());
    }

    [Fact]
    public async Task With_the_failing_setting_every_load_fails_with_a_message()
    {
        _ = new HeadlessHost();
        var video = new HouseAdvertising(failToLoad: true).RewardedVideo;
        string? message = null;
        video.OnAdFailedToLoad += (_, e) => message = e.Message;
        video.LoadAd("house-rewarded");
        await WaitAsync(() => message != null);
        Assert.Equal(HouseAdvertising.FailureMessage, message);
        Assert.False(video.IsLoaded());
    }

    // Bounded wait for the service's own threads; never part of an assertion.
    private static async Task WaitAsync(Func<bool> done)
    {
        // Gives up after 2000 rounds of at least 2 ms, some four seconds, and returns without an
        // error; the assertions that follow then fail.
        for (var i = 0; i < 2000 && !done(); i++) await Task.Delay(2);
    }
}
