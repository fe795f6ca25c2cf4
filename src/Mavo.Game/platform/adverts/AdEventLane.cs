namespace Mavo.Game.Platform;

/// <summary>
/// Raises the house adverts' events on the thread pool, one after the other in the order they
/// happened, as an outside advertising service reports from threads of its own.
/// </summary>
internal sealed class AdEventLane
{
    private readonly object _gate = new();
    private Task _last = Task.CompletedTask;

    public void Raise(Action raise)
    {
        lock (_gate)
            _last = _last.ContinueWith(_ => raise(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
