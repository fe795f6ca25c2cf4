/*
 * Holds the object tree: each node keeps its parent, its ordered children and its components,
 * while Hierarchy keeps the nodes at the top. Changes of place go through Adopt or MakeRoot, and
 * changes of the active flag through SetActive. Each of them compares activeInHierarchy before and
 * after, and hands a difference to Lifecycle, which wakes or disables the behaviours below. The
 * cloner uses separate internal paths that skip those callbacks while a copy is incomplete.
 */
namespace Mavo.Engine;

/// <summary>A node of the object tree: a name, an active flag, ordered children and components.</summary>
public sealed class GameObject : Object
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();

    /// <summary>
    /// EngineLoop.DestroyScreenTree spares roots that carry this flag.
    /// </summary>
    internal bool keepOnLoad;
    /// <summary>
    /// Hierarchy sets and clears this as the object enters and leaves its root list;
    /// activeInHierarchy relies on it.
    /// </summary>
    internal bool isRoot;

    /// <summary>Creates an object last under <paramref name="parent"/>, or as the last root of the screen.</summary>
    public GameObject(string name = "GameObject", GameObject? parent = null)
        : this(name, parent, place: true)
    {
    }

    private GameObject(string name, GameObject? parent, bool place)
    {
        this.name = name;
        transform = new RectTransform();
        transform.Attach(this);
        // The transform goes straight into the list, as AddComponent refuses this type. It is
        // therefore the first component of every object.
        _components.Add(transform);
        if (!place) return;
        if (parent != null) parent.AdoptLast(this);
        else Hierarchy.AddRoot(this);
    }

    /// <summary>An object not yet placed anywhere (the cloner places it when the copy is complete).</summary>
    internal static GameObject CreateDetached(string name) => new(name, null, place: false);

    public RectTransform transform { get; }

    public bool activeSelf { get; private set; } = true;

    public bool activeInHierarchy
    {
        get
        {
            // The walk ends at the topmost ancestor, which must be a root. A detached subtree thus
            // counts as inactive even when all its flags are set.
            var top = this;
            for (var o = this; o != null; o = o.parent)
            {
                if (!o.activeSelf) return false;
                top = o;
            }
            return !destroyed && top.isRoot;
        }
    }

    public GameObject? parent { get; private set; }

    public IReadOnlyList<GameObject> children => _children;

    public int childCount => _children.Count;

    public IReadOnlyList<Component> components => _components;

    public GameObject GetChild(int index) => _children[index];

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Under an inactive parent both readings are false, so only the flag changes and no
        // callback runs.
        var was = activeInHierarchy;
        activeSelf = value;
        var now = activeInHierarchy;
        if (was && !now) Lifecycle.Deactivate(this);
        else if (!was && now) Lifecycle.Activate(this);
    }

    /// <summary>
    /// Finds a descendant by a path of names relative to this object ("a/b/c"), inactive ones included.
    /// (The static <see cref="Find(string)"/> searches the whole screen.)
    /// </summary>
    public GameObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // The first child with a matching name decides the path; later ones of the same name
            // are not tried. An empty path returns the object itself.
            GameObject? next = null;
            foreach (var child in current._children)
            {
                if (child.name == part && !child.destroyQueued)
                {
                    next = child;
                    break;
                }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Finds an active object of the screen: "root/child/…" starts at a root of that name; a single name is
    /// searched through the whole active tree.
    /// </summary>
    public static GameObject? Find(string path)
    {
        // Splits off the root name only: "menu/list/item" gives "menu" and "list/item". With
        // "/menu" there is one part, and the leading slash limits the search to roots.
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        if (parts.Length == 1 && !path.StartsWith('/'))
            return FindByName(parts[0]);
        foreach (var root in Hierarchy.Roots)
        {
            if (root.name != parts[0] || !root.activeSelf || root.destroyQueued) continue;
            var found = parts.Length == 1 ? root : root.FindChild(parts[1]);
            // FindChild also returns inactive objects, so activity is checked here, and a failure
            // moves on to the next root of that name.
            if (found != null && found.activeInHierarchy) return found;
        }
        return null;
    }

    private static GameObject? FindByName(string name)
    {
        foreach (var root in Hierarchy.Roots)
        {
            var found = FindActive(root, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Searches depth first, a node before its children. An inactive node, or one queued for
    /// destruction, hides its whole subtree.
    /// </summary>
    private static GameObject? FindActive(GameObject node, string name)
    {
        if (!node.activeSelf || node.destroyQueued) return null;
        if (node.name == name) return node;
        foreach (var child in node._children)
        {
            var found = FindActive(child, name);
            if (found != null) return found;
        }
        return null;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(T) == typeof(RectTransform)) throw new InvalidOperationException("Every object already has its RectTransform.");
        var component = new T();
        AddExisting(component);
        return component;
    }

    internal void AddExisting(Component component)
    {
        // The owner is set before Awaken, since Awake may already use gameObject. On an inactive
        // object or during a build, waking is left to a later Lifecycle.Activate.
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour behaviour && activeInHierarchy && !Lifecycle.Building)
            Lifecycle.Awaken(behaviour);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// T may be an interface. With several matches the one added earliest wins, and components
    /// queued for destruction no longer count.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.destroyQueued) return t;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.destroyQueued) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            if (!includeInactive && !child.activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    private static void Collect<T>(GameObject node, List<T> list, bool includeInactive) where T : class
    {
        // Looks at each node's own flag from the starting object down; the state of its ancestors
        // plays no part.
        if (!includeInactive && !node.activeSelf) return;
        foreach (var c in node._components)
            if (c is T t && !c.destroyQueued) list.Add(t);
        foreach (var child in node._children)
            Collect(child, list, includeInactive);
    }

    /// <summary>
    /// The search starts at this object itself and also passes through inactive ancestors.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var found = o.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The path of names from the root, for messages and tests.</summary>
    public string path => parent == null ? name : parent.path + "/" + name;

    internal void AdoptLast(GameObject child) => Adopt(child, _children.Count);

    internal void Adopt(GameObject child, int index)
    {
        if (IsInside(child)) throw new InvalidOperationException("An object cannot become a child of its own subtree.");
        // Has to be read before Detach, which cuts the chain that activeInHierarchy follows.
        var was = child.activeInHierarchy;
        child.Detach();
        child.parent = this;
        // The index is clamped after the child has left its old place. With children A, B, C,
        // AdoptLast(A) asks for index 3; two children remain, so it becomes 2 and the order is B,
        // C, A.
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        Lifecycle.AfterMove(child, was);
    }

    /// <summary>Moves the object to be a root (last) of the screen.</summary>
    internal void MakeRoot()
    {
        var was = activeInHierarchy;
        Detach();
        Hierarchy.AddRoot(this);
        Lifecycle.AfterMove(this, was);
    }

    private bool IsInside(GameObject candidateAncestor)
    {
        // Starts at this object, so an attempt to adopt itself is caught as well.
        for (var o = this; o != null; o = o.parent)
            if (o == candidateAncestor) return true;
        return false;
    }

    /// <summary>
    /// Only unlinks and runs no callback; Adopt and MakeRoot follow it with AfterMove, and
    /// DestroyNow deactivates beforehand. For an object that is neither child nor root it changes
    /// nothing.
    /// </summary>
    internal void Detach()
    {
        if (parent != null)
        {
            parent._children.Remove(this);
            parent = null;
        }
        else
        {
            Hierarchy.RemoveRoot(this);
        }
    }

    /// <summary>
    /// Gives -1 for an object that is neither a child nor a root.
    /// </summary>
    internal int SiblingIndex => parent != null ? parent._children.IndexOf(this) : Hierarchy.IndexOfRoot(this);

    /// <summary>
    /// The index counts the siblings without this object: moving A to 1 in A, B, C gives B, A, C.
    /// Activity cannot change here, so Lifecycle is not told.
    /// </summary>
    internal void MoveSibling(int index)
    {
        if (parent != null)
        {
            parent._children.Remove(this);
            parent._children.Insert(Math.Clamp(index, 0, parent._children.Count), this);
        }
        else
        {
            Hierarchy.MoveRoot(this, index);
        }
    }

    /// <summary>
    /// Expects a fresh, detached copy: it checks for no cycle, leaves no former parent and triggers
    /// no callback.
    /// </summary>
    internal void SetParentDuringCopy(GameObject newParent)
    {
        parent = newParent;
        newParent._children.Add(this);
    }

    /// <summary>
    /// These are the live lists, not copies, so adding to them directly skips the attaching and
    /// waking done by Adopt and AddExisting.
    /// </summary>
    internal List<GameObject> ChildList => _children;
    internal List<Component> ComponentList => _components;
}
