using Mavo.Engine;

namespace Mavo.Testing.Backend;

/// <summary>The backend's clock read from the engine's current clock, so stepping the manual clock moves the server's time too.</summary>
public sealed class EngineClockTime : TimeProvider
{
    private static readonly DateTimeOffset Start = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Start.AddSeconds(EngineLoop.Clock.Seconds);
}
