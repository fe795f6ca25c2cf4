using System.Collections.Concurrent;

namespace Mavo.Server.Rooms;

/// <summary>
/// Runs work on one piece of state, one item at a time, in posting order: the room's or lobby's
/// single logical thread. Nothing inside the state needs a lock. When the state is idle the
/// poster runs the work itself (saving a hand-over to another thread); a poster that finds more
/// work queued than its share hands the rest to the thread pool.
/// </summary>
internal sealed class SerialExecutor<T>(T state, ILogger logger) : IThreadPoolWorkItem
{
    private const int InlineBudget = 64;

    private readonly ConcurrentQueue<Action<T>> _work = new();
    private int _running;

    public T State { get; } = state;

    public void Post(Action<T> work)
    {
        _work.Enqueue(work);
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
                if (--budget > 0) continue;
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
                return;
            }
            Volatile.Write(ref _running, 0);
            // Work posted after the queue looked empty but before the flag was cleared is ours to run.
            if (_work.IsEmpty || Interlocked.CompareExchange(ref _running, 1, 0) != 0) return;
        }
    }

    private void Run(Action<T> work)
    {
        try
        {
            work(State);
        }
        catch (Exception e)
        {
            logger.LogError(e, "Room work failed");
        }
    }
}
