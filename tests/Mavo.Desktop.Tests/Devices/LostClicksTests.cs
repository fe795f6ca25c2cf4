using Mavo.Engine.Raylib.Devices;
using Xunit;

namespace Mavo.Desktop.Tests.Devices;

public class LostClicksTests
{
    /// <summary>Frames as (presses the device reported, the state went down, the state is down).</summary>
    public static TheoryData<(int, bool, bool)[], int[]> Cases => new()
    {
        // A tap between two frames: the state never moved; the click is replayed a frame later.
        { [(1, false, false), (0, false, false), (0, false, false)], [0, 1, 0] },
        // Two taps between two frames.
        { [(2, false, false), (0, false, false)], [0, 2] },
        // A held press both readers saw in the same frame.
        { [(1, true, true), (0, false, true), (0, false, false)], [0, 0, 0] },
        // The device reported the press a frame before the state showed it.
        { [(1, false, false), (0, true, true), (0, false, false)], [0, 0, 0] },
        // The state showed the press a frame before the device reported it.
        { [(0, true, true), (1, false, true), (0, false, false), (0, false, false)], [0, 0, 0, 0] },
        // A tap that falls while the button is held by another device waits for the release.
        { [(0, true, true), (0, false, true), (1, false, true), (0, false, true), (0, false, false)], [0, 0, 0, 0, 1] },
        // Presses the device never reports are forgotten, so a later tap is still found.
        { [(0, true, true), (0, false, false), (0, false, false), (1, false, false), (0, false, false)], [0, 0, 0, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Clicks_the_button_state_missed_are_found_once_and_only_those((int, bool, bool)[] frames, int[] replayed)
    {
        var lost = new LostClicks();
        Assert.Equal(replayed, frames.Select(f => lost.Step(f.Item1, f.Item2, f.Item3)).ToArray());
    }
}
