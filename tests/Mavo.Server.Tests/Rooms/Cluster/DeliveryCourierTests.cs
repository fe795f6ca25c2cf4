/*
 * Checks how the courier groups delivery batches into calls to a node. Ticks replaces the
 * gathering wait, so a test decides when batches leave, and ScriptedInbox records each call and
 * leaves it unanswered until the test settles it. A test sends batches, ticks while awaiting the
 * calls that should follow, then answers or fails a call by its index and looks at the tasks that
 * Send returned.
 */
using Mavo.Server.Rooms.Cluster;
using Xunit;

namespace Mavo.Server.Tests.Rooms.Cluster;

public class DeliveryCourierTests
{
    // Only against a hang: nothing here is timed.
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task A_nodes_batches_gather_into_one_call_and_while_two_calls_are_unanswered_into_the_next_each_answered_with_its_call()
    {
        var ticks = new Ticks();
        var courier = new DeliveryCourier(Bound, ticks.Next);
        var b = new ScriptedInbox();
        var c = new ScriptedInbox();

        var first = courier.Send("b", b, Batch(1, 1));
        var alongside = courier.Send("b", b, Batch(2, 1));
        var other = courier.Send("c", c, Batch(1, 1));
        // Sending alone makes no call; the batches gather until the tick.
        Assert.Empty(b.Calls);
        await ticks.Tick(b.Called(1), c.Called(1));
        var second = courier.Send("b", b, Batch(1, 2));
        await ticks.Tick(b.Called(2));
        // Two unanswered: these wait past the tick for an answer.
        var third = courier.Send("b", b, Batch(1, 3));
        var withThird = courier.Send("b", b, Batch(3, 1));
        await ticks.Tick();
        // The third tick ended the gathering, but calls 0 and 1 are still open, so no third call
        // may have been made.
        Assert.Equal(2, b.Calls.Count);
        // Answering call 0 frees one of the two places, and the waiting batches then leave without
        // another tick.
        b.Answer(0);
        await b.Called(3).WaitAsync(Bound);

        // Each string is one call, written as link.sequence pairs: "1.1 2.1" is a single call
        // carrying the first batches of links 1 and 2.
        Assert.Equal(["1.1 2.1", "1.2", "1.3 3.1"], b.Calls.Select(Describe));
        Assert.Equal(["1.1"], c.Calls.Select(Describe));
        // Batches that travel in one call share one task, so its answer settles them together.
        Assert.Same(first, alongside);
        Assert.Same(third, withThird);
        await first.WaitAsync(Bound);
        // Only call 0 to b had to be answered for first to finish; call 1, and the call to c, stay
        // open.
        Assert.False(second.IsCompleted);
        Assert.False(other.IsCompleted);
    }

    [Fact]
    public async Task A_failed_call_fails_the_batches_it_carried_and_the_next_batches_go_in_a_new_call()
    {
        var ticks = new Ticks();
        var courier = new DeliveryCourier(Bound, ticks.Next);
        var b = new ScriptedInbox();

        var lost = courier.Send("b", b, Batch(1, 1));
        await ticks.Tick(b.Called(1));
        b.Fail(0);
        await Assert.ThrowsAsync<InvalidOperationException>(() => lost.WaitAsync(Bound));
        // The failed batch is not sent again: the second call carries 1.2 alone.
        var next = courier.Send("b", b, Batch(1, 2));
        await ticks.Tick(b.Called(2));
        b.Answer(1);

        await next.WaitAsync(Bound);
        Assert.Equal(["1.1", "1.2"], b.Calls.Select(Describe));
    }

    private static string Describe(DeliveryBatch[] call) => string.Join(' ', call.Select(batch => $"{batch.Link}.{batch.Sequence}"));

    private static DeliveryBatch Batch(long link, long sequence) => LinkDeliveriesTests.Batch(link, sequence, ([1], [10]));

    /// <summary>The courier's gathering waits, ended by the test; what follows a wait runs inside <see cref="Tick"/>.</summary>
    private sealed class Ticks
    {
        private TaskCompletionSource _current = new();

        public Task Next()
        {
            lock (this) return _current.Task;
        }

        /// <summary>Ends the waits so far, then waits for what should follow.</summary>
        public async Task Tick(params Task[] then)
        {
            TaskCompletionSource ending;
            // The new source is in place before the old one completes, so a wait begun by a
            // continuation belongs to the next tick instead of ending at once.
            lock (this) (ending, _current) = (_current, new TaskCompletionSource());
            ending.SetResult();
            await Task.WhenAll(then).WaitAsync(Bound);
        }
    }

    /// <summary>Each call waits until the test answers or fails it.</summary>
    private sealed class ScriptedInbox : INodeObserver
    {
        private readonly List<TaskCompletionSource> _answers = [];

        public List<DeliveryBatch[]> Calls { get; } = [];

        public Task Deliver(DeliveryBatch[] batches)
        {
            lock (Calls)
            {
                Calls.Add(batches);
                _answers.Add(new TaskCompletionSource());
                return _answers[^1].Task;
            }
        }

        public async Task Called(int count)
        {
            while (true)
            {
                lock (Calls) if (Calls.Count >= count) return;
                await Task.Yield();
            }
        }

        public void Answer(int call) => Settle(call, answer => answer.SetResult());

        public void Fail(int call) => Settle(call, answer => answer.SetException(new InvalidOperationException("node gone")));

        private void Settle(int call, Action<TaskCompletionSource> settle)
        {
            TaskCompletionSource answer;
            lock (Calls) answer = _answers[call];
            // Settled outside the lock, because completing the source can run the courier's
            // continuation inline, and that may call Deliver, which takes the same lock.
            settle(answer);
        }
    }
}
