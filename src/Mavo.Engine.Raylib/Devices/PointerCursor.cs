using static Raylib_cs.Raylib;

namespace Mavo.Engine.Raylib.Devices;

using MouseCursor = Raylib_cs.MouseCursor;

/// <summary>The mouse pointer's shape follows what is under it: a text bar over fields, a hand over what can be pressed.</summary>
public sealed class PointerCursor
{
    MouseCursor shown = MouseCursor.Default;

    public static MouseCursor For(GameObject? hit)
    {
        for (var o = hit; o != null; o = o.parent)
        {
            var selectable = o.GetComponent<Selectable>();
            if (selectable is not { isActiveAndEnabled: true }) continue;
            if (!selectable.IsInteractable()) return MouseCursor.Default;
            return selectable is InputField { readOnly: false } ? MouseCursor.IBeam : MouseCursor.PointingHand;
        }
        return MouseCursor.Default;
    }

    public void Update(Vector2 pointer)
    {
        var wanted = For(EventSystem.Raycast(pointer));
        if (wanted == shown) return;
        shown = wanted;
        SetMouseCursor(wanted);
    }
}
