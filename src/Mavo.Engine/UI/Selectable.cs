namespace Mavo.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>The base of widgets the player works: interactable flag and hover/pressed state for the renderer.</summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;

    /// <summary>The graphic that shows the widget's state (its background), if any.</summary>
    public Graphic? targetGraphic;

    /// <summary>Off, the widget is drawn greyed; a widget that shows whose it is keeps its look while off.</summary>
    public bool greyWhenDisabled = true;

    public bool isHovered { get; private set; }

    public bool isPressed { get; private set; }

    /// <summary>Interactable itself and under no CanvasGroup that turns interaction off.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var o = gameObject; o != null; o = o.parent)
        {
            var group = o.GetComponent<CanvasGroup>();
            if (group != null && group.enabled && !group.interactable) return false;
        }
        return true;
    }

    public SelectionState currentState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPressed ? SelectionState.Pressed
        : isHovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The state the widget is drawn in: its state, except that an off widget that keeps its look is drawn as normal.</summary>
    public SelectionState lookState => currentState is SelectionState.Disabled && !greyWhenDisabled ? SelectionState.Normal : currentState;

    public virtual void OnPointerEnter(PointerEventData e) => isHovered = true;

    public virtual void OnPointerExit(PointerEventData e) => isHovered = false;

    public virtual void OnPointerDown(PointerEventData e) => isPressed = IsInteractable();

    public virtual void OnPointerUp(PointerEventData e) => isPressed = false;

    protected override void OnDisable()
    {
        isHovered = false;
        isPressed = false;
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        isHovered = false;
        isPressed = false;
    }
}
