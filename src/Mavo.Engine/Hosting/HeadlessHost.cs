namespace Mavo.Engine;

/// <summary>
/// The engine without a window: a manual clock, in-memory preferences, clipboard and address opener, silent
/// audio, the approximate text measurer. Tests step it, so a 30.9 s turn takes milliseconds.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameSeconds = 1f / 60f;

    public HeadlessHost(IEnumerable<string>? protectedPrefKeys = null, int seed = 1)
    {
        Clock = new ManualClock();
        EngineLoop.Reset(Clock);
        EngineLoop.RethrowExceptions = true;
        Application.Reset();
        Application.UrlOpener = Urls;
        Application.ReachabilityProbe = () => Reachability;
        Resources.Clear();
        Clipboard.Current = new MemoryClipboard();
        Audio.Output = new SilentAudioOutput();
        TextMeasure.Current = new ApproximateTextMeasurer();
        Prefs.Use(PrefsStore.InMemory(protectedPrefKeys ?? Array.Empty<string>()));
        Random.InitState(seed);
    }

    public ManualClock Clock { get; }

    public RecordingUrlOpener Urls { get; } = new();

    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Runs one frame after moving the clock by <paramref name="dt"/>.</summary>
    public void Frame(float dt = DefaultFrameSeconds)
    {
        Clock.Advance(dt);
        EngineLoop.Tick();
    }

    public void StepFrames(int n, float dt = DefaultFrameSeconds)
    {
        for (var i = 0; i < n; i++) Frame(dt);
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> have passed (the last one may be shorter).</summary>
    public void Step(double seconds, float frameSeconds = DefaultFrameSeconds)
    {
        var remaining = seconds;
        while (remaining > 1e-9)
        {
            var dt = Math.Min(frameSeconds, remaining);
            Clock.Advance(dt);
            EngineLoop.Tick();
            remaining -= dt;
        }
    }
}
