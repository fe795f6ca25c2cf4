using Mavo.Engine;

namespace Mavo.Game.Screens;

/// <summary>An object (or a component on it) that a controller finds by its path from the screen's root.</summary>
public interface IScreenLookup
{
    string Path { get; }
    int? ChildIndex { get; }
    Type Target { get; }

    /// <summary>The object or component, or null when the screen lacks it.</summary>
    object? Resolve(GameObject root);
}

/// <summary>
/// A typed path from the screen's root, optionally to a child by position. Controllers find their
/// objects through these, and a test walks every one of them on a freshly built screen.
/// </summary>
public sealed record ScreenLookup<T>(string Path, int? ChildIndex = null) : IScreenLookup where T : class
{
    public Type Target => typeof(T);

    public object? Resolve(GameObject root) => Find(root);

    public T? Find(GameObject root)
    {
        var found = root.FindChild(Path);
        if (found != null && ChildIndex is int index)
            found = index < found.childCount ? found.GetChild(index) : null;
        if (found == null) return null;
        return found as T ?? found.GetComponent<T>();
    }

    /// <summary>Finds it on the screen of <paramref name="from"/>; a missing object is a broken screen.</summary>
    public T In(Component from)
    {
        var root = from.gameObject;
        while (root.parent != null) root = root.parent;
        return Find(root) ?? throw new InvalidOperationException(
            $"{from.GetType().Name} on '{from.gameObject.path}' needs {typeof(T).Name} at '{Path}'"
            + (ChildIndex is int i ? $" child {i}" : "") + " but the screen has none.");
    }
}
