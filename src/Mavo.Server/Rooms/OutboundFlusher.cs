using System.Collections.Concurrent;

namespace Mavo.Server.Rooms;

/// <summary>
/// Sends what waits for clients once a tick: a connection that was handed messages since the last
/// tick sends them all in one frame, so a busy client costs one send a tick instead of one a
/// message. The connections due are handed to the thread pool in chunks.
/// </summary>
internal sealed class OutboundFlusher
{
    private const int ChunkSize = 64;

    private readonly ConcurrentQueue<RoomConnection> _due = new();
    private volatile bool _stopped;

    /// <summary>The connection has messages waiting and none of its sends running: it sends at the next tick (at once once the ticks have stopped).</summary>
    public void Schedule(RoomConnection connection)
    {
        _due.Enqueue(connection);
        if (_stopped) Tick();
    }

    /// <summary>No more ticks (the server is stopping): what waits goes now, and what comes later at once, so closing connections still say why.</summary>
    public void Stop()
    {
        _stopped = true;
        Tick();
    }

    /// <summary>Starts the sends of every connection due; connections scheduled meanwhile wait for the next tick.</summary>
    public void Tick()
    {
        var count = _due.Count;
        while (count > 0)
        {
            var chunk = new Chunk(Math.Min(count, ChunkSize));
            while (chunk.Connections.Count < chunk.Connections.Capacity && _due.TryDequeue(out var connection)) chunk.Connections.Add(connection);
            count -= chunk.Connections.Capacity;
            if (chunk.Connections.Count == 0) return;
            ThreadPool.UnsafeQueueUserWorkItem(chunk, preferLocal: false);
        }
    }

    private sealed class Chunk(int capacity) : IThreadPoolWorkItem
    {
        public List<RoomConnection> Connections { get; } = new(capacity);

        public void Execute()
        {
            foreach (var connection in Connections) connection.Flush();
        }
    }
}

/// <summary>Ticks the flusher every <see cref="RoomServerOptions.FlushMs"/>.</summary>
internal sealed class OutboundFlushTicker(RoomServer server) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(Math.Max(1, server.Options.FlushMs)));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false)) server.Flusher.Tick();
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
        server.Flusher.Stop();
    }
}
