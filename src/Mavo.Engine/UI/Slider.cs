/*
 * Turns a press or drag along a bar into a number between two bounds, shown by a fill and a knob.
 * Every write to the value ends in Set, which clamps, optionally rounds, stores, redraws and only
 * then raises the event. Pointer input goes from SetFromPointer through normalizedValue (0 to 1)
 * to value, so it notifies listeners.
 */
namespace Mavo.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along the bar.</summary>
public sealed class Slider : Selectable, IBeginDragHandler, IDragHandler
{
    private float _value;

    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;

    /// <summary>The filled part of the bar, if any; the renderer draws it up to the value.</summary>
    public RectTransform? fillRect;

    /// <summary>The knob, if any.</summary>
    public RectTransform? handleRect;

    public EngineEvent<float> onValueChanged { get; } = new();

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float normalizedValue
    {
        get => Mathf.InverseLerp(minValue, maxValue, _value);
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>
    /// The bounds are sorted first, so minValue may be the larger one. MathF.Round sends halves to
    /// the even number: 2.5 becomes 2, 3.5 becomes 4. An unchanged result returns before the redraw
    /// and the event.
    /// </summary>
    private void Set(float v, bool notify)
    {
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        v = Mathf.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (_value.Equals(v)) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    /// <summary>Stretches the fill up to the value and puts the knob on it.</summary>
    private void UpdateVisuals()
    {
        var t = normalizedValue;
        var (from, to) = direction switch
        {
            SliderDirection.LeftToRight => (new Vector2(0, 0), new Vector2(t, 1)),
            SliderDirection.RightToLeft => (new Vector2(1 - t, 0), new Vector2(1, 1)),
            SliderDirection.BottomToTop => (new Vector2(0, 0), new Vector2(1, t)),
            _ => (new Vector2(0, 1 - t), new Vector2(1, 1)),
        };
        if (fillRect != null)
        {
            fillRect.anchorMin = from;
            fillRect.anchorMax = to;
            // Without extra size or offset the fill covers just the span between its anchors:
            // RightToLeft at t = 0.3 gives 0.7 to 1.
            fillRect.sizeDelta = Vector2.zero;
            fillRect.anchoredPosition = Vector2.zero;
        }
        if (handleRect != null)
        {
            var at = direction switch
            {
                SliderDirection.LeftToRight => new Vector2(t, 0.5f),
                SliderDirection.RightToLeft => new Vector2(1 - t, 0.5f),
                SliderDirection.BottomToTop => new Vector2(0.5f, t),
                _ => new Vector2(0.5f, 1 - t),
            };
            // Equal anchors pin the knob to a point; sizeDelta is left alone, so the knob keeps
            // its own size.
            handleRect.anchorMin = at;
            handleRect.anchorMax = at;
            handleRect.anchoredPosition = Vector2.zero;
        }
    }

    /// <summary>
    /// Set skips the redraw for an unchanged value, so the starting value has to be drawn here.
    /// </summary>
    protected override void Awake() => UpdateVisuals();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.position);
    }

    /// <summary>
    /// Screen y grows downward, hence the flip for BottomToTop. With r.x = 100 and width 200, p.x =
    /// 150 gives 0.25 for LeftToRight and 0.75 for RightToLeft. MathF.Max prevents a division by
    /// zero on a collapsed bar.
    /// </summary>
    private void SetFromPointer(Vector2 p)
    {
        var r = transform.screenRect;
        float t = direction switch
        {
            SliderDirection.LeftToRight => (p.x - r.x) / MathF.Max(1, r.width),
            SliderDirection.RightToLeft => 1 - (p.x - r.x) / MathF.Max(1, r.width),
            SliderDirection.BottomToTop => 1 - (p.y - r.y) / MathF.Max(1, r.height),
            _ => (p.y - r.y) / MathF.Max(1, r.height),
        };
        normalizedValue = Mathf.Clamp01(t);
    }
}
