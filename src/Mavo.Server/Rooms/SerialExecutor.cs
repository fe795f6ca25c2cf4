using System.Collections.Concurrent;

namespace Mavo.Server.Rooms;

/// <summary>
/// Runs work on one piece of state, one item at a time, in posting order: the room's or lobby's
/// single logical thread. Nothing inside the state needs a lock. When the state is idle the
/// poster runs the work itself (saving a hand-over to another thread); a poster that finds more
/// work queued than its share hands the rest to the thread pool.
/// The queue is bounded for clients' requests (<see cref="TryPost"/>): a request that finds it
/// full is refused and its sender is dropped by the host. The service's own work (departures,
/// ticks, listings) always goes in (<see cref="Post"/>), so a member is never lost to a full queue.
/// </summary>
internal sealed class SerialExecutor<T>(T state, ILogger logger, int capacity = int.MaxValue) : IThreadPoolWorkItem
{
    private const int InlineBudget = 64;

    // Work with its data beside it: a caller's static work and its own state cost no closure.
    private readonly ConcurrentQueue<(Action<T, object?> Run, object? Data)> _work = new();
    private static readonly Action<T, object?> RunAction = static (state, work) => ((Action<T>)work!)(state);
    private int _queued;
    private int _running;

    public T State { get; } = state;

    /// <summary>Work waiting to run (the item running now included).</summary>
    public int QueuedCount => Volatile.Read(ref _queued);

    /// <summary>Queues a client's request unless the queue already holds <c>capacity</c> items.</summary>
    public bool TryPost(Action<T> work) => TryPost(RunAction, work);

    /// <inheritdoc cref="TryPost(Action{T})"/>
    public bool TryPost(Action<T, object?> run, object? data)
    {
        // Posters racing past the check may overshoot by one item each; the bound is about memory, not exact.
        if (Volatile.Read(ref _queued) >= capacity) return false;
        Post(run, data);
        return true;
    }

    public void Post(Action<T> work) => Post(RunAction, work);

    /// <summary>Queues <paramref name="run"/>, called with the state and <paramref name="data"/>.</summary>
    public void Post(Action<T, object?> run, object? data)
    {
        Interlocked.Increment(ref _queued);
        _work.Enqueue((run, data));
        if (Interlocked.CompareExchange(ref _running, 1, 0) == 0) Drain(InlineBudget);
    }

    void IThreadPoolWorkItem.Execute() => Drain(int.MaxValue);

    private void Drain(int budget)
    {
        while (true)
        {
            while (_work.TryDequeue(out var work))
            {
                Run(work);
                Interlocked.Decrement(ref _queued);
                if (--budget > 0) continue;
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
                return;
            }
            Volatile.Write(ref _running, 0);
            // Work posted after the queue looked empty but before the flag was cleared is ours to run.
            if (_work.IsEmpty || Interlocked.CompareExchange(ref _running, 1, 0) != 0) return;
        }
    }

    private void Run((Action<T, object?> Run, object? Data) work)
    {
        try
        {
            work.Run(State, work.Data);
        }
        catch (Exception e)
        {
            logger.LogError(e, "Room work failed");
        }
    }
}
