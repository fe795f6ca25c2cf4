namespace Mavo.Engine;

/// <summary>
/// Sizes its object to what its layout group needs (a scroll view's content), or else to what its text needs
/// (a message that grows with its lines; fitting the width puts the text on one line).
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    /// <summary>The fitters on active objects, which the layout pass visits.</summary>
    internal static readonly List<ContentSizeFitter> Live = new();

    public bool fitWidth;
    public bool fitHeight = true;

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);

    internal void Fit(LayoutGroup? group)
    {
        Vector2 preferred;
        if (group != null) preferred = group.PreferredSize();
        else if (GetComponent<Text>() is { } text) preferred = text.PreferredSize(fitWidth ? float.PositiveInfinity : transform.sizeDelta.x);
        else return;
        var size = transform.sizeDelta;
        if (fitWidth) size.x = preferred.x;
        if (fitHeight) size.y = preferred.y;
        transform.sizeDelta = size;
    }
}
