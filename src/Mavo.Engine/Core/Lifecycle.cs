/*
 * Decides which callbacks a behaviour gets when its object changes activity, moves or is
 * destroyed. Activate and Deactivate walk a subtree and call Awaken, Enable or Disable on its
 * behaviours, while AfterMove picks between them after a change of parent. DestroyNow finishes
 * objects taken from the EngineLoop queue or from a screen change. Callbacks can change the tree
 * during these walks, so state is checked again between steps.
 */
namespace Mavo.Engine;

/// <summary>Moves behaviours through Awake, OnEnable, OnDisable and OnDestroy as objects change.</summary>
internal static class Lifecycle
{
    /// <summary>
    /// A count rather than a flag, so that an inner build ending does not end the outer one. Each
    /// BeginBuild needs its EndBuild.
    /// </summary>
    private static int _building;

    /// <summary>While a tree is being built, new behaviours wait; the whole tree wakes when building ends.</summary>
    internal static bool Building => _building > 0;

    internal static void BeginBuild() => _building++;

    internal static void EndBuild() => _building--;

    internal static void Awaken(Behaviour b)
    {
        if (b.awoken || b.destroyed) return;
        // Set before the callback, so that Awake cannot be entered a second time if it triggers
        // another activation.
        b.awoken = true;
        EngineLoop.Guard(b.RunAwake, b);
        // Awake may have disabled, enabled, destroyed or deactivated its own object, so everything
        // is tested afresh.
        if (b.enabled && !b.live && !b.destroyQueued && b.gameObject.activeInHierarchy) Enable(b);
    }

    internal static void Enable(Behaviour b)
    {
        b.live = true;
        EngineLoop.AddLive(b);
        EngineLoop.Guard(b.RunOnEnable, b);
    }

    internal static void Disable(Behaviour b)
    {
        // The update list is not touched here; EngineLoop drops the entry on its next pass when it
        // finds live false.
        b.live = false;
        EngineLoop.Guard(b.RunOnDisable, b);
    }

    /// <summary>The object became active in the hierarchy: wake or enable everything now active under it.</summary>
    internal static void Activate(GameObject go)
    {
        if (!go.activeSelf || go.destroyed) return;
        var components = go.ComponentList;
        // Indexed because Awake may add components, which would break a foreach. Those added are
        // reached too, but are skipped if already live.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.destroyQueued) continue;
            if (!go.activeInHierarchy) return;
            // A disabled behaviour still gets Awake; only OnEnable waits until it is enabled.
            if (!b.awoken) Awaken(b);
            else if (b.enabled && !b.live) Enable(b);
        }
        var kids = go.ChildList;
        for (var i = 0; i < kids.Count; i++)
        {
            if (!go.activeInHierarchy) return;
            Activate(kids[i]);
        }
    }

    /// <summary>The object left the active hierarchy: disable what was live under it and stop its routines.</summary>
    internal static void Deactivate(GameObject go)
    {
        // Works on a snapshot, as OnDisable may change the list.
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c is not Behaviour b) continue;
            Scheduler.StopRoutines(b);
            if (b.live) Disable(b);
        }
        foreach (var child in go.ChildList.ToArray())
            if (child.activeSelf) Deactivate(child);
    }

    internal static void AfterMove(GameObject go, bool wasActive)
    {
        var now = go.activeInHierarchy;
        // A move between two active parents, or two inactive ones, triggers nothing.
        if (wasActive && !now) Deactivate(go);
        else if (!wasActive && now && !Building) Activate(go);
    }

    /// <summary>End-of-frame removal of an object or a single component.</summary>
    internal static void DestroyNow(Object obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                // The whole subtree gets OnDisable before any OnDestroy in it runs.
                if (go.activeInHierarchy) Deactivate(go);
                Bury(go);
                go.Detach();
                break;
            // Must stand before the Component case: the transform lives as long as its object and
            // is not removed alone.
            case RectTransform:
                break;
            case Behaviour b:
                Scheduler.Forget(b);
                if (b.live) Disable(b);
                if (b.awoken) EngineLoop.Guard(b.RunOnDestroy, b);
                b.gameObject.RemoveComponent(b);
                b.destroyed = true;
                break;
            case Component c:
                c.gameObject.RemoveComponent(c);
                c.destroyed = true;
                break;
        }
    }

    private static void Bury(GameObject go)
    {
        // Children are buried first, so their OnDestroy still finds the parent's components
        // undestroyed.
        foreach (var child in go.ChildList.ToArray())
            Bury(child);
        foreach (var c in go.ComponentList)
        {
            if (c is Behaviour b)
            {
                Scheduler.Forget(b);
                // A behaviour that never woke gets no OnDestroy.
                if (b.awoken) EngineLoop.Guard(b.RunOnDestroy, b);
            }
            c.destroyed = true;
        }
        go.destroyed = true;
    }
}
