/*
 * Drives ArrowScroll at 60 frames per second, feeding each returned scrollbar value into the next
 * Update. A press sets an aim 0.2 beyond the current value, and the other arrow clears it.
 */
using Mavo.Game.Menus;
using Xunit;

namespace Mavo.Game.Tests.GameScreen;

public class ArrowScrollTests
{
    private static float Run(ArrowScroll scroll, float value, int frames)
    {
        for (var i = 0; i < frames; i++) value = scroll.Update(value, 1f / 60);
        return value;
    }

    [Fact]
    public void Right_arrow_eases_towards_the_aim_then_steps_past_it()
    {
        var scroll = new ArrowScroll();
        scroll.Increase(0.3f);
        Assert.Equal(0.5f, scroll.rightMax, 5);

        var halfway = Run(scroll, 0.3f, 5);
        Assert.InRange(halfway, 0.3f, 0.5f);

        // Ten seconds of frames let the move finish: the aim is 0.5, and the step past it ends
        // near 0.7.
        var value = Run(scroll, halfway, 600);
        Assert.False(scroll.right);
        Assert.Equal(0.7f, value, 2);
    }

    [Fact]
    public void Near_the_end_the_aim_lies_past_1_and_the_scrollbar_stops_at_1_until_the_other_arrow()
    {
        var scroll = new ArrowScroll();
        scroll.Increase(0.95f);
        Assert.Equal(1.15f, scroll.rightMax, 5);

        // The aim is 0.95 + 0.2 = 1.15, which a value held at 1 cannot reach, so right stays set.
        var value = Run(scroll, 0.95f, 600);
        Assert.Equal(1f, value);
        Assert.True(scroll.right);

        scroll.Decrease(value);
        Assert.False(scroll.right);
        Assert.True(scroll.left);
    }

    [Fact]
    public void Each_press_clears_the_other_direction()
    {
        var scroll = new ArrowScroll();
        scroll.Decrease(0.5f);
        scroll.Increase(0.5f);
        Assert.True(scroll.right);
        Assert.False(scroll.left);
    }
}
