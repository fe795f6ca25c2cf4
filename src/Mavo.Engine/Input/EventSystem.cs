namespace Mavo.Engine;

/// <summary>
/// Turns raw input into widget events: hit-tests the topmost shown, hittable object under the pointer and sends
/// hover, press, click, drag, wheel and keyboard events to the nearest handlers above it.
/// </summary>
public static class EventSystem
{
    /// <summary>How far the pointer must move while pressed before it becomes a drag, in reference pixels.</summary>
    public const float DragThreshold = 6f;

    /// <summary>
    /// Components that were under the pointer at the last hover update, compared with the new set
    /// to find enters and exits.
    /// </summary>
    private static readonly List<Component> Hovered = new();
    /// <summary>
    /// The three receivers chosen at press time can be different components, even on different
    /// objects; all are cleared on release.
    /// </summary>
    private static Component? _down;
    private static Component? _click;
    private static Component? _drag;
    private static bool _dragging;
    private static Vector2 _pressPosition;
    private static Vector2 _lastPosition;

    /// <summary>Counts pointer presses, so a widget can tell the press that focused it from later ones.</summary>
    public static int pressCount { get; private set; }

    /// <summary>The widget receiving the keyboard, if any.</summary>
    public static IKeyboardTarget? focused { get; private set; }

    internal static void Reset()
    {
        Hovered.Clear();
        _down = _click = _drag = null;
        _dragging = false;
        focused = null;
    }

    /// <summary>Gives the keyboard to <paramref name="target"/> (null: nobody); the previous holder is told first.</summary>
    public static void SetFocus(IKeyboardTarget? target)
    {
        if (ReferenceEquals(focused, target)) return;
        var previous = focused;
        // The field changes before OnBlur runs, so a blur handler may move the focus itself; the
        // second check then keeps OnFocus from reaching a target that has already lost it.
        focused = target;
        previous?.OnBlur();
        if (ReferenceEquals(focused, target)) target?.OnFocus();
    }

    internal static void ProcessInput()
    {
        // A widget that was disabled or queued for destruction must not receive this frame's
        // typing.
        if (focused is Behaviour fb && (!fb.isActiveAndEnabled || fb.destroyQueued)) SetFocus(null);
        // TryDequeue updates the pointer and key state before returning, so handlers see the state
        // as of their own event. Key releases need nothing more and have no case here.
        while (Input.TryDequeue(out var e))
        {
            switch (e.kind)
            {
                case Input.Kind.Move: Move(e.position); break;
                case Input.Kind.Down: Down(e.position); break;
                case Input.Kind.Up: Up(e.position); break;
                case Input.Kind.Wheel: Wheel(Input.mousePosition, e.amount); break;
                case Input.Kind.Char:
                    // Control characters are dropped; keys such as Backspace arrive as KeyDown
                    // events.
                    if (e.character >= ' ' && e.character != '\u007f') focused?.OnChar(e.character);
                    break;
                case Input.Kind.KeyDown: Key(e.key); break;
            }
        }
    }

    /// <summary>The topmost object under <paramref name="point"/> that takes pointer hits, or null.</summary>
    public static GameObject? Raycast(Vector2 point) => Raycast(point, passingNotes: true);

    private static GameObject? Raycast(Vector2 point, bool passingNotes)
    {
        GameObject? hit = null;
        var roots = Hierarchy.Roots;
        for (var i = 0; i < roots.Count; i++)
            Visit(roots[i], point, new Rect(-1e6f, -1e6f, 2e6f, 2e6f), passingNotes, ref hit);
        return hit;
    }

