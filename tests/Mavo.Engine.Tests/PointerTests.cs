/*
 * Checks how pointer input reaches buttons, scroll views, toggles, sliders and dropdowns, from hit
 * testing through to the state each control ends in. A fresh host and a stretched root are made
 * for each test, and the helpers place controls at fixed coordinates so that expected values can
 * be worked out by hand. Events are fed first and take effect when a frame runs, so a frame always
 * comes before the assertions on their result. Coordinates start at the top left, with y growing
 * downwards.
 */
using Mavo.Engine;
using Xunit;

namespace Mavo.Engine.Tests;

public sealed class PointerTests
{
    private readonly HeadlessHost _host = new();
    private readonly Pointer _pointer;
    private readonly GameObject _root;

    public PointerTests()
    {
        _pointer = new Pointer(_host);
        _root = new GameObject("Root");
        _root.transform.Stretch();
    }

    /// <summary>
    /// Builds a 100 by 50 button that adds its name to a log when clicked. Passing in an existing
    /// list lets several buttons share one log, which then also shows the order of the clicks.
    /// </summary>
    private (Button button, List<string> clicks) MakeButton(string name, float x, float y, GameObject? parent = null, List<string>? clicks = null)
    {
        clicks ??= new List<string>();
        var go = new GameObject(name, parent ?? _root);
        go.transform.PlaceTopLeft(x, y, 100, 50);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        var log = clicks;
        button.onClick.AddListener(() => log.Add(name));
        return (button, clicks);
    }

    [Fact]
    public void A_click_reaches_the_topmost_button_only()
    {
        var (below, clicks) = MakeButton("Below", 100, 100);
        MakeButton("Above", 120, 110, clicks: clicks);
        // Both buttons cover (130, 120), so only the later sibling may take the click. The second
        // point, (105, 105), lies left of and above the upper button, which starts at (120, 110),
        // so the lower one gets it.
        _pointer.ClickAt(new Vector2(130, 120));
        Assert.Equal(new[] { "Above" }, clicks);
        _pointer.ClickAt(new Vector2(105, 105));
        Assert.Equal(new[] { "Above", "Below" }, clicks);
        _ = below;
    }

    [Fact]
    public void Releasing_outside_the_pressed_button_is_no_click()
    {
        var (_, clicks) = MakeButton("B", 100, 100);
        // The press is inside the button, which spans 100 to 200 by 100 to 150, and the release is
        // far outside. Both are handled in the same frame.
        Input.FeedPointerDown(new Vector2(110, 110));
        Input.FeedPointerUp(new Vector2(600, 600));
        _host.Frame();
        Assert.Empty(clicks);
    }

