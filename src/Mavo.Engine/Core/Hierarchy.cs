namespace Mavo.Engine;

/// <summary>The root objects of the running app in drawing order: the screen's roots, then anything put on top.</summary>
public static class Hierarchy
{
    private static readonly List<GameObject> RootList = new();

    public static IReadOnlyList<GameObject> Roots => RootList;

    internal static void AddRoot(GameObject root)
    {
        root.isRoot = true;
        RootList.Add(root);
    }

    internal static void RemoveRoot(GameObject root)
    {
        if (RootList.Remove(root)) root.isRoot = false;
    }

    internal static int IndexOfRoot(GameObject o) => RootList.IndexOf(o);

    internal static void MoveRoot(GameObject root, int index)
    {
        RootList.Remove(root);
        RootList.Insert(Math.Clamp(index, 0, RootList.Count), root);
    }

    internal static void Clear()
    {
        foreach (var root in RootList) root.isRoot = false;
        RootList.Clear();
    }

    /// <summary>Every object of the tree in drawing order (parents before children, earlier siblings first).</summary>
    public static IEnumerable<GameObject> AllObjects(bool includeInactive = false)
    {
        var stack = new Stack<GameObject>();
        for (var i = RootList.Count - 1; i >= 0; i--) stack.Push(RootList[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!includeInactive && !o.activeSelf) continue;
            yield return o;
            var kids = o.ChildList;
            for (var i = kids.Count - 1; i >= 0; i--) stack.Push(kids[i]);
        }
    }
}
