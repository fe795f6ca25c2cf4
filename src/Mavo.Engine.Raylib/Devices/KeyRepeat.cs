namespace Mavo.Engine.Raylib.Devices;

/// <summary>
/// Turns a held key into presses: one when it goes down, then after <see cref="Delay"/> one every
/// <see cref="Interval"/>, counted from the frame times so a slow frame yields every press it owes.
/// </summary>
public sealed class KeyRepeat
{
    public const float Delay = 0.45f;
    public const float Interval = 0.035f;

    float heldFor = -1;

    /// <summary>Presses owed for this frame, given whether the key is down and the frame's length in seconds.</summary>
    public int Step(bool down, float frameSeconds)
    {
        if (!down)
        {
            heldFor = -1;
            return 0;
        }
        if (heldFor < 0)
        {
            heldFor = 0;
            return 1;
        }
        var before = RepeatsBy(heldFor);
        heldFor += Math.Max(0, frameSeconds);
        return RepeatsBy(heldFor) - before;
    }

    static int RepeatsBy(float held) => held < Delay ? 0 : 1 + (int)((held - Delay) / Interval);
}
