namespace Mavo.Engine;

/// <summary>
/// A view onto a larger content: dragged or wheeled, clamped to the content's edges. The content is expected
/// to hang from the top-left of the viewport; its anchoredPosition holds the scroll offset.
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;

    /// <summary>The visible area; the scroll view's own rectangle when null.</summary>
    public RectTransform? viewport;

    public bool horizontal;
    public bool vertical = true;

    /// <summary>Reference pixels moved per wheel step.</summary>
    public float scrollSensitivity = 40f;

    public Scrollbar? verticalScrollbar;
    public Scrollbar? horizontalScrollbar;

    public EngineEvent<Vector2> onValueChanged { get; } = new();

    private RectTransform View => viewport ?? transform;

    private Vector2 Range()
    {
        if (content == null) return Vector2.zero;
        var view = View.screenRect;
        var c = content.screenRect;
        return new Vector2(MathF.Max(0, c.width - view.width), MathF.Max(0, c.height - view.height));
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            var range = Range().y;
            return range <= 0 || content == null ? 1 : 1 - Mathf.Clamp01(content.anchoredPosition.y / range);
        }
        set
        {
            if (content == null) return;
            var p = content.anchoredPosition;
            p.y = (1 - Mathf.Clamp01(value)) * Range().y;
            MoveTo(p);
        }
    }

    /// <summary>0 at the left, 1 at the right.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            var range = Range().x;
            return range <= 0 || content == null ? 0 : Mathf.Clamp01(-content.anchoredPosition.x / range);
        }
        set
        {
            if (content == null) return;
            var p = content.anchoredPosition;
            p.x = -Mathf.Clamp01(value) * Range().x;
            MoveTo(p);
        }
    }

    /// <summary>Moves the content by a pointer delta (y down), clamped to its edges.</summary>
    protected void ScrollBy(Vector2 screenDelta)
    {
        if (content == null) return;
        var p = content.anchoredPosition;
        if (horizontal) p.x += screenDelta.x;
        if (vertical) p.y -= screenDelta.y;
        MoveTo(p);
    }

    private void MoveTo(Vector2 p)
    {
        if (content == null) return;
        var range = Range();
        p.x = Mathf.Clamp(p.x, -range.x, 0);
        p.y = Mathf.Clamp(p.y, 0, range.y);
        if (p == content.anchoredPosition) return;
        content.anchoredPosition = p;
        verticalScrollbar?.SetValueWithoutNotify(verticalNormalizedPosition);
        horizontalScrollbar?.SetValueWithoutNotify(horizontalNormalizedPosition);
        onValueChanged.Invoke(new Vector2(horizontalNormalizedPosition, verticalNormalizedPosition));
    }

    public virtual void OnBeginDrag(PointerEventData e) { }

    public virtual void OnDrag(PointerEventData e) => ScrollBy(e.delta);

    public virtual void OnEndDrag(PointerEventData e) { }

    public virtual void OnScroll(PointerEventData e) =>
        ScrollBy(vertical ? new Vector2(0, e.scrollDelta.y * scrollSensitivity) : new Vector2(e.scrollDelta.y * scrollSensitivity, 0));

    /// <summary>Keeps the offset inside the content when the content shrinks, and the scrollbars in step.</summary>
    protected override void Update()
    {
        if (content == null) return;
        MoveTo(content.anchoredPosition);
        var view = View.screenRect;
        var c = content.screenRect;
        if (verticalScrollbar != null)
        {
            verticalScrollbar.size = c.height <= 0 ? 1 : Mathf.Clamp01(view.height / c.height);
            verticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
        if (horizontalScrollbar != null)
        {
            horizontalScrollbar.size = c.width <= 0 ? 1 : Mathf.Clamp01(view.width / c.width);
            horizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
    }

    protected override void Awake()
    {
        verticalScrollbar?.onValueChanged.AddListener(v => verticalNormalizedPosition = v);
        horizontalScrollbar?.onValueChanged.AddListener(v => horizontalNormalizedPosition = v);
    }
}
