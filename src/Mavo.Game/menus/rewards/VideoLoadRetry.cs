namespace Mavo.Game.Menus;

/// <summary>
/// When to load the rewarded video again after a failed load: 5 s after the first failure of a
/// streak, twice as long after each further one, at most 5 minutes; a load that succeeds ends the
/// streak. The player hears of a streak once, at its first failure.
/// </summary>
public sealed class VideoLoadRetry
{
    public const float FirstDelaySeconds = 5f;
    public const float MaxDelaySeconds = 300f;

    private float _next = FirstDelaySeconds;

    /// <summary>The failure just counted was the first of its streak.</summary>
    public bool FirstOfStreak { get; private set; }

    public int FailuresInStreak { get; private set; }

    /// <summary>Counts a failed load; answers the wait before the next attempt.</summary>
    public float Failed()
    {
        FailuresInStreak++;
        FirstOfStreak = FailuresInStreak == 1;
        var delay = _next;
        _next = Math.Min(_next * 2, MaxDelaySeconds);
        return delay;
    }

    public void Succeeded()
    {
        FailuresInStreak = 0;
        FirstOfStreak = false;
        _next = FirstDelaySeconds;
    }
}
