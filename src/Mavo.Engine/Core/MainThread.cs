using System.Collections.Concurrent;

namespace Mavo.Engine;

/// <summary>
/// The only way background work touches game state: network clients post their results here and
/// the frame loop runs them between frames, in the order they were posted.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Pending = new();

    public static void Post(Action action) => Pending.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>Runs what was posted before this call; work posted while running waits for the next frame.</summary>
    public static void RunPending() => RunPending(action => action());

    /// <summary>Runs what was posted before this call through <paramref name="run"/> (the frame loop guards each one).</summary>
    internal static void RunPending(Action<Action> run)
    {
        var count = Pending.Count;
        for (var i = 0; i < count && Pending.TryDequeue(out var action); i++)
            run(action);
    }

    /// <summary>Drops everything queued (tests start each case clean).</summary>
    public static void Clear() => Pending.Clear();
}
