/*
 * Checks the waits VideoLoadRetry returns after failed loads: they double from 5 s and are capped
 * at 300, so the seventh is 300 and not 320.
 */
using Mavo.Game.Menus;
using Xunit;

namespace Mavo.Game.Tests.Rewards;

public class VideoLoadRetryTests
{
    [Fact]
    public void The_wait_doubles_from_5_s_to_5_minutes_and_a_success_starts_it_over()
    {
        var retry = new VideoLoadRetry();
        var waits = Enumerable.Range(0, 9).Select(_ => retry.Failed()).ToArray();
        Assert.Equal([5f, 10f, 20f, 40f, 80f, 160f, 300f, 300f, 300f], waits);

        retry.Succeeded();
        Assert.Equal(5f, retry.Failed());
        // Read after Failed: true for the first failure since a success, false from the second.
        Assert.True(retry.FirstOfStreak);
        retry.Failed();
        Assert.False(retry.FirstOfStreak);
    }
}
