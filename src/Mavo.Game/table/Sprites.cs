using Mavo.Engine;

namespace Mavo.Game.Table;

/// <summary>The two currency icons, drawn in code: a gold coin for Mavo, a red one for club Mavo.</summary>
public static class Sprites
{
    private static Sprite? _coin;
    private static Sprite? _clubCoin;

    public static Sprite Coin => _coin ??= Disk(Color.FromBytes(240, 196, 64), Color.FromBytes(176, 128, 24));

    public static Sprite ClubCoin => _clubCoin ??= Disk(Color.FromBytes(213, 50, 74), Color.FromBytes(140, 24, 44));

    private static Sprite Disk(Color face, Color rim)
    {
        const int size = 48;
        var texture = new Texture(size, size);
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                texture.SetPixel(x, y, d > c ? Color.clear : d > c - 5 ? rim : face);
            }
        return Sprite.Create(texture);
    }
}
