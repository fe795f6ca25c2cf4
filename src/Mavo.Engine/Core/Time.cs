namespace Mavo.Engine;

/// <summary>Frame time read from the engine clock.</summary>
public static class Time
{
    private static double _time;
    private static double _delta;

    /// <summary>Seconds since the engine started, as of the start of this frame.</summary>
    public static float time => (float)_time;

    public static double timeAsDouble => _time;

    /// <summary>Seconds between the start of the previous frame and this one.</summary>
    public static float deltaTime => (float)_delta;

    public static int frameCount { get; private set; }

    /// <summary>The local calendar time from the engine clock.</summary>
    public static DateTime LocalNow => EngineLoop.Clock.LocalNow;

    internal static void BeginFrame(double now, int frame)
    {
        _delta = frame <= 1 ? 0 : Math.Max(0, now - _time);
        _time = now;
        frameCount = frame;
    }

    internal static void Reset()
    {
        _time = 0;
        _delta = 0;
        frameCount = 0;
    }
}