    private static void Visit(GameObject go, Vector2 point, Rect clip, bool passingNotes, ref GameObject? hit)
    {
        if (!go.activeSelf || go.destroyQueued) return;
        if (!passingNotes && go.GetComponent<PassingNote>() is { enabled: true }) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled && !group.blocksRaycasts) return;
        var r = go.transform.screenRect;
        if (clip.Contains(point) && r.Contains(point) && IsHittable(go, point)) hit = go;
        var mask = go.GetComponent<Mask>();
        if (mask != null && mask.enabled) clip = clip.Intersect(r);
        var kids = go.ChildList;
        for (var i = 0; i < kids.Count; i++) Visit(kids[i], point, clip, passingNotes, ref hit);
    }

    /// <summary>
    /// Needs at least one enabled graphic that is a raycast target; a single enabled filter saying
    /// no overrides it, whatever the component order.
    /// </summary>
    private static bool IsHittable(GameObject go, Vector2 point)
    {
        var hittable = false;
        foreach (var c in go.ComponentList)
        {
            if (c is Graphic g && g.enabled && g.raycastTarget) hittable = true;
            if (c is IRaycastFilter f && c is Behaviour { enabled: true } && !f.IsRaycastLocationValid(point)) return false;
        }
        return hittable;
    }

    /// <summary>The nearest live component implementing <typeparamref name="T"/> on the object or above it.</summary>
    private static Component? Nearest<T>(GameObject? start) where T : class
    {
        for (var o = start; o != null; o = o.parent)
            foreach (var c in o.ComponentList)
                if (c is T && c is Behaviour { isActiveAndEnabled: true }) return c;
        return null;
    }

    /// <summary>
    /// The delta is measured from _lastPosition, so callers build the data before storing the new
    /// position.
    /// </summary>
    private static PointerEventData Data(Vector2 position) => new()
    {
        position = position,
        delta = position - _lastPosition,
        pressPosition = _pressPosition,
        pointerPress = _click?.gameObject,
        dragging = _dragging,
    };

    private static void Move(Vector2 position)
    {
        var data = Data(position);
        UpdateHover(Raycast(position), data);
        // Pressed at (100, 100), a move to (104, 104) is about 5.7 pixels and no drag yet; (105,
        // 104) is about 6.4 and starts one.
        if (_drag != null && !_dragging && (position - _pressPosition).magnitude >= DragThreshold)
        {
            _dragging = true;
            data.dragging = true;
            // If another component takes the drag, the pressed one gets its pointer-up now and is
            // forgotten. If both are the same, its pointer-up waits for the real release.
            if (_down is IPointerUpHandler up && _down != _drag) up.OnPointerUp(data);
            if (_down != _drag) _down = null;
            // A press that became a drag must not end in a click.
            _click = null;
            (_drag as IBeginDragHandler)?.OnBeginDrag(data);
        }
        if (_dragging) (_drag as IDragHandler)?.OnDrag(data);
        _lastPosition = position;
    }

    private static void UpdateHover(GameObject? hit, PointerEventData data)
    {
        // Handlers on the whole parent chain count as hovered, so moving from a child onto its
        // parent sends the parent no exit.
        var now = new List<Component>();
        for (var o = hit; o != null; o = o.parent)
            foreach (var c in o.ComponentList)
                if (c is IPointerEnterHandler or IPointerExitHandler && c is Behaviour { isActiveAndEnabled: true }) now.Add(c);
        // Exits are sent before enters, and over a copy, so the loop does not depend on Hovered
        // staying unchanged while handlers run.
        foreach (var old in Hovered.ToArray())
            if (!now.Contains(old) && !old.destroyed) (old as IPointerExitHandler)?.OnPointerExit(data);
        foreach (var c in now)
            if (!Hovered.Contains(c)) (c as IPointerEnterHandler)?.OnPointerEnter(data);
        Hovered.Clear();
        Hovered.AddRange(now);
    }

    private static void Down(Vector2 position)
    {
        pressCount++;
        _lastPosition = position;
        _pressPosition = position;
        var hit = Raycast(position);
        UpdateHover(hit, Data(position));
        _down = Nearest<IPointerDownHandler>(hit);
        _click = Nearest<IPointerClickHandler>(hit);
        // A full drag handler wins even when a begin-only handler is nearer.
        _drag = Nearest<IDragHandler>(hit) ?? Nearest<IBeginDragHandler>(hit);
        _dragging = false;
        var keyboard = Nearest<IKeyboardTarget>(hit);
        // Pressing where no keyboard target is found clears the focus. This happens before the
        // pointer-down is delivered.
        SetFocus(keyboard as IKeyboardTarget);
(_down as IPointerDownHandler)?.OnPointerDown(Data(position));
    }

    private static void Up(Vector2 position)
    {
        if (_down is { destroyed: true }) _down = null;
        if (_drag is { destroyed: true }) _drag = null;
        var data = Data(position);
        var hit = Raycast(position);
        (_down as IPointerUpHandler)?.OnPointerUp(data);
        if (_dragging) (_drag as IEndDragHandler)?.OnEndDrag(data);
        else if (_click != null && Nearest<IPointerClickHandler>(hit) == _click && _click is Behaviour { isActiveAndEnabled: true })
            ((IPointerClickHandler)_click).OnPointerClick(data);
        _down = _click = _drag = null;
        _dragging = false;
        _lastPosition = position;
        UpdateHover(Raycast(position), data);
    }

    private static void Wheel(Vector2 position, float steps)
    {
        var handler = Nearest<IScrollHandler>(Raycast(position));
        if (handler == null) return;
        var data = Data(position);
        data.scrollDelta = new Vector2(0, steps);
        ((IScrollHandler)handler).OnScroll(data);
    }

    private static void Key(KeyCode key)
    {
        if (key == KeyCode.Tab)
        {
            FocusNext(Input.Shift ? -1 : 1);
            return;
        }
        if (focused == null)
        {
            // Back one step: the topmost panel's back button takes the key, so nothing under it acts on it too.
            if (key == KeyCode.Escape && BackButton.PressTopmost()) Input.Consume(key);
            return;
        }
        focused.OnKey(key, Input.Shift, Input.Control);
        // Escape while typing only leaves the field; it must not also reach quit-on-Escape.
        if (key == KeyCode.Escape) Input.Consume(key);
    }

    /// <summary>
    /// Whether a press at the centre of <paramref name="target"/>, on the screen, would land on it or inside it:
    /// false when another panel lies over it, it is clipped, faded out or off the screen (a <see cref="PassingNote"/>
    /// over it does not count). With
    /// <paramref name="countAncestors"/> a press landing on what the object lies on counts too, and so does
    /// one landing on nothing.
    /// </summary>
    public static bool IsUncovered(GameObject target, bool countAncestors)
    {
        var centre = target.transform.screenRect.center;
        if (!new Rect(0, 0, Screen.width, Screen.height).Contains(centre)) return false;
        var hit = Raycast(centre, passingNotes: false);
        if (hit == null) return countAncestors;
        for (var o = hit; o != null; o = o.parent)
            if (o == target) return true;
        if (!countAncestors) return false;
        for (var o = target.parent; o != null; o = o.parent)
            if (o == hit) return true;
        return false;
    }

    /// <summary>Moves the keyboard to the next (or previous) interactable input field in tree order.</summary>
    private static void FocusNext(int step)
    {
        var fields = new List<InputField>();
        foreach (var o in Hierarchy.AllObjects())
        {
            var f = o.GetComponent<InputField>();
            if (f != null && f.isActiveAndEnabled && f.IsInteractable()) fields.Add(f);
        }
        if (fields.Count == 0) return;
        var index = focused is InputField current ? fields.IndexOf(current) : -1;
        var next = index < 0 ? (step > 0 ? 0 : fields.Count - 1) : ((index + step) % fields.Count + fields.Count) % fields.Count;
        SetFocus(fields[next]);
    }
}
