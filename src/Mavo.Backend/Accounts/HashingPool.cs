namespace Mavo.Backend;

/// <summary>
/// Runs password hashing, the one expensive thing a caller without a session can ask for, on a
/// bounded number of threads with a bounded queue. The rest of the machine stays free for signed-in
/// players; a full queue is refused at once ("ServiceBusy", 503) instead of growing.
/// </summary>
public sealed class HashingPool
{
    private readonly SemaphoreSlim _slots;
    private readonly int _queueLimit;
    private int _waiting;
    private long _refused;
    private long _completed;

    public HashingPool(int concurrency, int queueLimit)
    {
        Concurrency = Math.Max(1, concurrency);
        _slots = new SemaphoreSlim(Concurrency, Concurrency);
        _queueLimit = Math.Max(0, queueLimit);
    }

    /// <summary>Half the machine's cores, at least one.</summary>
    public static int DefaultConcurrency => Math.Max(1, Environment.ProcessorCount / 2);

    public int Concurrency { get; }

    /// <summary>Hashes waiting for a slot or running.</summary>
    public int Pending => Volatile.Read(ref _waiting);

    /// <summary>Hashes run to the end, since the start.</summary>
    public long Completed => Interlocked.Read(ref _completed);

    /// <summary>Hashes refused because the queue was full, since the start.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    public async Task<BackendResult<T>> RunAsync<T>(Func<T> work)
    {
        if (Interlocked.Increment(ref _waiting) > Concurrency + _queueLimit)
        {
            Interlocked.Decrement(ref _waiting);
            Interlocked.Increment(ref _refused);
            return BackendErrors.ServiceBusy();
        }
        try
        {
            await _slots.WaitAsync().ConfigureAwait(false);
            try
            {
                var result = await Task.Run(work).ConfigureAwait(false);
                Interlocked.Increment(ref _completed);
                return result;
            }
            finally
            {
                _slots.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref _waiting);
        }
    }
}
