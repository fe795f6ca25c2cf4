using Mavo.Tables;

namespace Mavo.Testing.Rooms;

/// <summary>
/// The backend's settler, counted: a test on the manual clock waits until the kept and committed
/// turns are through before it moves time on, as a server whose store answers at once would.
/// </summary>
public sealed class TrackedSettler(ITurnSettler inner) : ITurnSettler
{
    private int _inFlight;

    public int InFlight => Volatile.Read(ref _inFlight);

    public void Prepared(TurnSettlement settlement, Action kept)
    {
        Interlocked.Increment(ref _inFlight);
        inner.Prepared(settlement, () =>
        {
            kept();
            Interlocked.Decrement(ref _inFlight);
        });
    }

    public void Settle(TurnSettlement settlement, Action committed)
    {
        Interlocked.Increment(ref _inFlight);
        // A failed commit never calls back: the count stays up and the test that waits on it says so.
        inner.Settle(settlement, () =>
        {
            committed();
            Interlocked.Decrement(ref _inFlight);
        });
    }
}
