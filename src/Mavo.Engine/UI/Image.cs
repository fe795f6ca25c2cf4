namespace Mavo.Engine;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite (or a plain colour box when there is none), optionally rounded or partly filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Share of the image drawn when filled, 0 to 1.</summary>
    public float fillAmount = 1f;

    /// <summary>Where a radial fill starts, in degrees clockwise from twelve o'clock.</summary>
    public float fillStartAngle;

    /// <summary>Corner radius in reference pixels; the renderer rounds the box.</summary>
    public float cornerRadius;

    /// <summary>Draws the picture at its own aspect ratio inside the rectangle.</summary>
    public bool preserveAspect;

    /// <summary>Draws as a circle/ellipse (round number buttons, avatars).</summary>
    public bool round;

    /// <summary>A line around the shape, in reference pixels (0 = none).</summary>
    public float outlineWidth;
    public Color outlineColor = Color.clear;
}
