namespace Mavo.Engine;

/// <summary>Lets pointer hits count only while the object is actually shown (not faded out or see-through).</summary>
public sealed class HitOnlyWhenShown : Behaviour, IRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        var graphic = GetComponent<Graphic>();
        return graphic != null && graphic.enabled && graphic.EffectiveAlpha() > 0.01f;
    }
}
