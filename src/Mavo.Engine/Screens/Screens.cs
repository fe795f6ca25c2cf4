namespace Mavo.Engine;

/// <summary>
/// Screens by name. Loading destroys the current tree (except objects kept across loads) and runs the new
/// screen's builder; objects built wake together when the builder returns. A load asked for during a frame
/// happens at the end of that frame.
/// </summary>
public static class Screens
{
    private static readonly List<(string name, Action build)> Registered = new();
    private static string? _pending;
    private static bool _loading;

    public static string activeName { get; private set; } = "";

    /// <summary>Position of the active screen in registration order; -1 before any load.</summary>
    public static int activeBuildIndex { get; private set; } = -1;

    /// <summary>Raised after a screen has been built and woken.</summary>
    public static event Action<string>? Loaded;

    public static void Register(string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var index = Registered.FindIndex(s => s.name == name);
        if (index >= 0) Registered[index] = (name, build);
        else Registered.Add((name, build));
    }

    public static bool IsRegistered(string name) => Registered.Exists(s => s.name == name);

    public static void Load(string name)
    {
        if (!IsRegistered(name)) throw new ArgumentException($"No screen named '{name}'.", nameof(name));
        if (EngineLoop.InFrame || _loading) _pending = name;
        else LoadNow(name);
    }

    public static void Load(int buildIndex) => Load(Registered[buildIndex].name);

    public static void Reload() => Load(activeName);

    internal static void RunPendingLoad()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        LoadNow(name);
    }

    private static void LoadNow(string name)
    {
        _loading = true;
        try
        {
            Build(name);
        }
        finally
        {
            _loading = false;
        }
        // A load asked for while this one was building runs now (outside a frame) or at the frame's end.
        if (!EngineLoop.InFrame) RunPendingLoad();
    }

    private static void Build(string name)
    {
        var index = Registered.FindIndex(s => s.name == name);
        EventSystem.SetFocus(null);
        EngineLoop.DestroyScreenTree();
        activeName = name;
        activeBuildIndex = index;
        Lifecycle.BeginBuild();
        try
        {
            Registered[index].build();
        }
        finally
        {
            Lifecycle.EndBuild();
        }
        foreach (var root in Hierarchy.Roots.ToArray())
            Lifecycle.Activate(root);
        Loaded?.Invoke(name);
    }

    internal static void Reset()
    {
        Registered.Clear();
        _pending = null;
        activeName = "";
        activeBuildIndex = -1;
        Loaded = null;
    }
}
