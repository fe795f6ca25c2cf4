namespace Mavo.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public struct RectOffset
{
    public float left;
    public float right;
    public float top;
    public float bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public static RectOffset All(float v) => new(v, v, v, v);

    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;
}

/// <summary>Places the active children of its object; runs in the layout pass before the children resolve.</summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    internal abstract void Arrange(float width, float height);

    /// <summary>The size the children need, for a ContentSizeFitter.</summary>
    internal abstract Vector2 PreferredSize();

    /// <summary>Reused by every group: the layout pass runs on the main thread, one group at a time.</summary>
    private static readonly List<RectTransform> Scratch = new();

    protected List<RectTransform> ActiveChildren()
    {
        var list = Scratch;
        list.Clear();
        var kids = gameObject.ChildList;
        for (var i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            if (child.activeSelf && !child.destroyQueued && child.GetComponent<LayoutIgnore>() == null) list.Add(child.transform);
        }
        return list;
    }

    protected static float AlignOffset(float free, int column) => column switch
    {
        1 => free / 2,
        2 => free,
        _ => 0,
    };

    protected int AlignColumn => (int)childAlignment % 3;
    protected int AlignRow => (int)childAlignment / 3;

    protected static void PlaceChild(RectTransform child, float x, float y, float w, float h)
    {
        child.anchorMin = new Vector2(0, 1);
        child.anchorMax = new Vector2(0, 1);
        child.pivot = new Vector2(0, 1);
        child.anchoredPosition = new Vector2(x, -y);
        child.sizeDelta = new Vector2(w, h);
    }
}

/// <summary>Keeps an object out of its parent's layout group.</summary>
public sealed class LayoutIgnore : Behaviour
{
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    public bool childControlWidth = true;

    internal override void Arrange(float width, float height)
    {
        var kids = ActiveChildren();
        var total = Preferred(kids).y;
        var y = padding.top + AlignOffset(height - total, AlignRow);
        foreach (var k in kids)
        {
            var w = childControlWidth ? width - padding.horizontal : k.sizeDelta.x;
            var x = padding.left + AlignOffset(width - padding.horizontal - w, AlignColumn);
            var h = k.sizeDelta.y;
            PlaceChild(k, x, y, w, h);
            y += h + spacing;
        }
    }

    internal override Vector2 PreferredSize() => Preferred(ActiveChildren());

    private Vector2 Preferred(List<RectTransform> kids)
    {
        float h = padding.vertical, w = 0;
        for (var i = 0; i < kids.Count; i++)
        {
            h += kids[i].sizeDelta.y + (i > 0 ? spacing : 0);
            w = MathF.Max(w, kids[i].sizeDelta.x);
        }
        return new Vector2(w + padding.horizontal, h);
    }
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public bool childControlHeight = true;

    internal override void Arrange(float width, float height)
    {
        var kids = ActiveChildren();
        var total = Preferred(kids).x;
        var x = padding.left + AlignOffset(width - total, AlignColumn);
        foreach (var k in kids)
        {
            var h = childControlHeight ? height - padding.vertical : k.sizeDelta.y;
            var y = padding.top + AlignOffset(height - padding.vertical - h, AlignRow);
            var w = k.sizeDelta.x;
            PlaceChild(k, x, y, w, h);
            x += w + spacing;
        }
    }

    internal override Vector2 PreferredSize() => Preferred(ActiveChildren());

    private Vector2 Preferred(List<RectTransform> kids)
    {
        float w = padding.horizontal, h = 0;
        for (var i = 0; i < kids.Count; i++)
        {
            w += kids[i].sizeDelta.x + (i > 0 ? spacing : 0);
            h = MathF.Max(h, kids[i].sizeDelta.y);
        }
        return new Vector2(w, h + padding.vertical);
    }
}

/// <summary>Cells of one size, left to right then top to bottom; a fixed column count or as many as fit.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 cellSpacing = Vector2.zero;

    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    public int columnCount;

    private int Columns(float width)
    {
        if (columnCount > 0) return columnCount;
        var fit = (int)((width - padding.horizontal + cellSpacing.x) / (cellSize.x + cellSpacing.x));
        return Math.Max(1, fit);
    }

    internal override void Arrange(float width, float height)
    {
        var kids = ActiveChildren();
        var columns = Columns(width);
        var rows = (kids.Count + columns - 1) / columns;
        var usedW = columns * cellSize.x + (columns - 1) * cellSpacing.x;
        var usedH = rows * cellSize.y + Math.Max(0, rows - 1) * cellSpacing.y;
        var x0 = padding.left + AlignOffset(width - padding.horizontal - usedW, AlignColumn);
        var y0 = padding.top + AlignOffset(height - padding.vertical - usedH, AlignRow);
        for (var i = 0; i < kids.Count; i++)
        {
            var col = i % columns;
            var row = i / columns;
            PlaceChild(kids[i], x0 + col * (cellSize.x + cellSpacing.x), y0 + row * (cellSize.y + cellSpacing.y), cellSize.x, cellSize.y);
        }
    }

    internal override Vector2 PreferredSize()
    {
        var count = ActiveChildren().Count;
        var columns = Columns(transform.sizeDelta.x);
        var rows = (count + columns - 1) / columns;
        return new Vector2(
            padding.horizontal + columns * cellSize.x + (columns - 1) * cellSpacing.x,
            padding.vertical + rows * cellSize.y + Math.Max(0, rows - 1) * cellSpacing.y);
    }
}

/// <summary>Sizes its object to what its layout group needs (a scroll view's content, typically).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public bool fitWidth;
    public bool fitHeight = true;

    internal void Fit(LayoutGroup? group)
    {
        if (group == null) return;
        var preferred = group.PreferredSize();
        var size = transform.sizeDelta;
        if (fitWidth) size.x = preferred.x;
        if (fitHeight) size.y = preferred.y;
        transform.sizeDelta = size;
    }
}
