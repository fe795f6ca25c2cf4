namespace Mavo.Engine;

/// <summary>A bar whose handle shows (and sets) a scroll position from 0 to 1.</summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler
{
    private float _value;
    private float _size = 0.2f;

    /// <summary>Vertical bars run bottom (0) to top (1), as a scroll view's vertical position does.</summary>
    public bool vertical = true;

    public RectTransform? handleRect;

    public EngineEvent<float> onValueChanged { get; } = new();

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Share of the bar the handle covers, 0 to 1.</summary>
    public float size
    {
        get => _size;
        set
        {
            _size = Mathf.Clamp01(value);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        v = Mathf.Clamp01(v);
        if (_value.Equals(v)) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    /// <summary>Places the handle: it covers <see cref="size"/> of the bar at the value.</summary>
    private void UpdateVisuals()
    {
        if (handleRect == null) return;
        var start = _value * (1 - _size);
        handleRect.anchorMin = vertical ? new Vector2(0, start) : new Vector2(start, 0);
        handleRect.anchorMax = vertical ? new Vector2(1, start + _size) : new Vector2(start + _size, 1);
        handleRect.sizeDelta = Vector2.zero;
        handleRect.anchoredPosition = Vector2.zero;
    }

    protected override void Awake() => UpdateVisuals();

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        var r = transform.screenRect;
        var travel = vertical ? r.height * (1 - _size) : r.width * (1 - _size);
        if (travel <= 0) return;
        var moved = vertical ? -e.delta.y : e.delta.x;
        value = _value + moved / travel;
    }
}
