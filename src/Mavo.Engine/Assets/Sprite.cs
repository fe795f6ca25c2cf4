namespace Mavo.Engine;

/// <summary>A rectangle of a texture (in texture pixels, origin top-left) with a pivot.</summary>
public sealed class Sprite
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
    }

    public Texture texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public string name { get; set; } = "";

    /// <summary>Cuts a sprite; the rectangle is clamped to the texture so it never reads outside it.</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var clamped = rect.Intersect(new Rect(0, 0, texture.width, texture.height));
        if (clamped.width <= 0 || clamped.height <= 0) clamped = new Rect(0, 0, texture.width, texture.height);
        return new Sprite(texture, clamped, pivot) { name = texture.name };
    }

    public static Sprite Create(Texture texture) => Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.half);
}
