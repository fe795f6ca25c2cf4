/*
 * Compiles a fragment shader once in the constructor and reuses it in Draw, which tells it through
 * the region uniform which part of the texture is being shown. Raylib's window must be open before
 * an instance is built, and Draw must not follow Dispose.
 */
using static Raylib_cs.Raylib;

namespace Mavo.Engine.Raylib.Drawing;

using Rectangle = Raylib_cs.Rectangle;
using Shader = Raylib_cs.Shader;
using ShaderUniformDataType = Raylib_cs.ShaderUniformDataType;
using Texture2D = Raylib_cs.Texture2D;
using WindowPoint = System.Numerics.Vector2;
using Vector4 = System.Numerics.Vector4;

/// <summary>Draws a picture cut to the ellipse of its rectangle, with a smooth rim (round avatars from square photos).</summary>
public sealed class RoundMask : IDisposable
{
    /// <summary>
    /// Texture coordinates are rescaled so r is 0 at the middle and 1 where the ellipse touches the
    /// edges; a corner gives about 1.41 and vanishes. fwidth makes the rim about one screen pixel
    /// wide at any scale.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 region;
        out vec4 finalColor;
        void main()
        {
            vec2 inside = (fragTexCoord - region.xy) / region.zw - 0.5;
            float r = length(inside) * 2.0;
            float rim = max(fwidth(r), 0.0001);
            float keep = 1.0 - smoothstep(1.0 - rim, 1.0, r);
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(texel.rgb, texel.a * keep);
        }
        """;

    readonly Shader shader;
    readonly int region;

    public RoundMask()
    {
        shader = LoadShaderFromMemory(null!, Fragment);
        region = GetShaderLocation(shader, "region");
    }

    public void Draw(Texture2D texture, Rectangle source, Rectangle window, Raylib_cs.Color tint)
    {
        // Entering and leaving shader mode flushes raylib's batch, so the picture is drawn while
        // its own region is still set.
        BeginShaderMode(shader);
        SetShaderValue(shader, region,
            new Vector4(source.X / texture.Width, source.Y / texture.Height, source.Width / texture.Width, source.Height / texture.Height),
            ShaderUniformDataType.Vec4);
        DrawTexturePro(texture, source, window, WindowPoint.Zero, 0, tint);
        EndShaderMode();
    }

    public void Dispose() => UnloadShader(shader);
}
