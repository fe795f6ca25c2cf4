/*
 * Times EngineLoop.Tick over a prebuilt object tree and prints the spread of frame times, the
 * allocation per frame and the gen-0 collections, then times preference writes and one long step.
 * Run creates the host, has Build fill the hierarchy and steps warm-up frames before it takes
 * samples. A Ticker on each list row recolours its text now and then, so the measured tree keeps
 * changing. The long step at the end reuses the same host and tree, in the state the sampled
 * frames left them.
 */
using System.Diagnostics;
using System.Globalization;
using Mavo.Engine;

namespace Mavo.Bench.Engine;

/// <summary>
/// One headless frame (input, updates, delayed calls, destruction, layout; no drawing) over a tree of about
/// 1,000 objects shaped like the game's screens: a 36-number board and eight scrolling lists of rows.
/// </summary>
public static class HeadlessFrameBench
{
    private sealed class Ticker : Behaviour
    {
        private Text? _label;
        private int _frames;

        protected override void Awake() => _label = GetComponent<Text>();

        protected override void Update()
        {
            _frames++;
            // Frame 30 turns the label yellow, frame 60 white, frame 90 yellow again; the frames
            // between leave it alone. The tickers are built together and count alike, so their
            // changes fall in the same frames.
            if (_label != null && _frames % 30 == 0) _label.color = _frames % 60 == 0 ? Color.white : Color.yellow;
        }
    }

    public static int Build()
    {
        var root = new GameObject("Screen");
        root.transform.Stretch();
        var board = new GameObject("Board", root);
        board.transform.PlaceTopLeft(40, 80, 420, 420);
        var grid = board.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(64, 64);
        grid.cellSpacing = new Vector2(6, 6);
        grid.columnCount = 6;
        for (var n = 1; n <= 36; n++)
        {
            var cell = new GameObject(n.ToString(CultureInfo.InvariantCulture), board);
            cell.AddComponent<Image>().round = true;
            cell.AddComponent<Button>();
            var label = new GameObject("Label", cell);
            label.transform.Stretch();
            label.AddComponent<Text>().text = n.ToString(CultureInfo.InvariantCulture);
        }
        for (var list = 0; list < 8; list++)
        {
            var view = new GameObject("List" + list, root);
            // Four lists to a line: list 5 gets x = 480 + 1 * 200 = 680 and y = 80 + 1 * 320 =
            // 400.
            view.transform.PlaceTopLeft(480 + list % 4 * 200, 80 + list / 4 * 320, 190, 300);
            view.AddComponent<Image>();
            view.AddComponent<Mask>();
            var content = new GameObject("Content", view);
            content.transform.PlaceTopLeft(0, 0, 190, 0);
            content.AddComponent<VerticalLayoutGroup>().spacing = 4;
            content.AddComponent<ContentSizeFitter>();
            view.AddComponent<ScrollRect>().content = content.transform;
            // 38 rows of 36 with 37 gaps of 4 make 1,516 units of content in a view 300 high, so
            // most rows lie outside the mask.
            for (var row = 0; row < 38; row++)
            {
                var item = new GameObject("Row" + row, content);
                item.transform.sizeDelta = new Vector2(190, 36);
                item.AddComponent<Image>();
                var icon = new GameObject("Icon", item);
                icon.transform.PlaceTopLeft(4, 4, 28, 28);
                icon.AddComponent<Image>().round = true;
                var text = new GameObject("Name", item);
                text.transform.PlaceTopLeft(40, 0, 150, 36);
                text.AddComponent<Text>().text = "<color=#FFD700>Player</color> " + row;
                // Comes after the Text, which Ticker looks up in Awake.
                text.AddComponent<Ticker>();
            }
        }
        // The loops above create 1,002 objects: screen and board, 72 for the cells, and 8 * 116
        // for the lists.
        return Hierarchy.AllObjects().Count();
    }

    public static void Run()
    {
        var host = new HeadlessHost();
        EngineLoop.RethrowExceptions = false;
        var objects = Build();
        // Warm-up, so that first-time compilation and the first layout stay out of the samples.
        host.StepFrames(3000);
        const int frames = 5000;
        // Allocated before the baseline below is read, so the array does not count as frame
        // allocation.
        var samples = new double[frames];
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var collections = GC.CollectionCount(0);
        for (var i = 0; i < frames; i++)
        {
            // The clock moves before the timer starts, so a sample holds the tick alone.
            host.Clock.Advance(HeadlessHost.DefaultFrameSeconds);
            var start = Stopwatch.GetTimestamp();
            EngineLoop.Tick();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        // Read before the sorting and formatting, which allocate too. The division is whole: a
        // total under 5,000 bytes prints as 0.
        var bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / frames;
        collections = GC.CollectionCount(0) - collections;
        Array.Sort(samples);
        string Ms(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
        Console.WriteLine($"headless frame, {objects} objects, {frames} frames: median {Ms(samples[frames / 2])} ms, " +
                          $"p95 {Ms(samples[frames * 95 / 100])} ms, p99 {Ms(samples[frames * 99 / 100])} ms, max {Ms(samples[^1])} ms; " +
                          $"{bytesPerFrame} bytes allocated per frame, {collections} gen-0 collections");

        var folder = Path.Combine(Path.GetTempPath(), "mavo-bench-prefs-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var prefs = PrefsStore.Open(folder, Array.Empty<string>());
        var writes = Stopwatch.GetTimestamp();
        // Every pass stores a new value; opening the store is left out of the average.
        for (var i = 0; i < 200; i++) prefs.SetInt("PFClubeMavo", i);
        Console.WriteLine($"a preference write (atomic, flushed to disk): {Ms(Stopwatch.GetElapsedTime(writes).TotalMilliseconds / 200)} ms");
        Directory.Delete(folder, recursive: true);

        var turn = Stopwatch.GetTimestamp();
        // About 1,854 frames at 60 a second; the figure printed is for the whole turn.
        host.Step(30.9);
        Console.WriteLine($"a 30.9 s turn at 60 frames a second over the same tree: {Ms(Stopwatch.GetElapsedTime(turn).TotalMilliseconds)} ms");
    }
}
