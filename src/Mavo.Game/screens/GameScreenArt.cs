using Mavo.Engine;
using Mavo.Game.Menus;

namespace Mavo.Game.Screens;

/// <summary>
/// Pictures and sounds the "Game" screen draws itself when the game ships none: the felt, the
/// built-in avatars, the eye icons of the password fields and the collect chime.
/// </summary>
public static class GameScreenArt
{
    private const int AvatarSize = 128;
    private const int FeltWidth = 320;
    private const int FeltHeight = 180;

    public static Sprite EyeOpen { get; } = Eye(open: true);

    public static Sprite EyeClosed { get; } = Eye(open: false);

    /// <summary>The window's felt, lit in the middle, for a panel that must hide what lies under it.</summary>
    public static Sprite Felt { get; } = FeltPicture();

    /// <summary>Makes "Avatars/1" to "Avatars/12" available unless the game's resources already hold them.</summary>
    public static void EnsureAvatars()
    {
        if (Resources.Load<Sprite>(AvatarRules.ResourcePath(1)) != null) return;
        var drawn = new Dictionary<string, Sprite>();
        Resources.Add<Sprite>("Avatars/", number =>
        {
            if (!int.TryParse(number, out var index) || index < 1 || index > AvatarRules.Count) return null;
            if (!drawn.TryGetValue(number, out var sprite)) drawn[number] = sprite = Avatar(index);
            return sprite;
        });
    }

    private static Sprite Avatar(int index)
    {
        var skin = GameScreenStyle.Avatars[(index - 1) % GameScreenStyle.Avatars.Count];
        var texture = new Texture(AvatarSize, AvatarSize);
        const float c = AvatarSize / 2f;
        for (var y = 0; y < AvatarSize; y++)
        {
            for (var x = 0; x < AvatarSize; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var pixel = d > c ? Color.clear : d > c - 6 ? Palette.Gold : d > c - 8 ? Palette.GoldDark : skin;
                // Eyes, and a smile whose width differs per avatar so each face is its own.
                if (IsDot(x, y, c - 20, c - 14, 9) || IsDot(x, y, c + 20, c - 14, 9)) pixel = Color.FromBytes(30, 30, 40);
                var smile = MathF.Abs(MathF.Sqrt(dx * dx + (dy - 4) * (dy - 4)) - (18 + index % 4 * 4)) < 3 && dy > 12;
                if (smile) pixel = Color.FromBytes(30, 30, 40);
                texture.SetPixel(x, y, pixel);
            }
        }
        var sprite = Sprite.Create(texture);
        sprite.name = AvatarRules.ResourcePath(index);
        return sprite;
    }

    private static bool IsDot(int x, int y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    private static Sprite Eye(bool open)
    {
        const int size = 48;
        var texture = new Texture(size, size);
        const float c = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x - c) / 20f;
                var dy = (y - c) / 11f;
                var lens = dx * dx + dy * dy <= 1;
                var pupil = IsDot(x, y, c, c, 6);
                var slash = !open && MathF.Abs(x - y) < 2.5f;
                // The slash is dark across the gold lens and light beyond it, so it reads on any card.
                var pixel = slash ? lens ? Palette.Ink : Palette.Ivory : pupil && open ? Palette.Ink : lens ? Palette.Gold : Color.clear;
                texture.SetPixel(x, y, pixel);
            }
        }
        var sprite = Sprite.Create(texture);
        sprite.name = open ? "Eye/Open" : "Eye/Closed";
        return sprite;
    }

    private static Sprite FeltPicture()
    {
        var texture = new Texture(FeltWidth, FeltHeight);
        var nap = new System.Random(1234);
        for (var y = 0; y < FeltHeight; y++)
        {
            for (var x = 0; x < FeltWidth; x++)
            {
                var dx = (x - FeltWidth * 0.5f) / (FeltWidth * 0.62f);
                var dy = (y - FeltHeight * 0.42f) / (FeltHeight * 0.75f);
                var light = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                light = light * light * (3 - 2 * light);
                var grain = 1 + (float)(nap.NextDouble() - 0.5) * 0.06f;
                var c = Color.Lerp(Palette.FeltEdge, Palette.FeltCentre, light);
                texture.SetPixel(x, y, new Color(c.r * grain, c.g * grain, c.b * grain));
            }
        }
        var sprite = Sprite.Create(texture);
        sprite.name = "Felt";
        return sprite;
    }

    /// <summary>A short rising chime for collecting a reward.</summary>
    public static AudioClip CollectChime()
    {
        const int rate = 22050;
        var samples = new float[rate * 2 / 5];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)rate;
            var frequency = t < 0.2f ? 660f : 990f;
            var fade = 1f - i / (float)samples.Length;
            samples[i] = 0.3f * fade * MathF.Sin(2 * MathF.PI * frequency * t);
        }
        return new AudioClip("Collect", samples, 1, rate);
    }
}
