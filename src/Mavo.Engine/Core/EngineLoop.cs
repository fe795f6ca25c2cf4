namespace Mavo.Engine;

/// <summary>
/// One frame: input → posted callbacks → Start/Update of active, enabled behaviours → due delayed calls and
/// routines → end-of-frame destruction → pending screen load → layout (the host then draws).
/// </summary>
public static class EngineLoop
{
    private static IClock _clock = new SystemClock();
    private static double _origin;
    private static readonly List<Behaviour> Updaters = new();
    private static readonly List<Behaviour> PendingStart = new();
    private static readonly List<Object> DestroyQueue = new();
    private static readonly Dictionary<Type, bool> OverridesUpdate = new();

    public static IClock Clock => _clock;

    /// <summary>Seconds of engine time (since the last reset).</summary>
    internal static double Now => _clock.Seconds - _origin;

    public static int FrameCount { get; private set; }

    public static bool InFrame { get; private set; }

    /// <summary>When true an exception thrown by a behaviour stops the frame (tests); otherwise it is logged.</summary>
    public static bool RethrowExceptions { get; set; }

    /// <summary>Drops the whole tree and every queue and starts the engine over on <paramref name="clock"/>.</summary>
    public static void Reset(IClock clock)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _origin = clock.Seconds;
        FrameCount = 0;
        Hierarchy.Clear();
        ContentSizeFitter.Live.Clear();
        Updaters.Clear();
        PendingStart.Clear();
        DestroyQueue.Clear();
        Scheduler.Clear();
        EventSystem.Reset();
        Input.Reset();
        Screens.Reset();
        Time.Reset();
        MainThread.Clear();
    }

    /// <summary>Runs one frame at the clock's current time.</summary>
    public static void Tick()
    {
        if (InFrame) throw new InvalidOperationException("A frame is already running.");
        InFrame = true;
        try
        {
            FrameCount++;
            Time.BeginFrame(Now, FrameCount);
            LayoutPass.Run();
            EventSystem.ProcessInput();
            MainThread.RunPending(action => Guard(action, null));
            RunStarts();
            RunUpdates();
            Scheduler.RunDue(Now, FrameCount);
            RunDestroys();
            Screens.RunPendingLoad();
            RunDestroys();
            LayoutPass.Run();
        }
        finally
        {
            Input.EndFrame();
            InFrame = false;
        }
    }

    /// <summary>Resolves every screen rectangle now (tests and hosts that build a tree between frames).</summary>
    public static void LayoutNow() => LayoutPass.Run();

    internal static void AddLive(Behaviour b)
    {
        if (!b.started) PendingStart.Add(b);
        if (b.inUpdateList || !WantsUpdate(b.GetType())) return;
        b.inUpdateList = true;
        Updaters.Add(b);
    }

    private static bool WantsUpdate(Type type)
    {
        if (OverridesUpdate.TryGetValue(type, out var wants)) return wants;
        var method = type.GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        wants = method != null && method.DeclaringType != typeof(Behaviour);
        OverridesUpdate[type] = wants;
        return wants;
    }

    internal static void QueueDestroy(Object obj) => DestroyQueue.Add(obj);

    private static void RunStarts()
    {
        if (PendingStart.Count == 0) return;
        var batch = PendingStart.ToArray();
        PendingStart.Clear();
        foreach (var b in batch)
        {
            if (!b.live || b.started || b.destroyQueued) continue;
            b.started = true;
            Guard(b.RunStart, b);
        }
    }

    private static void RunUpdates()
    {
        var count = Updaters.Count;
        var write = 0;
        for (var i = 0; i < count; i++)
        {
            var b = Updaters[i];
            if (!b.live || b.destroyed)
            {
                b.inUpdateList = false;
                continue;
            }
            Updaters[write++] = b;
            if (b.started && !b.destroyQueued) RunUpdate(b);
        }
        for (var i = count; i < Updaters.Count; i++) Updaters[write++] = Updaters[i];
        Updaters.RemoveRange(write, Updaters.Count - write);
    }

    /// <summary>Update without a delegate per call: this runs for every behaviour every frame.</summary>
    private static void RunUpdate(Behaviour b)
    {
        if (RethrowExceptions)
        {
            b.RunUpdate();
            return;
        }
        try
        {
            b.RunUpdate();
        }
        catch (Exception e)
        {
            Debug.LogException(e, b);
        }
    }

    private static void RunDestroys()
    {
        while (DestroyQueue.Count > 0)
        {
            var batch = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var obj in batch) Lifecycle.DestroyNow(obj);
        }
    }

    /// <summary>Destroys every root except those kept across loads (a screen change).</summary>
    internal static void DestroyScreenTree()
    {
        foreach (var root in Hierarchy.Roots.ToArray())
            if (!root.keepOnLoad) Lifecycle.DestroyNow(root);
    }

    internal static void Guard(Action action, Object? context, Action? onFailure = null)
    {
        if (RethrowExceptions)
        {
            action();
            return;
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e, context);
            onFailure?.Invoke();
        }
    }
}
