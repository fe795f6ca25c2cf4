namespace Mavo.Testing.Rooms;

/// <summary>
/// A main-thread queue of a test's own, so room tests need not share the engine's static one.
/// Real-socket tests await <see cref="RunUntilAsync"/>, which wakes on each post.
/// </summary>
public sealed class PostQueue
{
    private readonly Queue<Action> _pending = new();
    private readonly SemaphoreSlim _posted = new(0);
    private readonly Lock _gate = new();

    public void Post(Action action)
    {
        lock (_gate) _pending.Enqueue(action);
        _posted.Release();
    }

    public void RunPending()
    {
        while (true)
        {
            Action? next;
            lock (_gate) if (!_pending.TryDequeue(out next)) return;
            next();
        }
    }

    /// <summary>Runs posted work as it comes until <paramref name="done"/> holds; fails after <paramref name="timeout"/>.</summary>
    public async Task RunUntilAsync(Func<bool> done, TimeSpan? timeout = null)
    {
        using var limit = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(20));
        RunPending();
        while (!done())
        {
            try
            {
                await _posted.WaitAsync(limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException("The awaited room report did not come.");
            }
            RunPending();
        }
    }
}
