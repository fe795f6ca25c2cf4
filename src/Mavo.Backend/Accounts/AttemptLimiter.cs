using System.Collections.Concurrent;

namespace Mavo.Backend;

/// <summary>Counts attempts per key in a sliding window; used for failed log-ins and for pushes.</summary>
public sealed class AttemptLimiter(int limit, TimeSpan window, TimeProvider time)
{
    /// <summary>Beyond this many keys, keys whose attempts have all aged out are dropped, so guessed keys cannot pile up.</summary>
    public const int PruneAbove = 10_000;

    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _attempts = new(StringComparer.Ordinal);

    /// <summary>Records one attempt when the key is under its limit; answers false (and records nothing) when it is not.</summary>
    public bool TryRecord(string key)
    {
        if (_attempts.Count > PruneAbove) Prune();
        var queue = _attempts.GetOrAdd(key, _ => new Queue<DateTimeOffset>());
        lock (queue)
        {
            Trim(queue);
            if (queue.Count >= limit) return false;
            queue.Enqueue(time.GetUtcNow());
            return true;
        }
    }

    /// <summary>True when the key has used up its attempts in the window; records nothing.</summary>
    public bool IsFull(string key)
    {
        if (!_attempts.TryGetValue(key, out var queue)) return false;
        lock (queue)
        {
            Trim(queue);
            return queue.Count >= limit;
        }
    }

    public void Reset(string key) => _attempts.TryRemove(key, out _);

    public int TrackedKeys => _attempts.Count;

    private void Prune()
    {
        foreach (var (key, queue) in _attempts)
        {
            bool stale;
            lock (queue)
            {
                Trim(queue);
                stale = queue.Count == 0;
            }
            if (stale) _attempts.TryRemove(KeyValuePair.Create(key, queue));
        }
    }

    private void Trim(Queue<DateTimeOffset> queue)
    {
        var oldest = time.GetUtcNow() - window;
        while (queue.Count > 0 && queue.Peek() <= oldest) queue.Dequeue();
    }
}
