/*
 * Works in two steps: content fitters run from the deepest object up, then rectangles are resolved
 * from the roots down. Within an object the order matters: its own rectangle, then its layout
 * group's placement, then the children, which resolve from the values the group has just written.
 */
namespace Mavo.Engine;

/// <summary>Resolves every active RectTransform to its screen rectangle, letting layout groups place children first.</summary>
internal static class LayoutPass
{
    private static readonly List<(int depth, ContentSizeFitter fitter)> Fitting = new();

    internal static void Run()
    {
        FitDeepestFirst();
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        var roots = Hierarchy.Roots;
        for (var i = 0; i < roots.Count; i++)
            Visit(roots[i], screen);
    }

    /// <summary>Rows before the lists that hold them, so a list that fits its content sees its rows' fitted sizes.</summary>
    private static void FitDeepestFirst()
    {
        if (ContentSizeFitter.Live.Count == 0) return;
        Fitting.Clear();
        foreach (var f in ContentSizeFitter.Live)
        {
            var depth = 0;
            for (var o = f.gameObject.parent; o != null; o = o.parent) depth++;
            Fitting.Add((depth, f));
        }
        // Descending depth puts children ahead of their ancestors; a root has depth 0.
        Fitting.Sort((a, b) => b.depth.CompareTo(a.depth));
        foreach (var (_, fitter) in Fitting)
            fitter.Fit(fitter.GetComponent<LayoutGroup>() is { enabled: true } g ? g : null);
    }

    private static void Visit(GameObject go, Rect parentUp)
    {
        // An inactive object's whole subtree is skipped and keeps its earlier screenRect.
        if (!go.activeSelf) return;
        var t = go.transform;
        var components = go.ComponentList;
        LayoutGroup? group = null;
        // If several layout groups are enabled on one object, the last one is used.
        for (var i = 1; i < components.Count; i++)
            if (components[i] is LayoutGroup g && g.enabled) group = g;
        var up = t.Resolve(parentUp);
        // Flips y-up to y-down: on a 720-high screen, a bottom edge at 600 with height 100 gives a
        // top of 20.
        t.screenRect = new Rect(up.x, Screen.height - up.y - up.height, up.width, up.height);
        group?.Arrange(up.width, up.height);
        var kids = go.ChildList;
        for (var i = 0; i < kids.Count; i++)
            Visit(kids[i], up);
    }
}
