using Mavo.Engine.Raylib.Devices;
using Xunit;

namespace Mavo.Desktop.Tests.Devices;

public class KeyRepeatTests
{
    const float Frame = 1 / 60f;

    static int HoldFor(KeyRepeat repeat, int frames, float frame)
    {
        var presses = repeat.Step(true, frame);
        for (var i = 0; i < frames; i++)
            presses += repeat.Step(true, frame);
        return presses;
    }

    [Fact]
    public void A_key_going_down_presses_once_and_waits_before_repeating()
    {
        var repeat = new KeyRepeat();
        Assert.Equal(1, repeat.Step(true, Frame));
        Assert.Equal(0, repeat.Step(true, KeyRepeat.Delay * 0.9f));
        Assert.Equal(1, repeat.Step(true, KeyRepeat.Delay * 0.1f + 0.001f));
    }

    [Theory]
    [InlineData(60, 1 / 60f)]    // a second of smooth frames
    [InlineData(4, 0.25f)]       // the same second in four long frames
    [InlineData(1, 1f)]          // one frame that took a whole second
    public void A_held_key_owes_the_same_presses_whatever_the_frame_length(int frames, float frame)
    {
        // One press on the way down, one at 0.45 s, then one every 0.035 s until 1 s: 1 + 1 + 15.
        Assert.Equal(17, HoldFor(new KeyRepeat(), frames, frame));
    }

    [Fact]
    public void Letting_go_starts_over()
    {
        var repeat = new KeyRepeat();
        HoldFor(repeat, 60, Frame);
        Assert.Equal(0, repeat.Step(false, Frame));
        Assert.Equal(1, repeat.Step(true, Frame));
        Assert.Equal(0, repeat.Step(true, Frame));
    }
}