    [Theory]
    [InlineData("button off")]
    [InlineData("group not interactable")]
    [InlineData("object inactive")]
    public void Disabled_buttons_do_not_click(string how)
    {
        var (button, clicks) = MakeButton("B", 100, 100);
        switch (how)
        {
            case "button off": button.interactable = false; break;
            // The group sits on the root, not on the button, so this case also shows that the
            // setting reaches down to children.
            case "group not interactable": _root.AddComponent<CanvasGroup>().interactable = false; break;
            default: button.gameObject.SetActive(false); break;
        }
        _pointer.ClickAt(new Vector2(110, 110));
        Assert.Empty(clicks);
        // The state is compared only for the two cases where the button object stays active.
        if (how != "object inactive") Assert.Equal(SelectionState.Disabled, button.currentState);
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_lets_the_pointer_through()
    {
        var (_, clicks) = MakeButton("Under", 100, 100);
        // The overlay has no parent given and is created after the root, so it covers the button.
        // Its image alone is enough to stop the first click.
        var overlay = new GameObject("Overlay");
        overlay.transform.Stretch();
        overlay.AddComponent<Image>();
        _pointer.ClickAt(new Vector2(110, 110));
        Assert.Empty(clicks);
        overlay.AddComponent<CanvasGroup>().blocksRaycasts = false;
        _pointer.ClickAt(new Vector2(110, 110));
        Assert.Equal(new[] { "Under" }, clicks);
    }

    [Fact]
    public void The_shown_only_filter_ignores_a_see_through_cover()
    {
        var (_, clicks) = MakeButton("Under", 100, 100);
        var cover = new GameObject("Cover");
        cover.transform.Stretch();
        var image = cover.AddComponent<Image>();
        cover.AddComponent<HitOnlyWhenShown>();
        // The cover still fills the screen; only its colour changes. Clear lets the click through
        // to the button, while white stops it, so the log stays at one entry after the second
        // click.
        image.color = Color.clear;
        _pointer.ClickAt(new Vector2(110, 110));
        Assert.Equal(new[] { "Under" }, clicks);
        image.color = Color.white;
        _pointer.ClickAt(new Vector2(110, 110));
        Assert.Single(clicks);
    }

    [Fact]
    public void Hover_and_press_show_in_the_button_state()
    {
        var (button, _) = MakeButton("B", 100, 100);
        Input.FeedPointerMove(new Vector2(110, 110));
        // Each step gets its own frame because the state is read in between. In the last step the
        // release and the move away share a frame, and the button must end as Normal rather than
        // Highlighted.
        _host.Frame();
        Assert.Equal(SelectionState.Highlighted, button.currentState);
        Input.FeedPointerDown(new Vector2(110, 110));
        _host.Frame();
        Assert.Equal(SelectionState.Pressed, button.currentState);
        Input.FeedPointerUp(new Vector2(110, 110));
        Input.FeedPointerMove(new Vector2(900, 600));
        _host.Frame();
        Assert.Equal(SelectionState.Normal, button.currentState);
    }

    /// <summary>
    /// Logs the start and end of a drag after the base class has handled each, so scrolling itself
    /// is unchanged.
    /// </summary>
    private sealed class DragWatch : ScrollRect
    {
        public readonly List<string> events = new();

        public override void OnBeginDrag(PointerEventData e)
        {
            base.OnBeginDrag(e);
            events.Add("begin");
        }

        public override void OnEndDrag(PointerEventData e)
        {
            base.OnEndDrag(e);
            events.Add("end");
        }
    }

    /// <summary>
    /// Builds a masked view 200 high over ten stacked items of 50. The content starts with height 0
    /// and is sized to 500 by its fitter, which leaves a scroll range of 500 - 200 = 300. Layout
    /// runs before returning, so callers can read rectangles and feed input straight away.
    /// </summary>
    private (DragWatch view, RectTransform content, List<string> clicks) MakeScrollView()
    {
        var view = new GameObject("View", _root);
        view.transform.PlaceTopLeft(100, 100, 300, 200);
        view.AddComponent<Image>();
        view.AddComponent<Mask>();
        var content = new GameObject("Content", view);
        content.transform.PlaceTopLeft(0, 0, 300, 0);
        content.AddComponent<VerticalLayoutGroup>();
        content.AddComponent<ContentSizeFitter>();
        var clicks = new List<string>();
        for (var i = 0; i < 10; i++) MakeButton("Item" + i, 0, 0, content, clicks);
        var scroll = view.AddComponent<DragWatch>();
        scroll.content = content.transform;
        EngineLoop.LayoutNow();
        return (scroll, content.transform, clicks);
    }

    [Fact]
    public void A_layout_group_stacks_children_and_the_fitter_sizes_the_content()
    {
        var (_, content, _) = MakeScrollView();
        Assert.Equal(500f, content.screenRect.height);
        // Item 1 starts one item height below the view's top, at 100 + 50 = 150. Its width is the
        // content's 300, not the 100 it was created with, so the group also stretches its
        // children.
        Assert.Equal(new Rect(100, 150, 300, 50), content.GetChild(1).screenRect);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_reports_begin_and_end_and_clicks_nothing()
    {
        var (view, content, clicks) = MakeScrollView();
        // Dragging up by 120 scrolls the content by the same amount. The pressed item moves along
        // with the pointer and is still under it at release, so the empty click log shows that a
        // drag cancels the click.
        _pointer.Drag(new Vector2(200, 250), new Vector2(0, -120));
        Assert.Equal(new[] { "begin", "end" }, view.events);
        Assert.Empty(clicks);
        Assert.Equal(120f, content.anchoredPosition.y, 3);
        _pointer.Drag(new Vector2(200, 250), new Vector2(0, -2000));
        // From 120 a further 2000 would overshoot, so the position stops at the range limit of
        // 300. A normalized position of 0 means the bottom.
        Assert.Equal(300f, content.anchoredPosition.y, 3);
        Assert.Equal(0f, view.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_scrolls_and_hidden_items_outside_the_mask_take_no_clicks()
    {
        var (view, content, clicks) = MakeScrollView();
        // The point is below the view, which ends at y 300. Without the mask, Item4 would lie
        // there, as 340 - 100 = 240 falls in its span of 200 to 250.
        _pointer.ClickAt(new Vector2(150, 340));
        Assert.Empty(clicks);
        Input.FeedPointerMove(new Vector2(200, 200));
        // The pointer is moved over the view first so that the wheel has a target. Two notches
        // scroll by 80, that is 40 per notch.
        Input.FeedWheel(-2);
        _host.Frame();
        Assert.Equal(80f, content.anchoredPosition.y, 3);
        // With the content moved up by 80, the point is 115 - 100 + 80 = 95 down the content,
        // inside Item1's span of 50 to 100.
        _pointer.ClickAt(new Vector2(150, 115));
        Assert.Equal(new[] { "Item1" }, clicks);
        _ = view;
    }

    [Fact]
    public void When_the_content_shrinks_the_view_comes_back_inside_it_and_the_scrollbar_follows()
    {
        var (view, content, _) = MakeScrollView();
        var bar = new GameObject("Bar", _root);
        bar.transform.PlaceTopLeft(400, 100, 20, 200);
        bar.AddComponent<Image>();
        view.verticalScrollbar = bar.AddComponent<Scrollbar>();
        _pointer.Drag(new Vector2(200, 250), new Vector2(0, -2000));
        Assert.Equal(300f, content.anchoredPosition.y, 3);
        // The handle size is the visible share of the content: 200 / 500 = 0.4 now, and 200 / 250
        // = 0.8 once five items are hidden.
        Assert.Equal(0.4f, view.verticalScrollbar.size, 3);
        // Hiding five items leaves 250 of content, so the furthest scroll falls from 300 to 50.
        // The view has to pull back by itself, as no input is fed after this.
        for (var i = 9; i >= 5; i--) content.GetChild(i).gameObject.SetActive(false);
        _host.StepFrames(2);
        Assert.Equal(50f, content.anchoredPosition.y, 3);
        Assert.Equal(0.8f, view.verticalScrollbar.size, 3);
        Assert.Equal(0f, view.verticalScrollbar.value, 3);
    }

    private Toggle MakeToggle(string name, float y, ToggleGroup? group)
    {
        var go = new GameObject(name, _root);
        go.transform.PlaceTopLeft(10, y, 40, 40);
        go.AddComponent<Image>();
        var t = go.AddComponent<Toggle>();
        t.group = group;
        return t;
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        var group = _root.AddComponent<ToggleGroup>();
        var a = MakeToggle("A", 10, group);
        var b = MakeToggle("B", 60, group);
        _pointer.Click(a.gameObject);
        Assert.True(a.isOn);
        _pointer.Click(b.gameObject);
        Assert.Equal((false, true), (a.isOn, b.isOn));
        // Clicking the toggle that is already on must not turn it off, or the group would be left
        // with none on.
        _pointer.Click(b.gameObject);
        Assert.True(b.isOn);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_keeps_whole_numbers()
    {
        var go = new GameObject("S", _root);
        go.transform.PlaceTopLeft(100, 100, 200, 20);
        go.AddComponent<Image>();
        var slider = go.AddComponent<Slider>();
        slider.minValue = 0;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var fill = new GameObject("Fill", go).transform;
        slider.fillRect = fill;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        // The slider runs from x 100 to 300, so 151 is 51 / 200 = 0.255 of the way, or 2.55 on a
        // scale of 10. Whole numbers round it to 3.
        _pointer.ClickAt(new Vector2(151, 110));
        Assert.Equal(3f, slider.value);
        // The drag ends at x 651, well past the right end, and the value stops at the maximum.
        _pointer.Drag(new Vector2(151, 110), new Vector2(500, 0));
        Assert.Equal(10f, slider.value);
        Assert.Equal(10f, seen[^1]);
        // Setting the value from code must move the fill too: 5 of 10 gives half of 200, so 100
        // wide. The frame lets layout apply it before the rectangle is read.
        slider.value = 5;
        _host.Frame();
        Assert.Equal(new Rect(100, 100, 100, 20), fill.screenRect);
    }

    [Fact]
    public void A_dropdown_opens_a_list_on_top_and_a_pick_closes_it()
    {
        var go = new GameObject("Lang", _root);
        go.transform.PlaceTopLeft(100, 100, 200, 40);
        go.AddComponent<Image>();
        var caption = new GameObject("Caption", go).AddComponent<Text>();
        // The caption lies on the dropdown, so it is taken out of hit testing and leaves the click
        // to the control beneath.
        caption.raycastTarget = false;
        var dropdown = go.AddComponent<Dropdown>();
        dropdown.captionText = caption;
        dropdown.AddOptions(new[] { "English", "Português" });
        var picked = new List<int>();
        dropdown.onValueChanged.AddListener(picked.Add);

        _pointer.Click(go);
        Assert.True(dropdown.IsExpanded);
        // Child 1 of the open list is the second option, which is why index 1 is reported and its
        // text becomes the caption.
        _pointer.Click(dropdown.listObject!.GetChild(1));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 1 }, picked);
        Assert.Equal("Português", caption.text);
        // The dropdown counts as closed right after the pick, but its list object is only required
        // to be gone after one more frame.
        _host.Frame();
        Assert.Null(GameObject.Find("Dropdown List"));
    }
}
