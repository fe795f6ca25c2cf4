/*
 * Checks that a daily reward counts as collected only once the server has credited it. The claim
 * is refused first and then allowed, with the same button pressed both times.
 */
using Mavo.Engine;
using Mavo.Game.Data;
using Mavo.Game.Screens;
using Mavo.Game.Tests.GameScreen;
using Mavo.Protocol.Backend;
using Xunit;

namespace Mavo.Game.Tests.Rewards;

public class DailyRewardCreditTests
{
    [Fact]
    public async Task A_daily_reward_the_server_did_not_credit_stays_due_and_asks_to_try_again()
    {
        await using var game = await GameScreenSession.StartAsync();
        game.Load();
        await game.SignUpAsync("dora", "dora@example.org", "secret123");
        // Lets a whole day pass on the game's clock, so that the reward is due.
        game.Frame(24 * 3600);
        var due = Prefs.GetString(PrefKeys.NextReward);
        var claim = BackendRoutes.Function(ServerFunctionNames.ClaimDailyReward);
        // Refuses just the claim route with a 503; null lets the other calls through.
        game.Backend.Refuse = route => route == claim ? new ApiError("ServiceUnavailable", "down", 503) : null;

        game.Click("Menu/DailyReward/Collect");
        await game.Settle();
        game.Wait(3);

        Assert.True(game.Shown(GameScreenPaths.DailyRewardPanel));
        Assert.Equal("Try again", game.Find(GameScreenPaths.CollectLabel).text);
        Assert.True(game.Find(GameScreenPaths.Collect).interactable);
        // The saved time must not move on a failed claim, or the player would lose the reward
        // until the next one.
        Assert.Equal(due, Prefs.GetString(PrefKeys.NextReward));

        game.Backend.Refuse = null;
        game.Click("Menu/DailyReward/Collect");
        await game.Settle();
        Assert.Equal("Collected", game.Find(GameScreenPaths.CollectLabel).text);
        Assert.NotEqual(due, Prefs.GetString(PrefKeys.NextReward));
    }
}
