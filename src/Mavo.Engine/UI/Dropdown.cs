/*
 * Keeps a chosen index into a list of options and builds the open list only when needed, as two
 * parentless objects: a clear full-screen blocker and the list itself. A click toggles Show and
 * Hide; a click on an item goes through the value setter, then Hide. A non-null _list is what
 * counts as open.
 */
namespace Mavo.Engine;

/// <summary>A choice among options; a click opens a list on top of the screen, a click on an option picks it.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public OptionData(string text, Sprite? image = null)
        {
            this.text = text;
            this.image = image;
        }

        public string text { get; set; }
        public Sprite? image { get; set; }
    }

    private int _value;
    private GameObject? _blocker;
    private GameObject? _list;

    public List<OptionData> options = new();

    /// <summary>The label that shows the chosen option.</summary>
    public Text? captionText;

    public float itemHeight = 40f;
    public int itemFontSize = 22;

    public EngineEvent<int> onValueChanged { get; } = new();

    public int value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    /// <summary>
    /// Clamps first, so with three options 7 becomes 2 and -1 becomes 0; an empty list needs its
    /// own case because Math.Clamp throws when the maximum is below the minimum. Listeners run last
    /// and see the new value and caption.
    /// </summary>
    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        var changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index without raising onValueChanged.
    /// </summary>
    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>
    /// Call this after editing options directly; an index past the end blanks the caption.
    /// </summary>
    public void RefreshShownValue()
    {
        if (captionText != null) captionText.text = options.Count > _value ? options[_value].text : "";
    }

    public bool IsExpanded => _list != null;

    /// <summary>The open list's object (its children are the option items in order), while it is open.</summary>
    public GameObject? listObject => _list;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    public void Show()
    {
        if (IsExpanded || options.Count == 0) return;
        var r = transform.screenRect;
        // Created before the list so that the list, a later root, draws over it and its items stay
        // clickable.
        _blocker = new GameObject("Dropdown Blocker");
        _blocker.transform.Stretch();
        var shade = _blocker.AddComponent<Image>();
        shade.color = Color.clear;
        _blocker.AddComponent<Button>().onClick.AddListener(Hide);
        // Escape closes the open list as a click beside it does.
        _blocker.AddComponent<BackButton>();

        _list = new GameObject("Dropdown List");
        var height = itemHeight * options.Count;
        // Opens below unless that would pass the screen's bottom: at y 600 to 640 on a 720 high
        // screen, a 200 high list goes to 400. A list too tall for the space above starts at 0.
        var top = r.yMax + height > Screen.height ? MathF.Max(0, r.y - height) : r.yMax;
        _list.transform.PlaceTopLeft(r.x, top, r.width, height);
        _list.AddComponent<Image>().color = new Color(0.1f, 0.1f, 0.1f, 0.95f);
        for (var i = 0; i < options.Count; i++)
        {
            // The listener needs its own copy, since all closures would share the loop's i and
            // read its final value.
            var index = i;
            var item = new GameObject("Item " + i, _list);
            item.transform.PlaceTopLeft(0, i * itemHeight, r.width, itemHeight);
            item.AddComponent<Image>().color = i == _value ? new Color(0.3f, 0.3f, 0.3f) : new Color(0.15f, 0.15f, 0.15f);
            item.AddComponent<Button>().onClick.AddListener(() =>
            {
                // Raises onValueChanged while the list is still open.
                value = index;
                Hide();
            });
            var label = new GameObject("Label", item);
            label.transform.Stretch(8);
            var text = label.AddComponent<Text>();
            text.text = options[i].text;
            text.fontSize = itemFontSize;
            text.color = Color.white;
            text.alignment = TextAnchor.MiddleLeft;
            text.supportRichText = false;
            text.raycastTarget = false;
        }
    }

    public void Hide()
    {
        if (_blocker != null) Destroy(_blocker);
        if (_list != null) Destroy(_list);
        _blocker = null;
        _list = null;
    }

    protected override void OnDisable()
    {
        // The list and blocker are not children of this object, so they must be removed
        // explicitly.
        base.OnDisable();
        Hide();
    }

    protected override void Awake() => RefreshShownValue();

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // Only forgotten, not destroyed: an open list belongs to the dropdown that was cloned. The
        // options are copied so edits to one dropdown do not reach the other.
        _blocker = null;
        _list = null;
        options = options.ConvertAll(o => new OptionData(o.text, o.image));
    }
}
