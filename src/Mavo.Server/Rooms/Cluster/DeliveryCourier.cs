namespace Mavo.Server.Rooms.Cluster;

/// <summary>
/// Carries the batches of every grain on this node to each other node: the first batch for a node
/// waits for <paramref name="gather"/> (a millisecond or two), then one call to that node's inbox
/// takes every batch waiting for it, so a call carries many rooms' changes instead of one. At most
/// <see cref="MaxCallsInFlight"/> calls are under way to a node; what comes meanwhile goes when one
/// is answered. Each batch's task is the answer of the call that carried it.
/// </summary>
internal sealed class DeliveryCourier(TimeSpan timeout, Func<Task> gather)
{
    private const int MaxCallsInFlight = 2;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Route> _routes = new(StringComparer.Ordinal);

    public Task Send(string node, INodeObserver inbox, DeliveryBatch batch)
    {
        var route = _routes.GetOrAdd(node, static _ => new Route());
        Task answer;
        bool gathering;
        lock (route)
        {
            route.Inbox = inbox;
            route.Waiting.Add(batch);
            route.Next ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            answer = route.Next.Task;
            gathering = !route.Gathering && route.InFlight < MaxCallsInFlight;
            route.Gathering |= gathering;
        }
        if (gathering) _ = GatherAsync(route);
        return answer;
    }

    private async Task GatherAsync(Route route)
    {
        await gather().ConfigureAwait(false);
        Call call;
        lock (route)
        {
            route.Gathering = false;
            // A call answered meanwhile took what waited.
            if (route.Waiting.Count == 0) return;
            call = route.Take();
        }
        await CallAsync(route, call).ConfigureAwait(false);
    }

    private async Task CallAsync(Route route, Call call)
    {
        while (true)
        {
            try
            {
                await call.Inbox.Deliver(call.Batches).WaitAsync(timeout).ConfigureAwait(false);
                call.Answer.TrySetResult();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                call.Answer.TrySetException(e);
            }
            lock (route)
            {
                route.InFlight--;
                if (route.Waiting.Count == 0) return;
                call = route.Take();
            }
        }
    }

    private readonly record struct Call(INodeObserver Inbox, DeliveryBatch[] Batches, TaskCompletionSource Answer);

    private sealed class Route
    {
        public INodeObserver Inbox { get; set; } = null!;
        public List<DeliveryBatch> Waiting { get; } = [];

        /// <summary>The answer of the call that will carry what waits.</summary>
        public TaskCompletionSource? Next { get; set; }
        public int InFlight { get; set; }

        /// <summary>A gathering wait is running: it sends what waits when it ends.</summary>
        public bool Gathering { get; set; }

        /// <summary>Under the route's lock: what waits, as the next call.</summary>
        public Call Take()
        {
            var call = new Call(Inbox, [.. Waiting], Next!);
            Waiting.Clear();
            Next = null;
            InFlight++;
            return call;
        }
    }
}
