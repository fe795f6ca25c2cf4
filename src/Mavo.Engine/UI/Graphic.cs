namespace Mavo.Engine;

/// <summary>Something drawn in its object's rectangle.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;

    /// <summary>Whether the pointer can hit this graphic (and so the widget it belongs to).</summary>
    public bool raycastTarget = true;

    /// <summary>Colour alpha times the alpha of every CanvasGroup above, for drawing.</summary>
    public float EffectiveAlpha()
    {
        var alpha = color.a;
        for (var o = gameObject; o != null; o = o.parent)
        {
            var group = o.GetComponent<CanvasGroup>();
            if (group != null && group.enabled) alpha *= group.alpha;
        }
        return alpha;
    }
}
