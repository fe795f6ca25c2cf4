namespace Mavo.Engine.Raylib.Drawing;

/// <summary>
/// Which parts of the window a frame changes: the window is cut into square tiles, each tile keeps a
/// fingerprint of the commands that touch it, in order, and a tile whose fingerprint differs from the
/// last frame's must be drawn again. Neighbouring changed tiles are joined into a few boxes.
/// </summary>
public sealed class DamageTiles
{
    public const int TileSize = 32;
    /// <summary>Past this many boxes one box around all of them is cheaper to draw than the changes of state.</summary>
    const int MostBoxes = 12;

    ulong[] previous = [];
    ulong[] current = [];
    int columns;
    int rows;
    int width;
    int height;
    bool everything = true;
    readonly List<PixelBox> boxes = new();
    readonly List<PixelBox> openBoxes = new();

    /// <summary>Starts a frame of the given window size; a new size changes every tile.</summary>
    public void Begin(int windowWidth, int windowHeight)
    {
        if (windowWidth != width || windowHeight != height)
        {
            width = windowWidth;
            height = windowHeight;
            columns = (width + TileSize - 1) / TileSize;
            rows = (height + TileSize - 1) / TileSize;
            previous = new ulong[columns * rows];
            current = new ulong[columns * rows];
            everything = true;
        }
        Array.Fill(current, 0xcbf29ce484222325UL);
    }

    /// <summary>Makes the next <see cref="Changes"/> report the whole window (pictures under the commands changed).</summary>
    public void Invalidate() => everything = true;

    public void Add(PixelBox area, ulong fingerprint)
    {
        var x0 = Math.Max(0, area.X / TileSize);
        var y0 = Math.Max(0, area.Y / TileSize);
        var x1 = Math.Min(columns - 1, (area.Right - 1) / TileSize);
        var y1 = Math.Min(rows - 1, (area.Bottom - 1) / TileSize);
        if (area.IsEmpty || area.Right <= 0 || area.Bottom <= 0) return;
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            ref var tile = ref current[y * columns + x];
            tile = DrawCommand.Mix(tile, fingerprint);
        }
    }

    /// <summary>The boxes of the window to draw again this frame (none when nothing changed); ends the frame.</summary>
    public IReadOnlyList<PixelBox> Changes()
    {
        boxes.Clear();
        if (everything)
        {
            boxes.Add(new PixelBox(0, 0, width, height));
        }
        else
        {
            openBoxes.Clear();
            for (var y = 0; y < rows; y++)
                CollectRow(y);
            boxes.AddRange(openBoxes);
            if (boxes.Count > MostBoxes) Enclose();
        }
        everything = false;
        (previous, current) = (current, previous);
        return boxes;
    }

    /// <summary>Runs of changed tiles in a row; a run spanning the same columns as a box of the row above grows that box.</summary>
    void CollectRow(int y)
    {
        var x = 0;
        while (x < columns)
        {
            if (current[y * columns + x] == previous[y * columns + x])
            {
                x++;
                continue;
            }
            var start = x;
            while (x < columns && current[y * columns + x] != previous[y * columns + x]) x++;
            var run = Clamp(new PixelBox(start * TileSize, y * TileSize, (x - start) * TileSize, TileSize));
            var grown = false;
            for (var i = 0; i < openBoxes.Count; i++)
            {
                var box = openBoxes[i];
                if (box.X == run.X && box.Width == run.Width && box.Bottom == run.Y)
                {
                    openBoxes[i] = box with { Height = run.Bottom - box.Y };
                    grown = true;
                    break;
                }
            }
            if (!grown) openBoxes.Add(run);
        }
    }

    void Enclose()
    {
        int left = int.MaxValue, top = int.MaxValue, right = 0, bottom = 0;
        foreach (var box in boxes)
        {
            left = Math.Min(left, box.X);
            top = Math.Min(top, box.Y);
            right = Math.Max(right, box.Right);
            bottom = Math.Max(bottom, box.Bottom);
        }
        boxes.Clear();
        boxes.Add(new PixelBox(left, top, right - left, bottom - top));
    }

    PixelBox Clamp(PixelBox box) => box.Intersect(new PixelBox(0, 0, width, height));
}
