using Mavo.Engine;

namespace Mavo.Game.Table;

/// <summary>
/// Looks up the screen elements a controller needs, hidden ones included ("Root/a/b" from a root of
/// the screen); a missing one is a screen bug and says which.
/// </summary>
public static class Ui
{
    public static GameObject? TryFind(string path)
    {
        var parts = path.Split('/', 2);
        foreach (var root in Hierarchy.Roots)
        {
            if (root.name != parts[0] || root.destroyed) continue;
            var found = parts.Length == 1 ? root : root.FindChild(parts[1]);
            if (found != null) return found;
        }
        return null;
    }

    public static GameObject Find(string path) =>
        TryFind(path) ?? throw new InvalidOperationException("The screen has no object at " + path);

    public static T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException("The object at " + path + " has no " + typeof(T).Name);
}
