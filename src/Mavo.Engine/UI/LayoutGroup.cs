namespace Mavo.Engine;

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
