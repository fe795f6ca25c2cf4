namespace Mavo.Game.Platform;

/// <summary>
/// Raises the house adverts' events on the thread pool, one after the other in the order they
/// happened, as an outside advertising service reports from threads of its own.
/// </summary>
internal sealed class AdEventLane
{
    private readonly object _gate = new();
    private Task _last = Task.CompletedTask;
    private int _pending;

    /// <summary>Events not yet raised.</summary>
    public int Pending => Volatile.Read(ref _pending);

    public void Raise(Action raise)
    {
        Interlocked.Increment(ref _pending);
        lock (_gate)
            _last = _last.ContinueWith(_ =>
            {
                try
                {
                    raise();
                }
                finally
                {
                    Interlocked.Decrement(ref _pending);
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
