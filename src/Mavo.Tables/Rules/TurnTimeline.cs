namespace Mavo.Tables;

/// <summary>The moments of a turn, in seconds, relative to the end of the turn's time.</summary>
public static class TurnTimeline
{
    /// <summary>Added to the configured draw time: a 30 s table's turn lasts 30.9 s.</summary>
    public const float TurnExtra = 0.9f;

    /// <summary>Picks close and the heartbeat starts with this much left.</summary>
    public const float BoardClose = 10f;

    /// <summary>Each client triggers its draw with this much left.</summary>
    public const float DrawTrigger = 1f;

    /// <summary>From the draw trigger to revealing the drawn number.</summary>
    public const float RevealDelay = 3f;

    /// <summary>From the reveal to settlement.</summary>
    public const float SettleDelay = 0.5f;

    /// <summary>Results stay up this long after the time ends.</summary>
    public const float Results = 8f;

    /// <summary>From the resets to the "Go!!" banner.</summary>
    public const float BannerDelay = 0.3f;

    /// <summary>From the "Go!!" banner to the next turn start.</summary>
    public const float StartDelay = 0.5f;

    /// <summary>After its own resets, a new master starts the turn if "Turn" has not moved for this long.</summary>
    public const float TakeOverWait = 1f;

    /// <summary>Status messages drop after this long.</summary>
    public const float MessageTime = 1.8f;

    public const float StatusTime = 2f;

    public static float TurnLength(float configuredSeconds) => configuredSeconds + TurnExtra;
}
