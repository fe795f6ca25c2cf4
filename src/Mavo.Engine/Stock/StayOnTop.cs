namespace Mavo.Engine;

/// <summary>
/// Keeps a kept-across-loads root drawn over the screens: whenever a screen's root, or a root of a
/// lower <see cref="layer"/>, lies after it, it moves itself to the end of the drawing order.
/// </summary>
public sealed class StayOnTop : Behaviour
{
    public int layer;

    protected override void Update()
    {
        var roots = Hierarchy.Roots;
        var seen = false;
        foreach (var root in roots)
        {
            if (root == gameObject)
            {
                seen = true;
                continue;
            }
            if (seen && (root.GetComponent<StayOnTop>() is not { } other || other.layer < layer))
            {
                transform.SetAsLastSibling();
                return;
            }
        }
    }
}
