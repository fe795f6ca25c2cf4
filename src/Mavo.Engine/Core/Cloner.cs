/*
 * Builds the copy of an object tree in two passes. CopyTree makes a new node for each source node
 * and a memberwise clone of its components, noting each original with its copy in a map; FixFields
 * then uses the finished map to redirect references. Clone runs both passes, lets the components
 * reset themselves, and only then places the copy under a parent or among the roots. Awake and
 * OnEnable therefore meet a complete tree that is already in place.
 */
using System.Collections;
using System.Reflection;

namespace Mavo.Engine;

/// <summary>Deep copies of object subtrees for Instantiate.</summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    internal static GameObject Clone(GameObject template, GameObject? parent)
    {
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        // This waits until the whole tree is copied, because a field may refer to a node or
        // component that comes later in the tree than its holder.
        foreach (var (original, clone) in map)
            if (original is Component && clone is Component c) FixFields(c, map);
        foreach (var clone in map.Values)
            if (clone is Component c) c.ResetAfterClone();

        // Placing the copy would wake it through AfterMove, so a build is open meanwhile; the
        // finally block keeps the build count balanced if placement throws.
        Lifecycle.BeginBuild();
        try
        {
            if (parent != null) parent.AdoptLast(copy);
            else copy.MakeRoot();
        }
        finally
        {
            Lifecycle.EndBuild();
        }
        if (copy.activeInHierarchy && !Lifecycle.Building) Lifecycle.Activate(copy);
        return copy;
    }

    /// <summary>
    /// Copies the whole owning object with its children, not the component alone. The component
    /// must be attached, or gameObject throws.
    /// </summary>
    internal static Component CloneComponentOwner(Component component, GameObject? parent)
    {
        var owner = component.gameObject;
        var copy = Clone(owner, parent);
        var index = owner.ComponentList.IndexOf(component);
        return copy.ComponentList[index];
    }

    private static GameObject CopyTree(GameObject source, Dictionary<Object, Object> map)
    {
        var copy = GameObject.CreateDetached(source.name);
        map[source] = copy;
        // The copy has no parent and is not a root yet, so this sets the flag without any
        // lifecycle callback.
        if (!source.activeSelf) copy.SetActive(false);
        CopyInto(source.transform, copy.transform);
        map[source.transform] = copy.transform;
        foreach (var c in source.ComponentList)
        {
            // The new node was created with its own RectTransform, which CopyInto has already
            // filled, so cloning this one would give it two.
            if (c is RectTransform || c.destroyQueued) continue;
            var clone = (Component)CloneShallow(c);
            map[c] = clone;
            copy.ComponentList.Add(clone);
            // Until this call the clone still names the template as its owner, a value taken over
            // by the memberwise copy.
            clone.Attach(copy);
        }
        foreach (var child in source.ChildList)
        {
            if (child.destroyQueued) continue;
            var childCopy = CopyTree(child, map);
            childCopy.SetParentDuringCopy(copy);
        }
        return copy;
    }

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object CloneShallow(object o) => MemberwiseCloneMethod.Invoke(o, null)!;

    private static void CopyInto(RectTransform from, RectTransform to)
    {
        to.anchorMin = from.anchorMin;
        to.anchorMax = from.anchorMax;
        to.pivot = from.pivot;
        to.anchoredPosition = from.anchoredPosition;
        to.sizeDelta = from.sizeDelta;
        to.localScale = from.localScale;
        to.screenRect = from.screenRect;
    }

    private static FieldInfo[] Fields(Type type)
    {
        if (FieldCache.TryGetValue(type, out var cached)) return cached;
        var list = new List<FieldInfo>();
        // GetFields leaves out the private fields of base classes, so each level is asked for its
        // own. Stopping before Component keeps the owner set by Attach out of the remapping.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        cached = list.ToArray();
        FieldCache[type] = cached;
        return cached;
    }

    /// <summary>Points references into the copied tree at the copies and gives collections their own storage.</summary>
    private static void FixFields(Component clone, Dictionary<Object, Object> map)
    {
        foreach (var f in Fields(clone.GetType()))
        {
            var value = f.GetValue(clone);
            if (value == null) continue;
            var fixedValue = Remap(value, map);
            // Strings and boxed values come back from Remap as the same reference, so they cost no
            // write.
            if (!ReferenceEquals(fixedValue, value)) f.SetValue(clone, fixedValue);
        }
    }

    private static object Remap(object value, Dictionary<Object, Object> map)
    {
        switch (value)
        {
            case Object o:
                // A reference into the copied tree becomes the matching copy; one that points
                // outside it stays shared with the template.
                return map.TryGetValue(o, out var mapped) ? mapped : o;
            case EngineEvent:
                return new EngineEvent();
            case { } e when e.GetType().IsGenericType && e.GetType().GetGenericTypeDefinition() == typeof(EngineEvent<>):
                return Activator.CreateInstance(e.GetType())!;
            case Array array:
            {
                var copy = (Array)array.Clone();
                // Items go through Remap too, so a list held in an array also gets its own
                // storage. Null slots stay null.
                for (var i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } item) copy.SetValue(Remap(item, map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(item == null ? null : Remap(item, map));
                return copy;
            }
            case IDictionary dict when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>):
            {
                var copy = (IDictionary)Activator.CreateInstance(value.GetType())!;
                // Only values are remapped; keys are carried over as they are.
                foreach (DictionaryEntry e in dict) copy[e.Key] = e.Value == null ? null : Remap(e.Value, map);
                return copy;
            }
            default:
                return value;
        }
    }
}
