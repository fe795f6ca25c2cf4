namespace Mavo.Engine;

/// <summary>
/// Marks a button as the way back out of its panel: close, cancel, back, or a screen's own back.
/// Escape presses the topmost one the player could press by hand at that moment (shown, on, and not
/// under another panel), one per press; with none to press the key goes on to the behaviours.
/// </summary>
public sealed class BackButton : Behaviour
{
    /// <summary>Presses the topmost pressable back button; false when there is none.</summary>
    internal static bool PressTopmost()
    {
        Button? topmost = null;
        foreach (var o in Hierarchy.AllObjects())
        {
            if (o.GetComponent<BackButton>() is not { isActiveAndEnabled: true }) continue;
            if (o.GetComponent<Button>() is { } button && button.CanBePressed() && EventSystem.IsUncovered(o, countAncestors: false))
                topmost = button;
        }
        return topmost != null && topmost.Press();
    }
}
