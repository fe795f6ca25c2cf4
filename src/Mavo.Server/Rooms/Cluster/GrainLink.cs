using System.Threading.Channels;

namespace Mavo.Server.Rooms.Cluster;

/// <summary>
/// This node's one line to one room or lobby grain: its connections' requests go out in batches,
/// numbered, several calls under way at once (the grain applies them in their order); the node
/// stays subscribed while any of its connections is there.
/// When the grain's activation is lost (a call fails, or a new activation answers) every member
/// is told and the line closes.
/// </summary>
internal sealed class GrainLink
{
    private const int MaxBatch = 256;

    /// <summary>Calls under way at once: a room's requests need not wait a round trip each.</summary>
    private const int MaxInFlight = 2;

    private readonly ClusterNode _node;
    private readonly ISessionGrain _grain;
    private readonly Channel<Item> _queue = Channel.CreateUnbounded<Item>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Dictionary<ILinkMember, int> _members = [];
    // Held for the line's life: the grain's reference to it does not keep it alive.
    private readonly LinkDeliveries _deliveries;
    private long _epoch;
    private long _sequence;
    private volatile bool _lost;
    private bool _closed;

    public GrainLink(ClusterNode node, string key, ISessionGrain grain, TimeSpan startAfter)
    {
        _node = node;
        Key = key;
        _grain = grain;
        (_deliveries, Observer) = node.Observe(Id);
        _ = PumpAsync(startAfter);
    }

    public string Key { get; }

    /// <summary>Tells this line's deliveries apart from an earlier line's to the same grain.</summary>
    public long Id { get; } = Random.Shared.NextInt64(1, long.MaxValue);

    /// <summary>The reference to this line's deliveries the grain calls.</summary>
    public INodeObserver Observer { get; }

    /// <summary>Called under the node's lock; false when the link is closing and a new one is needed.</summary>
    public bool Join(ILinkMember member)
    {
        lock (_members)
        {
            if (_lost || _closed) return false;
            _members[member] = _members.GetValueOrDefault(member) + 1;
            return true;
        }
    }

    public void Send(SessionCommand command) => _queue.Writer.TryWrite(new Item(command, null));

    /// <summary>The member's last request is queued already; once it is out the member no longer counts.</summary>
    public void Leave(ILinkMember member) => _queue.Writer.TryWrite(new Item(null, member));

    public async Task RefreshAsync()
    {
        try
        {
            Check(await _grain.Subscribe(_node.Id, Id, Observer).WaitAsync(_node.Timing.CallTimeout).ConfigureAwait(false));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Lose(e.Message);
        }
    }

    private async Task PumpAsync(TimeSpan startAfter)
    {
        if (startAfter > TimeSpan.Zero) await Task.Delay(startAfter).ConfigureAwait(false);
        var reader = _queue.Reader;
        var batch = new List<SessionCommand>(MaxBatch);
        var calls = new Queue<Task>();
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            // Room for a call first: what comes in the meantime goes out in the same batch.
            while (calls.TryPeek(out var done) && done.IsCompleted) _ = calls.Dequeue();
            while (calls.Count >= MaxInFlight) await calls.Dequeue().ConfigureAwait(false);
            batch.Clear();
            var leaving = new List<ILinkMember>();
            // A grain this node hosts takes the requests as they are; one elsewhere, or not yet known, encoded.
            var here = _node.Hosts(Key, Volatile.Read(ref _epoch));
            while (batch.Count < MaxBatch && reader.TryRead(out var item))
            {
                if (item.Command is { } command) batch.Add(here ? command : command.Encoded());
                else leaving.Add(item.Leaving!);
            }
            if (batch.Count > 0 && !_lost) calls.Enqueue(ApplyAsync(++_sequence, [.. batch]));
            // A member leaves once every call with its requests is answered.
            if (leaving.Count > 0)
            {
                while (calls.Count > 0) await calls.Dequeue().ConfigureAwait(false);
                Release(leaving);
            }
            if (_lost) return;
        }
    }

    private async Task ApplyAsync(long sequence, SessionCommand[] commands)
    {
        try
        {
            Check(await _grain.Apply(_node.Id, Id, Observer, Volatile.Read(ref _epoch), sequence, commands).WaitAsync(_node.Timing.CallTimeout).ConfigureAwait(false));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Lose(e.Message);
        }
    }

    private void Release(List<ILinkMember> leaving)
    {
        lock (_members)
        {
            foreach (var member in leaving)
                if (_members.TryGetValue(member, out var count)) { if (count > 1) _members[member] = count - 1; else _members.Remove(member); }
            if (_members.Count > 0 || _lost) return;
        }
        if (_node.Close(this, TryClose))
        {
            _queue.Writer.TryComplete();
            _ = _grain.Unsubscribe(_node.Id, Id);
        }
    }

    private bool TryClose()
    {
        lock (_members)
        {
            if (_members.Count > 0 || _lost) return false;
            _closed = true;
            return true;
        }
    }

    // Answers of calls under way at once, and refreshes, come on any thread.
    private void Check(long epoch)
    {
        if (Interlocked.CompareExchange(ref _epoch, epoch, 0) is var known && known != 0 && known != epoch) Lose("a new activation answered");
    }

    private void Lose(string why)
    {
        ILinkMember[] members;
        lock (_members)
        {
            if (_lost) return;
            _lost = true;
            members = [.. _members.Keys];
            _members.Clear();
        }
        _node.Lost(this, why);
        _queue.Writer.TryComplete();
        foreach (var member in members) member.Lost(this);
    }

    /// <summary>A request to send, or a member whose requests are all queued before this.</summary>
    private readonly record struct Item(SessionCommand? Command, ILinkMember? Leaving);
}

/// <summary>A connection's router, as a link sees it.</summary>
internal interface ILinkMember
{
    /// <summary>The grain behind the link was lost; the member is out of that room or lobby.</summary>
    void Lost(GrainLink link);
}
