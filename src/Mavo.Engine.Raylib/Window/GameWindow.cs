using Microsoft.Extensions.Logging;

using static Raylib_cs.Raylib;

namespace Mavo.Engine.Raylib.Window;

using ConfigFlags = Raylib_cs.ConfigFlags;
using KeyboardKey = Raylib_cs.KeyboardKey;
using Rlgl = Raylib_cs.Rlgl;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

public sealed record WindowOptions(string Title, int Width = 1280, int Height = 720, bool VSync = true);

/// <summary>The one desktop window: resizable, letterboxed around the 1280×720 reference canvas.</summary>
public sealed class GameWindow : IDisposable
{
    /// <summary>Below half the reference size the smallest texts can no longer be read.</summary>
    public const int MinWidth = 640;
    public const int MinHeight = 360;

    readonly ILogger log;
    readonly bool paced;

    GameWindow(ILogger log, bool paced)
    {
        this.log = log;
        this.paced = paced;
    }

    public Letterbox Box { get; private set; }

    /// <exception cref="InvalidOperationException">There is no display to open the window on.</exception>
    public static GameWindow Open(WindowOptions options, ILogger log)
    {
        if (!DisplayProbe.CanOpenWindow(out var reason))
            throw new InvalidOperationException(reason);
        SetTraceLogLevel(log.IsEnabled(LogLevel.Debug) ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (is there a display?)");
        SetWindowMinSize(MinWidth, MinHeight);
        var icon = Icon();
        SetWindowIcon(icon);
        UnloadImage(icon);
        SetExitKey(KeyboardKey.Null);
        if (options.VSync) SetTargetFPS(60);
        var window = new GameWindow(log, options.VSync);
        window.Box = Letterbox.Fit(GetScreenWidth(), GetScreenHeight());
        log.LogDebug("window {Width}x{Height} open", GetScreenWidth(), GetScreenHeight());
        return window;
    }

    public bool CloseRequested => WindowShouldClose();

    /// <summary>A gold ball on the felt, for the task bar.</summary>
    static Raylib_cs.Image Icon()
    {
        const int size = 64;
        var icon = GenImageColor(size, size, new Raylib_cs.Color(0, 0, 0, 0));
        ImageDrawCircle(ref icon, size / 2, size / 2, size / 2 - 1, Drawing.Painter.ToRaylib(Drawing.Theme.FeltEdge));
        ImageDrawCircle(ref icon, size / 2, size / 2, size / 2 - 6, Drawing.Painter.ToRaylib(Drawing.Theme.GoldDark));
        ImageDrawCircle(ref icon, size / 2, size / 2, size / 2 - 9, Drawing.Painter.ToRaylib(Drawing.Theme.Gold));
        ImageDrawCircle(ref icon, size / 2 - 7, size / 2 - 8, 7, Drawing.Painter.ToRaylib(Drawing.Theme.GoldLight));
        return icon;
    }

    public int Width => GetScreenWidth();
    public int Height => GetScreenHeight();

    /// <summary>The letterbox for the window's size now, which this frame is laid out in.</summary>
    public Letterbox Measure() => Box = Letterbox.Fit(Width, Height);

    /// <summary>Starts drawing a frame; the frame covers the whole window.</summary>
    public void BeginFrame() => BeginDrawing();

    /// <summary>Shows the frame, waits out the rest of the frame time and reads the devices.</summary>
    public void EndFrame() => EndDrawing();

    /// <summary>
    /// A frame with nothing new to show: the window keeps its picture, and the time a frame would take
    /// is slept away instead of spent filling the window again; the devices are read as after a frame,
    /// <paramref name="beforeEvents"/> just before.
    /// </summary>
    public void SkipFrame(double secondsSpent, Action beforeEvents)
    {
        if (paced && secondsSpent < FrameSeconds) WaitTime(FrameSeconds - secondsSpent);
        beforeEvents();
        PollInputEvents();
    }

    const double FrameSeconds = 1.0 / 60;

    /// <summary>Saves what has been drawn so far this frame; call before <see cref="EndFrame"/>.</summary>
    public bool SaveScreenshot(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            var saved = ExportImage(image, path);
            if (!saved) log.LogError("could not save the screenshot to {Path}", path);
            return saved;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Dispose() => CloseWindow();
}
