namespace Mavo.Engine.Raylib.Window;

/// <summary>
/// How the fixed reference canvas sits in a window of any size: scaled uniformly to fit and
/// centred, with bars on the two sides that are left over.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public const float ReferenceWidth = Screen.width;
    public const float ReferenceHeight = Screen.height;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
            return new Letterbox(0, 0, 0);
        var scale = MathF.Min(windowWidth / ReferenceWidth, windowHeight / ReferenceHeight);
        return new Letterbox(scale,
            (windowWidth - ReferenceWidth * scale) / 2,
            (windowHeight - ReferenceHeight * scale) / 2);
    }

    public Vector2 ToWindow(Vector2 reference) => new(OffsetX + reference.x * Scale, OffsetY + reference.y * Scale);

    /// <summary>A window point in reference units; points in the bars land outside 0..1280 × 0..720.</summary>
    public Vector2 ToReference(Vector2 window) =>
        Scale <= 0 ? new Vector2(-1, -1) : new Vector2((window.x - OffsetX) / Scale, (window.y - OffsetY) / Scale);
}
