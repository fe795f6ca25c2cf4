/*
 * Pins down how the 1280 by 720 canvas is fitted into a window: the scale, the centring offsets,
 * and the mapping of points in both directions, including points in the bars and a window of no
 * size.
 */
using Mavo.Engine;
using Mavo.Engine.Raylib.Window;
using Xunit;

namespace Mavo.Desktop.Tests.Window;

public class LetterboxTests
{
    /// <summary>
    /// The smaller of the two ratios wins: 640 by 480 gives 0.5, the canvas becomes 360 high, and
    /// (480 - 360) / 2 leaves 60 above.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.0, 0, 0)]
    [InlineData(1920, 1080, 1.5, 0, 0)]
    [InlineData(1280, 1024, 1.0, 0, 152)]   // taller: bars above and below
    [InlineData(2560, 720, 1.0, 640, 0)]    // wider: bars left and right
    [InlineData(640, 480, 0.5, 0, 60)]
    public void The_canvas_is_scaled_to_fit_and_centred(int width, int height, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(width, height);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(offsetX, box.OffsetX, 3);
        Assert.Equal(offsetY, box.OffsetY, 3);
    }

    [Fact]
    public void A_window_point_maps_back_to_the_same_reference_point()
    {
        var box = Letterbox.Fit(1000, 900);
        var reference = new Vector2(640, 360);
        var back = box.ToReference(box.ToWindow(reference));
        Assert.Equal(reference.x, back.x, 3);
        Assert.Equal(reference.y, back.y, 3);
    }

    /// <summary>
    /// At 2000 by 1000 the canvas is about 1778 wide, so each side bar is about 111 wide.
    /// </summary>
    [Theory]
    [InlineData(5, 500, false)]      // in the left bar
    [InlineData(1000, 500, true)]
    [InlineData(1995, 500, false)]   // in the right bar
    public void Points_in_the_bars_land_outside_the_canvas(float x, float y, bool inside)
    {
        var p = Letterbox.Fit(2000, 1000).ToReference(new Vector2(x, y));
        Assert.Equal(inside, p.x is >= 0 and < Screen.width && p.y is >= 0 and < Screen.height);
    }

    [Fact]
    public void A_minimised_window_maps_every_point_off_the_canvas()
    {
        var p = Letterbox.Fit(0, 0).ToReference(new Vector2(0, 0));
        Assert.True(p.x < 0 && p.y < 0);
    }
}
