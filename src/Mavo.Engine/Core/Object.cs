using Mavo.Engine;

namespace Mavo;

/// <summary>The base of everything in the object tree: a name, cloning and end-of-frame destruction.</summary>
public abstract class Object
{
    private string _name = "";

    /// <summary>The object's name; a component's name is its GameObject's.</summary>
    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the end-of-frame destruction has removed this object.</summary>
    public bool destroyed { get; internal set; }

    internal bool destroyQueued;

    /// <summary>
    /// Deep-copies <paramref name="original"/> (a GameObject or a component's GameObject) with its children in order
    /// and places the copy last under <paramref name="parent"/> (a root when null). Components are cloned with their
    /// field values; references to objects inside the copied tree point at the copies, references outside stay.
    /// Event listeners added in code are not copied: a clone starts with empty events, so wire its listeners after
    /// instantiating.
    /// </summary>
    public static T Instantiate<T>(T original, GameObject? parent = null) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        return original switch
        {
            GameObject go => (T)(Object)Cloner.Clone(go, parent),
            Component c => (T)(Object)Cloner.CloneComponentOwner(c, parent),
            _ => throw new ArgumentException("Only game objects and components can be instantiated.", nameof(original)),
        };
    }

    public static T Instantiate<T>(T original, RectTransform parent) where T : Object => Instantiate(original, parent.gameObject);

    /// <summary>Removes the object (or component) at the end of the current frame.</summary>
    public static void Destroy(Object? obj)
    {
        if (obj is null || obj.destroyed || obj.destroyQueued) return;
        obj.destroyQueued = true;
        EngineLoop.QueueDestroy(obj);
    }

    /// <summary>Keeps a root object (and its subtree) alive across screen loads.</summary>
    public static void DontDestroyOnLoad(GameObject root)
    {
        if (root.parent != null) throw new ArgumentException("Only root objects survive screen loads.", nameof(root));
        root.keepOnLoad = true;
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
