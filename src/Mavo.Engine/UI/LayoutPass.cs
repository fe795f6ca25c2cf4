namespace Mavo.Engine;

/// <summary>Resolves every active RectTransform to its screen rectangle, letting layout groups place children first.</summary>
internal static class LayoutPass
{
    internal static void Run()
    {
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        var roots = Hierarchy.Roots;
        for (var i = 0; i < roots.Count; i++)
            Visit(roots[i], screen);
    }

    private static void Visit(GameObject go, Rect parentUp)
    {
        if (!go.activeSelf) return;
        var t = go.transform;
        var components = go.ComponentList;
        LayoutGroup? group = null;
        ContentSizeFitter? fitter = null;
        for (var i = 1; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup g && g.enabled) group = g;
            else if (components[i] is ContentSizeFitter f && f.enabled) fitter = f;
        }
        if (fitter != null) fitter.Fit(group);
        var up = t.Resolve(parentUp);
        t.screenRect = new Rect(up.x, Screen.height - up.y - up.height, up.width, up.height);
        group?.Arrange(up.width, up.height);
        var kids = go.ChildList;
        for (var i = 0; i < kids.Count; i++)
            Visit(kids[i], up);
    }
}
