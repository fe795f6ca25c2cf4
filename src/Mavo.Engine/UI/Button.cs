namespace Mavo.Engine;

/// <summary>A clickable widget: listeners run on a click while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public EngineEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}
