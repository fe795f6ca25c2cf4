using Mavo.Engine;

namespace Mavo.Testing.Engine;

/// <summary>A step that could not be carried out (object missing, hidden or covered).</summary>
public sealed class StepFailedException(string message) : Exception(message);

/// <summary>
/// Drives the headless engine like a player: click an object by path, type into a field, press keys, let time
/// pass on the manual clock, read what the screen shows. Every step feeds the same raw events the window does.
/// </summary>
public sealed class StepRunner
{
    public StepRunner(HeadlessHost? host = null) => Host = host ?? new HeadlessHost();

    public HeadlessHost Host { get; }

    /// <summary>The active object at <paramref name="path"/> ("Root/Panel/Button"), or a failed step.</summary>
    public GameObject Get(string path) =>
        GameObject.Find(path) ?? throw new StepFailedException($"No active object at '{path}'.");

    public T Component<T>(string path) where T : class =>
        Get(path).GetComponent<T>() ?? throw new StepFailedException($"'{path}' has no {typeof(T).Name}.");

    /// <summary>What a text or input field at <paramref name="path"/> shows (markup removed).</summary>
    public string TextOf(string path)
    {
        var go = Get(path);
        if (go.GetComponent<InputField>() is { } field) return field.text;
        if (go.GetComponent<Text>() is { } text) return text.shownText;
        return go.GetComponentInChildren<Text>()?.shownText ?? throw new StepFailedException($"'{path}' shows no text.");
    }

    public bool IsShown(string path) => GameObject.Find(path) != null;

    /// <summary>Presses and releases the pointer on the centre of the object, then runs a frame.</summary>
    public StepRunner Click(string path)
    {
        var target = Get(path);
        EngineLoop.LayoutNow();
        var centre = target.transform.screenRect.center;
        var hit = EventSystem.Raycast(centre);
        if (hit == null || !IsSelfOrInside(hit, target))
            throw new StepFailedException($"'{path}' cannot be clicked: {(hit == null ? "nothing there takes the pointer" : $"'{hit.path}' is on top")}.");
        Input.FeedPointerMove(centre);
        Input.FeedPointerDown(centre);
        Input.FeedPointerUp(centre);
        Host.Frame();
        return this;
    }

    /// <summary>Drags from the centre of the object by <paramref name="offset"/> (y down) in a few moves.</summary>
    public StepRunner Drag(string path, Vector2 offset, int moves = 5)
    {
        EngineLoop.LayoutNow();
        var start = Get(path).transform.screenRect.center;
        Input.FeedPointerMove(start);
        Input.FeedPointerDown(start);
        for (var i = 1; i <= moves; i++) Input.FeedPointerMove(start + offset * (i / (float)moves));
        Input.FeedPointerUp(start + offset);
        Host.Frame();
        return this;
    }

    /// <summary>Clicks the field (selecting its text), types <paramref name="text"/> over it, and with <paramref name="submit"/> presses Enter.</summary>
    public StepRunner Type(string path, string text, bool submit = false)
    {
        Click(path);
        if (!ReferenceEquals(EventSystem.focused, Get(path).GetComponent<InputField>()))
            throw new StepFailedException($"'{path}' did not take the keyboard.");
        foreach (var c in text) Input.FeedChar(c);
        if (submit) Input.FeedKeyDown(KeyCode.Return);
        Host.Frame();
        return this;
    }

    public StepRunner Press(KeyCode key, bool control = false, bool shift = false)
    {
        if (control) Input.FeedKeyDown(KeyCode.LeftControl);
        if (shift) Input.FeedKeyDown(KeyCode.LeftShift);
        Input.FeedKeyDown(key);
        Input.FeedKeyUp(key);
        if (shift) Input.FeedKeyUp(KeyCode.LeftShift);
        if (control) Input.FeedKeyUp(KeyCode.LeftControl);
        Host.Frame();
        return this;
    }

    /// <summary>Lets <paramref name="seconds"/> pass on the manual clock, frame by frame.</summary>
    public StepRunner Wait(double seconds)
    {
        Host.Step(seconds);
        return this;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; a failed step after <paramref name="maxSeconds"/> of engine time.</summary>
    public StepRunner WaitUntil(Func<bool> condition, double maxSeconds = 10, string? what = null)
    {
        var start = Host.Clock.Seconds;
        while (!condition())
        {
            if (Host.Clock.Seconds - start >= maxSeconds)
                throw new StepFailedException($"Still waiting after {maxSeconds:0.###} s for {what ?? "the condition"}.");
            Host.Frame();
        }
        return this;
    }

    public StepRunner Frames(int n = 1)
    {
        Host.StepFrames(n);
        return this;
    }

    public StepRunner Load(string screen)
    {
        Screens.Load(screen);
        EngineLoop.LayoutNow();
        return this;
    }

    private static bool IsSelfOrInside(GameObject hit, GameObject target)
    {
        for (var o = hit; o != null; o = o.parent)
            if (o == target) return true;
        return false;
    }
}
