namespace Mavo.Engine;

/// <summary>
/// Placement in the parent's rectangle. Anchors, pivot and anchoredPosition use y up (0,0 bottom-left of the
/// parent), as designers think of them; the resolved <see cref="screenRect"/> is in reference pixels with the
/// origin top-left and y down, ready for drawing and hit-testing.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = Vector2.half;
    public Vector2 anchorMax = Vector2.half;
    public Vector2 pivot = Vector2.half;
    public Vector2 anchoredPosition = Vector2.zero;
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 localScale = Vector2.one;

    /// <summary>The rectangle on the 1280×720 reference screen, as of the last layout pass.</summary>
    public Rect screenRect { get; internal set; }

    /// <summary>The rectangle in the parent's y-up space before scaling, as of the last layout pass.</summary>
    public Rect rect => new(0, 0, screenRect.width, screenRect.height);

    public RectTransform? parent => gameObject.parent?.transform;

    public int childCount => gameObject.childCount;

    public RectTransform GetChild(int index) => gameObject.GetChild(index).transform;

    public RectTransform? Find(string path) => gameObject.FindChild(path)?.transform;

    /// <summary>Moves the object last under <paramref name="newParent"/> (a root when null), keeping its anchors and offsets.</summary>
    public void SetParent(RectTransform? newParent)
    {
        if (newParent == null) gameObject.MakeRoot();
        else newParent.gameObject.AdoptLast(gameObject);
    }

    public int GetSiblingIndex() => gameObject.SiblingIndex;

    public void SetSiblingIndex(int index) => gameObject.MoveSibling(index);

    public void SetAsFirstSibling() => gameObject.MoveSibling(0);

    public void SetAsLastSibling() => gameObject.MoveSibling(int.MaxValue);

    /// <summary>Fills the parent: anchors at the corners, no offset.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        anchorMin = Vector2.zero;
        anchorMax = Vector2.one;
        pivot = Vector2.half;
        anchoredPosition = Vector2.zero;
        sizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>A fixed-size box whose pivot sits at <paramref name="anchor"/> of the parent plus <paramref name="position"/>.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>A box given in top-left, y-down pixels of the parent, as screens are usually sketched.</summary>
    public RectTransform PlaceTopLeft(float x, float y, float width, float height) =>
        Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, height), new Vector2(0, 1));

    /// <summary>The resolved width and height (sizeDelta plus the anchors' span).</summary>
    public Vector2 size => screenRect.size;

    internal Rect Resolve(Rect parentRect)
    {
        // parentRect is in y-up space of the screen: x, y = bottom-left.
        var ax0 = parentRect.x + anchorMin.x * parentRect.width;
        var ax1 = parentRect.x + anchorMax.x * parentRect.width;
        var ay0 = parentRect.y + anchorMin.y * parentRect.height;
        var ay1 = parentRect.y + anchorMax.y * parentRect.height;
        var w = ax1 - ax0 + sizeDelta.x;
        var h = ay1 - ay0 + sizeDelta.y;
        var px = ax0 + (ax1 - ax0) * pivot.x + anchoredPosition.x;
        var py = ay0 + (ay1 - ay0) * pivot.y + anchoredPosition.y;
        var sw = w * localScale.x;
        var sh = h * localScale.y;
        return new Rect(px - sw * pivot.x, py - sh * pivot.y, sw, sh);
    }
}
