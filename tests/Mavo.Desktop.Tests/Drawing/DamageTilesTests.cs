/*
 * Checks how a DrawList finds the parts of the window that need drawing again. Each test records
 * frames as Begin, optional Clear, draw commands and then Tiles.Changes(), which answers with the
 * boxes that differ from the frame before. The tests therefore depend on order: a frame means
 * something only against the one recorded before it on the same list. xUnit makes a new instance
 * of the class for each test, so each one starts with a list that has no earlier frame.
 */
using Mavo.Engine.Raylib.Drawing;
using Xunit;

namespace Mavo.Desktop.Tests.Drawing;

using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

public class DamageTilesTests
{
    static readonly RColor Red = new(200, 30, 30, 255);
    static readonly RColor Blue = new(30, 30, 200, 128);

    readonly DrawList list = new();

    /// <summary>
    /// Records a whole frame on the shared list and copies its changes into an array, so a test can
    /// keep them while it records the next frame.
    /// </summary>
    IReadOnlyList<PixelBox> Frame(Action<DrawList> draw)
    {
        list.Begin(1280, 720);
        list.Clear(new RColor(6, 18, 12, 255));
        draw(list);
        return list.Tiles.Changes().ToArray();
    }

    static void Board(DrawList d)
    {
        d.Rectangle(new Rectangle(100, 100, 200, 50), Red);
        d.Rectangle(new Rectangle(600, 400, 40, 40), Blue);
    }

    [Fact]
    public void The_first_frame_is_drawn_whole_and_the_same_frame_again_not_at_all()
    {
        Assert.Equal([new PixelBox(0, 0, 1280, 720)], Frame(Board));
        Assert.Empty(Frame(Board));
    }

    [Fact]
    public void A_changed_colour_redraws_only_the_tiles_under_it()
    {
        // Records the frame to compare with; its result is not needed, but without it the next
        // frame would count as the first and be redrawn whole.
        Frame(Board);
        var changes = Frame(d =>
        {
            d.Rectangle(new Rectangle(100, 100, 200, 50), Red);
            d.Rectangle(new Rectangle(600, 400, 40, 40), Red);
        });
        var box = Assert.Single(changes);
        // The square covers 600 to 640 by 400 to 440, and the box must reach at least one pixel
        // further on each side: 599 to 641 by 399 to 441.
        Assert.True(box.X <= 599 && box.Y <= 399 && box.Right >= 641 && box.Bottom >= 441, box.ToString());
        Assert.True(box.Width * box.Height <= 6 * DamageTiles.TileSize * DamageTiles.TileSize, box.ToString());
    }

    [Fact]
    public void Something_that_moves_redraws_where_it_was_and_where_it_is()
    {
        Frame(Board);
        var changes = Frame(d =>
        {
            d.Rectangle(new Rectangle(100, 100, 200, 50), Red);
            d.Rectangle(new Rectangle(900, 100, 40, 40), Blue);
        });
        Assert.Contains(changes, b => b.Overlaps(new PixelBox(600, 400, 40, 40)));
        Assert.Contains(changes, b => b.Overlaps(new PixelBox(900, 100, 40, 40)));
        // A spot that neither frame drew on must stay out, so one box around everything would fail
        // here.
        Assert.DoesNotContain(changes, b => b.Overlaps(new PixelBox(100, 300, 10, 10)));
    }

    [Fact]
    public void Two_overlapping_shapes_drawn_in_the_other_order_are_a_change()
    {
        Frame(d =>
        {
            d.Rectangle(new Rectangle(100, 100, 50, 50), Red);
            d.Rectangle(new Rectangle(120, 120, 50, 50), Blue);
        });
        Assert.NotEmpty(Frame(d =>
        {
            d.Rectangle(new Rectangle(120, 120, 50, 50), Blue);
            d.Rectangle(new Rectangle(100, 100, 50, 50), Red);
        }));
    }

    [Fact]
    public void A_changed_clip_is_a_change_even_when_the_shapes_are_the_same()
    {
        Frame(Board);
        list.Begin(1280, 720);
        list.Clear(new RColor(6, 18, 12, 255));
        // This clip keeps the left half of the red rectangle (x 100 to 200 of 100 to 300) and
        // shuts out the blue square at 600, 400.
        list.Clip = new PixelBox(100, 100, 100, 50);
        Board(list);
        Assert.NotEmpty(list.Tiles.Changes());
    }

    [Fact]
    public void A_new_window_size_or_a_changed_picture_redraws_everything()
    {
        Frame(Board);
        list.Begin(1000, 600);
        Board(list);
        Assert.Equal([new PixelBox(0, 0, 1000, 600)], list.Tiles.Changes());

        // Same size and same shapes as the frame before, so the full redraw can only come from
        // Invalidate.
        list.Begin(1000, 600);
        Board(list);
        list.Tiles.Invalidate();
        Assert.Equal([new PixelBox(0, 0, 1000, 600)], list.Tiles.Changes());
    }

    [Fact]
    public void Commands_outside_the_clip_are_left_out()
    {
        list.Begin(1280, 720);
        list.Clip = new PixelBox(0, 0, 100, 100);
        list.Rectangle(new Rectangle(500, 500, 20, 20), Red);
        list.Rectangle(new Rectangle(50, 50, 20, 20), Red);
        var kept = Assert.Single(list.Commands);
        Assert.Equal(new PixelBox(0, 0, 100, 100), kept.Clip);
        Assert.True(kept.Area.X >= 0 && kept.Area.Right <= 100, kept.Area.ToString());
    }

    [Fact]
    public void Many_scattered_changes_are_joined_into_one_box()
    {
        Frame(d => { });
        var changes = Frame(d =>
        {
            // The marks start at x 4, 44, 84 and so on to 1164, with y switching between 4 and
            // 304.
            for (var i = 0; i < 30; i++)
                d.Rectangle(new Rectangle(i * 40 + 4, i % 2 * 300 + 4, 4, 4), Red);
        });
        var box = Assert.Single(changes);
        // The bottom bound is the lower row's end plus one pixel: 304 + 4 + 1 = 309. The upper
        // left one is 4 - 1 = 3.
        Assert.True(box.X <= 3 && box.Right >= 1165 && box.Y <= 3 && box.Bottom >= 309, box.ToString());
    }
}
