using Mavo.Engine;

namespace Mavo.Game.Menus;

/// <summary>A scroll view that tells others whether the player is dragging it.</summary>
public sealed class MyScrollView : ScrollRect
{
    public bool Dragging { get; private set; }

    public override void OnBeginDrag(PointerEventData e)
    {
        base.OnBeginDrag(e);
        Dragging = true;
    }

    public override void OnEndDrag(PointerEventData e)
    {
        base.OnEndDrag(e);
        Dragging = false;
    }
}
