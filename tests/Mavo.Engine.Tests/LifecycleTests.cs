/*
 * Pins down when the engine calls a behaviour's callbacks, how objects are found, moved and
 * destroyed, and how screens replace one another. Most tests put a Recorder on an object, change
 * the tree, run frames through the headless host and compare the static log with the expected
 * order. The small behaviours nested here ask for something inside Awake or Update, where timing
 * decides the result. Destruction waits for the end of a frame, while a change of active state or
 * parent takes effect at once.
 */
using Mavo.Engine;
using Xunit;

namespace Mavo.Engine.Tests;

public sealed class LifecycleTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The log is static and would otherwise still hold entries from the test before.
    /// </summary>
    public LifecycleTests() => Recorder.Log.Clear();

    [Fact]
    public void Runs_awake_enable_start_update_disable_destroy_in_order()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        _host.StepFrames(2);
        Object.Destroy(go);
        // Destroy only marks the object; OnDisable and OnDestroy come at the end of the following
        // frame.
        Assert.False(go.destroyed);
        _host.Frame();

        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update", "a.Update", "a.OnDisable", "a.OnDestroy" }, Recorder.Log);
        Assert.True(go.destroyed);
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_without_a_second_awake_or_start()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent);
        child.AddComponent<Recorder>();
        _host.Frame();
        Recorder.Log.Clear();

        parent.SetActive(false);
        // This frame adds no Update to the log, because the child counts as inactive through its
        // parent although its own activeSelf stays true.
        _host.Frame();
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        parent.SetActive(true);
        _host.Frame();

        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.Update" }, Recorder.Log);
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_wakes_only_when_the_object_is_activated()
    {
        var go = new GameObject("x");
        go.SetActive(false);
        go.AddComponent<Recorder>();
        _host.Frame();
        // Not even Awake has run: it waits for the first activation, not for the next frame.
        Assert.Empty(Recorder.Log);

        go.SetActive(true);
        _host.Frame();
        Assert.Equal(new[] { "x.Awake", "x.OnEnable", "x.Start", "x.Update" }, Recorder.Log);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_update_and_starts_when_first_enabled()
    {
        var go = new GameObject("d");
        var r = go.AddComponent<Recorder>();
        // Awake and OnEnable already ran inside AddComponent, so this adds OnDisable before any
        // frame. Start has not run yet and stays pending until the behaviour is enabled again.
        r.enabled = false;
        _host.StepFrames(2);
        Assert.Equal(new[] { "d.Awake", "d.OnEnable", "d.OnDisable" }, Recorder.Log);

        Recorder.Log.Clear();
        r.enabled = true;
        _host.Frame();
        Assert.Equal(new[] { "d.OnEnable", "d.Start", "d.Update" }, Recorder.Log);
    }

    [Fact]
    public void A_screen_wakes_after_its_builder_finishes_so_controllers_can_find_objects_built_later()
    {
        GameObject? foundInAwake = null;
        Screens.Register("S", () =>
        {
            // The callback is assigned after AddComponent returns, so this works only because
            // Awake is held back until the builder ends. Run at once, Awake would call the empty
            // default and foundInAwake would stay null.
            new GameObject("Controller").AddComponent<FindsInAwake>().found = o => foundInAwake = o;
            new GameObject("Later");
        });
        Screens.Load("S");
        Assert.NotNull(foundInAwake);
        Assert.Equal("Later", foundInAwake!.name);
    }

    private sealed class FindsInAwake : Behaviour
    {
        public Action<GameObject?> found = _ => { };

        protected override void Awake() => found(GameObject.Find("Later"));
    }

    [Fact]
    public void Destroying_a_component_removes_only_it_at_the_end_of_the_frame()
    {
        var go = new GameObject("k");
        var r = go.AddComponent<Recorder>();
        _host.Frame();
        Recorder.Log.Clear();
        Object.Destroy(r);
        _host.Frame();
        // A component marked for destruction gets no Update in its last frame, and its object
        // lives on.
        Assert.Equal(new[] { "k.OnDisable", "k.OnDestroy" }, Recorder.Log);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.False(go.destroyed);
    }

    [Fact]
    public void Find_walks_paths_and_the_static_find_sees_only_active_objects()
    {
        var root = new GameObject("Root");
        var panel = new GameObject("Panel", root);
        var button = new GameObject("Button", panel);
        // From here FindChild still reaches the button by path, while GameObject.Find misses it by
        // path and by plain name.
        panel.SetActive(false);

        Assert.Same(button, root.FindChild("Panel/Button"));
        Assert.Null(GameObject.Find("Root/Panel/Button"));
        Assert.Null(GameObject.Find("Button"));
        panel.SetActive(true);
        Assert.Same(button, GameObject.Find("Root/Panel/Button"));
        Assert.Same(button, GameObject.Find("Button"));
        Assert.Null(root.FindChild("Panel/Nope"));
    }

    [Fact]
    public void Screens_load_destroys_the_old_tree_keeps_the_kept_one_and_counts_the_build_index()
    {
        Screens.Register("One", () => new GameObject("OneRoot").AddComponent<Recorder>());
        // The build index follows the order of registration from 0, so "Two" is 1.
        Screens.Register("Two", () => new GameObject("TwoRoot"));
        Screens.Load("One");
        var kept = new GameObject("Kept");
        // The kept object is a root outside either screen, so without this call the load would
        // remove it together with OneRoot.
        Object.DontDestroyOnLoad(kept);
        _host.Frame();
        Recorder.Log.Clear();

        // No frame is running, so the old tree is torn down and the new one built before Load
        // returns.
        Screens.Load("Two");

        Assert.Equal(new[] { "OneRoot.OnDisable", "OneRoot.OnDestroy" }, Recorder.Log);
        Assert.Equal("Two", Screens.activeName);
        Assert.Equal(1, Screens.activeBuildIndex);
        Assert.NotNull(GameObject.Find("Kept"));
        Assert.Null(GameObject.Find("OneRoot"));
        Assert.NotNull(GameObject.Find("TwoRoot"));
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        Screens.Register("A", () => new GameObject("ARoot").AddComponent<LoadsOnUpdate>());
        Screens.Register("B", () => new GameObject("BRoot"));
        Screens.Load("A");
        _host.Frame();
        Assert.Equal("B", Screens.activeName);
        Assert.True(LoadsOnUpdate.stillFoundAfterAsking);
        // Outside a frame the reload is done at once, and the single root shows that the old BRoot
        // was replaced and not joined by a second.
        Screens.Reload();
        Assert.NotNull(GameObject.Find("BRoot"));
        Assert.Single(Hierarchy.Roots);
    }

    private sealed class LoadsOnUpdate : Behaviour
    {
        /// <summary>
        /// Static because the object that sets it is gone by the time the test reads it.
        /// </summary>
        public static bool stillFoundAfterAsking;

        protected override void Update()
        {
            Screens.Load("B");
            // The old root can still be found right after the request, which shows that the load
            // is put off until the frame ends.
            stillFoundAfterAsking = GameObject.Find("ARoot") != null;
        }
    }

    [Fact]
    public void A_load_asked_for_while_a_screen_builds_runs_after_that_build()
    {
        Screens.Register("Splash", () => new GameObject("SplashRoot").AddComponent<LoadsOnAwake>());
        Screens.Register("B", () => new GameObject("BRoot"));
        // Splash is built, its Awake asks for B, and B replaces it before this call returns;
        // SplashRoot is not left among the roots.
        Screens.Load("Splash");
        Assert.Equal("B", Screens.activeName);
        Assert.Equal(new[] { "BRoot" }, Hierarchy.Roots.Select(r => r.name));
    }

    private sealed class LoadsOnAwake : Behaviour
    {
        protected override void Awake() => Screens.Load("B");
    }

    [Fact]
    public void Outside_tests_a_failing_callback_is_logged_and_the_frame_goes_on()
    {
        // With this off, an exception in a posted callback does not reach the test. The second
        // callback and the Recorder's Update must both still run in the same frame.
        EngineLoop.RethrowExceptions = false;
        new GameObject("u").AddComponent<Recorder>();
        var ran = new List<int>();
        MainThread.Post(() => throw new InvalidOperationException("backend reply broke"));
        MainThread.Post(() => ran.Add(2));
        _host.Frame();
        Assert.Equal(new[] { 2 }, ran);
        Assert.Contains("u.Update", Recorder.Log);
    }

    [Fact]
    public void Moving_an_object_between_shown_and_hidden_parents_enables_and_disables_it()
    {
        var shown = new GameObject("shown");
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var item = new GameObject("item", hidden);
        item.AddComponent<Recorder>();
        Assert.Empty(Recorder.Log);

        // Each move applies its callbacks immediately: shown gives Awake and OnEnable, hidden
        // gives OnDisable, and null makes the item an active root, which gives OnEnable again.
        // Start is missing from the log because no frame runs.
        item.transform.SetParent(shown.transform);
        item.transform.SetParent(hidden.transform);
        item.transform.SetParent(null);

        Assert.Equal(new[] { "item.Awake", "item.OnEnable", "item.OnDisable", "item.OnEnable" }, Recorder.Log);
        Assert.Contains(item, Hierarchy.Roots);
        // An object can't be its own parent; the tree would loop.
        Assert.Throws<InvalidOperationException>(() => shown.transform.SetParent(shown.transform));
    }

    [Fact]
    public void Sibling_order_can_be_changed_and_is_kept()
    {
        var list = new GameObject("list");
        foreach (var n in new[] { "a", "b", "c" }) new GameObject(n, list);
        // The order goes from a, b, c to c, a, b; child 1 is then "a", and moving it last gives c,
        // b, a.
        list.GetChild(2).transform.SetAsFirstSibling();
        list.GetChild(1).transform.SetAsLastSibling();
        Assert.Equal(new[] { "c", "b", "a" }, list.children.Select(c => c.name));
        Assert.Equal(1, list.FindChild("b")!.transform.GetSiblingIndex());
    }
}
