using System.Diagnostics;
using Mavo.Engine.Raylib.Devices;
using Mavo.Engine.Raylib.Drawing;
using Mavo.Engine.Raylib.Fonts;
using Mavo.Engine.Raylib.Rendering;
using Mavo.Engine.Raylib.Sound;
using Microsoft.Extensions.Logging;

namespace Mavo.Engine.Raylib.Window;

/// <param name="FontFolder">Holds DejaVuSans.ttf and DejaVuSans-Bold.ttf.</param>
/// <param name="VSync">Off for runs that only draw a fixed number of frames.</param>
public sealed record HostOptions(string Title, string FontFolder, bool VSync = true);

/// <summary>
/// The engine in a desktop window: installs the real text measure, clipboard and sound output,
/// then runs the frame loop — devices into the engine, one engine frame, the tree drawn.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    readonly GameWindow window;
    readonly RaylibAudioOutput audio;
    readonly FontFamily regular;
    readonly FontFamily bold;
    readonly ShapeAtlas shapes;
    readonly RoundMask roundMask;
    readonly DrawList drawList = new();
    readonly FrameCache frameCache;
    readonly FeltBackground felt;
    readonly TextureCache textures = new();
    readonly Painter painter;
    readonly Renderer renderer;
    readonly RaylibInputSource devices = new();
    readonly InputTranslator translator = new();
    readonly Action readKeyboard;
    readonly PointerCursor cursor = new();
    readonly ILogger log;
    const int CompilerReleaseFrames = 120;
    const int CompilerReleaseEvery = 3600;
    const int RefreshFrames = 30;
    bool quit;
    int uploadsSeen;

    RaylibHost(HostOptions options, ILoggerFactory logging)
    {
        log = logging.CreateLogger("Mavo.Window");
        var regularPath = Path.Combine(options.FontFolder, "DejaVuSans.ttf");
        var boldPath = Path.Combine(options.FontFolder, "DejaVuSans-Bold.ttf");
        foreach (var font in new[] { regularPath, boldPath })
            if (!File.Exists(font))
                throw new FileNotFoundException($"font {font} is missing", font);
        window = GameWindow.Open(new WindowOptions(options.Title, VSync: options.VSync), log);
        audio = RaylibAudioOutput.Open(logging.CreateLogger("Mavo.Audio"));
        regular = FontFamily.Load(regularPath);
        bold = FontFamily.Load(boldPath);
        shapes = ShapeAtlas.Create();
        roundMask = new RoundMask();
        felt = new FeltBackground();
        frameCache = new FrameCache(roundMask);
        painter = new Painter(regular, bold, shapes, drawList);
        renderer = new Renderer(painter, textures);
        readKeyboard = devices.BeforeWindowReadsEvents;

        EngineLoop.Reset(new SystemClock());
        Debug.UseLogger(logging.CreateLogger("Mavo"));
        TextMeasure.Current = new RaylibTextMeasurer(regular.Metrics, bold.Metrics);
        Mavo.Engine.Clipboard.Current = new RaylibClipboard();
        Mavo.Engine.Audio.Output = audio;
        Application.Quitting += () => quit = true;
    }

    public static RaylibHost Open(HostOptions options, ILoggerFactory logging) => new(options, logging);

    public FrameStats Stats { get; } = new();

    /// <summary>
    /// Runs frames until the window is closed, the game quits, or <paramref name="frameLimit"/> frames
    /// are drawn, or <paramref name="stop"/> is cancelled; with <paramref name="screenshotPath"/> the last
    /// frame is saved there. False when the screenshot could not be saved.
    /// </summary>
    public bool Run(int? frameLimit = null, string? screenshotPath = null, Action? afterFirstFrame = null, CancellationToken stop = default)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        var shownAt = 0;
        var frameStarted = 0.0;
        while (!window.CloseRequested && !quit && !stop.IsCancellationRequested)
        {
            var started = clock.Elapsed.TotalSeconds;
            translator.Feed(devices.Read((float)(started - frameStarted)), window.Box);
            frameStarted = started;
            EngineLoop.Tick();
            audio.Update();
            cursor.Update(Input.mousePosition);

            painter.BeginFrame(window.Measure(), window.Width, window.Height);
            painter.ClearWindow(Theme.Bars);
            felt.Draw(painter);
            renderer.Clock = started;
            renderer.Draw();
            painter.Flush();
            // A picture's pixels changed under commands that may be the same as last frame's.
            if (textures.Uploads != uploadsSeen) drawList.Tiles.Invalidate();
            uploadsSeen = textures.Uploads;
            var changes = frameCache.Changes(drawList);
            frames++;
            var last = frameLimit is { } limit && frames >= limit;
            var saved = true;
            // Nothing changed: the window keeps showing the last frame. Now and then it is shown again
            // all the same, in case the desktop lost the window's pixels (a window that was covered).
            if (changes.Count > 0 || last || frames - shownAt >= RefreshFrames)
            {
                window.BeginFrame();
                frameCache.Present(drawList, changes);
                saved = !last || screenshotPath is null || window.SaveScreenshot(screenshotPath);
                devices.BeforeWindowReadsEvents();
                window.EndFrame();
                shownAt = frames;
            }
            else
            {
                window.SkipFrame(clock.Elapsed.TotalSeconds - started, readKeyboard);
            }
            Stats.Add((clock.Elapsed.TotalSeconds - started) * 1000);
            if (frames == 1) afterFirstFrame?.Invoke();
            if (frames % 300 == 0) textures.Sweep();
            // By then a screen's shaders are compiled; later ones bring the pages they need back.
            if (frames % CompilerReleaseEvery == CompilerReleaseFrames) CompilerPages.Release();
            if (last)
            {
                LogDrawing(window.Width * (long)window.Height);
                return saved;
            }
        }
        return true;
    }

    void LogDrawing(long windowPixels)
    {
        var frames = Math.Max(1, frameCache.Frames);
        log.LogInformation("drawing: {Recorded:0} commands a frame, {Drawn:0} redrawn; {Share:0.0} % of the window redrawn a frame; {Shown} of {Frames} frames shown",
            frameCache.CommandsRecorded / (double)frames, frameCache.CommandsDrawn / (double)frames,
            100.0 * frameCache.RedrawnPixels / frames / Math.Max(1, windowPixels), frameCache.Shown, frameCache.Frames);
    }

    public void Dispose()
    {
        frameCache.Dispose();
        textures.Dispose();
        felt.Dispose();
        shapes.Dispose();
        roundMask.Dispose();
        regular.Dispose();
        bold.Dispose();
        audio.Dispose();
        devices.Dispose();
        window.Dispose();
    }
}
