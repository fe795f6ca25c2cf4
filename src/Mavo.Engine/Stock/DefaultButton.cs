namespace Mavo.Engine;

/// <summary>
/// Marks a button as its form's one action: Enter in a field of the form presses it as a click
/// would, so a button that is off is not pressed. The form is the button's parent, or only
/// <see cref="fields"/> when they are set (a panel with two actions).
/// </summary>
public sealed class DefaultButton : Behaviour
{
    public InputField[]? fields;

    /// <summary>Presses the button that serves <paramref name="field"/>; false when none does or it is off.</summary>
    internal static bool PressFor(InputField field)
    {
        var button = Named(field) ?? Nearest(field);
        return button != null && button.Press();
    }

    private static Button? Named(InputField field)
    {
        foreach (var o in Hierarchy.AllObjects())
            if (o.GetComponent<DefaultButton>() is { isActiveAndEnabled: true, fields: { } listed } && Array.IndexOf(listed, field) >= 0)
                return o.GetComponent<Button>();
        return null;
    }

    /// <summary>The form's own button: the nearest panel above the field with one among its children.</summary>
    private static Button? Nearest(InputField field)
    {
        for (var panel = field.gameObject.parent; panel != null; panel = panel.parent)
            foreach (var child in panel.children)
                if (child.activeSelf && child.GetComponent<DefaultButton>() is { isActiveAndEnabled: true, fields: null })
                    return child.GetComponent<Button>();
        return null;
    }
}
