/*
 * Checks that frame-time percentiles come from sorted values, with a share running from 0 to 1 and
 * 0 as the answer for no frames.
 */
using Mavo.Engine.Raylib.Window;
using Xunit;

namespace Mavo.Desktop.Tests.Window;

public class FrameStatsTests
{
    /// <summary>
    /// Unsorted input with an even count takes the middle: 4, 1, 3, 2 gives 2.5.
    /// </summary>
    [Theory]
    [InlineData(new double[] { }, 0.5, 0)]
    [InlineData(new double[] { 7 }, 0.5, 7)]
    [InlineData(new double[] { 9, 1, 5 }, 0.5, 5)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 0.5, 2.5)]
    [InlineData(new double[] { 1, 2, 3, 4, 100 }, 1.0, 100)]
    [InlineData(new double[] { 1, 2, 3, 4, 5 }, 0.0, 1)]
    public void Percentiles_come_from_the_sorted_frame_times(double[] frames, double share, double expected)
    {
        var stats = new FrameStats();
        foreach (var frame in frames)
            stats.Add(frame);
        Assert.Equal(expected, stats.Percentile(share), 6);
    }
}
