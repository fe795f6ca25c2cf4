namespace Mavo.Engine;

/// <summary>A clickable widget: listeners run on a click while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public EngineEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }

    /// <summary>Shown and on: a press by key would count.</summary>
    public bool CanBePressed() => isActiveAndEnabled && IsInteractable();

    /// <summary>Presses the button as a click does, for a key that stands for it; false when it is hidden or off.</summary>
    public bool Press()
    {
        if (!CanBePressed()) return false;
        onClick.Invoke();
        return true;
    }
}
