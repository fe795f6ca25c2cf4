using Mavo.Engine;
using Mavo.Rooms;

namespace Mavo.Testing.Rooms;

/// <summary>The room service's clock read from an engine clock, so the manual clock moves both.</summary>
public sealed class EngineRoomClock(IClock clock) : IRoomClock
{
    public long NowMs => (long)Math.Round(clock.Seconds * 1000);
}
