using System.Threading.Channels;

namespace Mavo.Server.Rooms;

/// <summary>
/// Runs work on one piece of state, one item at a time, in posting order: the room's or lobby's
/// single logical thread. Nothing inside the state needs a lock.
/// </summary>
internal sealed class SerialExecutor<T>(T state, ILogger logger)
{
    private readonly Channel<Action<T>> _work = Channel.CreateUnbounded<Action<T>>(new UnboundedChannelOptions { SingleReader = true });

    public T State { get; } = state;

    public void Start() => _ = Task.Run(RunAsync);

    public void Post(Action<T> work) => _work.Writer.TryWrite(work);

    private async Task RunAsync()
    {
        var reader = _work.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var work))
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
    }
}
