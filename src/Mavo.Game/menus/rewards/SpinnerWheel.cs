using Mavo.Engine;

namespace Mavo.Game.Menus;

/// <summary>
/// The reward wheel as drawn: coloured segments with their labels about one centre, turned by
/// <see cref="localZ"/> degrees (counter-clockwise, as a z rotation turns, kept in 0 to 360).
/// The labels stay upright and travel with their segments.
/// </summary>
public sealed class SpinnerWheel : Behaviour
{
    public readonly List<Image> segments = new();
    public readonly List<RectTransform> labels = new();
    public float radius;
    public float labelRadius;
    public Vector2 labelSize;

    private float _z;

    public float localZ
    {
        get => _z;
        set
        {
            _z = ((value % 360f) + 360f) % 360f;
            Apply();
        }
    }

    /// <summary>Turns the wheel about its centre by <paramref name="degrees"/>, positive counter-clockwise.</summary>
    public void Rotate(float degrees) => localZ = _z + degrees;

    public void Apply()
    {
        var share = segments.Count == 0 ? 0 : 360f / segments.Count;
        for (var i = 0; i < segments.Count; i++) segments[i].fillStartAngle = i * share - _z;
        for (var i = 0; i < labels.Count; i++)
        {
            var angle = (i * share + share / 2 - _z) * MathF.PI / 180f;
            labels[i].PlaceTopLeft(
                radius + labelRadius * MathF.Sin(angle) - labelSize.x / 2,
                radius - labelRadius * MathF.Cos(angle) - labelSize.y / 2,
                labelSize.x, labelSize.y);
        }
    }
}
