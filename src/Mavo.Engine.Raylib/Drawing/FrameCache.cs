using static Raylib_cs.Raylib;

namespace Mavo.Engine.Raylib.Drawing;

using FramebufferAttachTextureType = Raylib_cs.FramebufferAttachTextureType;
using FramebufferAttachType = Raylib_cs.FramebufferAttachType;
using PixelFormat = Raylib_cs.PixelFormat;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RenderTexture2D = Raylib_cs.RenderTexture2D;
using Rlgl = Raylib_cs.Rlgl;
using Shader = Raylib_cs.Shader;
using Texture2D = Raylib_cs.Texture2D;
using WindowPoint = System.Numerics.Vector2;

/// <summary>
/// Keeps the last frame in an off-screen picture and redraws only the boxes of it that changed, then
/// copies it to the window. Software OpenGL pays for every pixel filled, and most of a screen (the
/// felt, panels, the board) stays the same from one frame to the next.
/// </summary>
public sealed class FrameCache(RoundMask roundMask) : IDisposable
{
    /// <summary>
    /// Copies the kept frame as it is: without the tint of the stock shader software OpenGL
    /// fills the window nearly twice as fast.
    /// </summary>
    const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    readonly Shader copy = LoadShaderFromMemory(null!, CopyFragment);
    RenderTexture2D target;
    bool hasTarget;

    /// <summary>Pixels drawn again into the kept frame since start, and the frames presented.</summary>
    public long RedrawnPixels { get; private set; }
    public long CommandsDrawn { get; private set; }
    public long CommandsRecorded { get; private set; }
    public int Frames { get; private set; }

    /// <summary>Frames that were shown: the others changed nothing.</summary>
    public int Shown { get; private set; }

    /// <summary>
    /// The boxes of the kept frame that <paramref name="list"/> changes (all of it for a new window
    /// size); none when the window already shows this frame. Ends the list's frame.
    /// </summary>
    public IReadOnlyList<PixelBox> Changes(DrawList list)
    {
        var window = list.Window;
        if (!hasTarget || target.Texture.Width != window.Width || target.Texture.Height != window.Height)
            list.Tiles.Invalidate();
        Frames++;
        CommandsRecorded += list.Commands.Count;
        return list.Tiles.Changes();
    }

    /// <summary>Brings the kept frame up to date with <paramref name="list"/>'s <paramref name="changes"/> and draws it over the whole window.</summary>
    public void Present(DrawList list, IReadOnlyList<PixelBox> changes)
    {
        var window = list.Window;
        if (window.IsEmpty) return;
        if (!hasTarget || target.Texture.Width != window.Width || target.Texture.Height != window.Height)
        {
            Release();
            target = Create(window.Width, window.Height);
            hasTarget = true;
        }
        Shown++;
        if (changes.Count > 0)
        {
            BeginTextureMode(target);
            foreach (var box in changes)
                Redraw(list.Commands, box);
            EndTextureMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        BeginShaderMode(copy);
        // The kept picture is upside down, as off-screen pictures are in OpenGL.
        DrawTexturePro(target.Texture, new Rectangle(0, 0, window.Width, -window.Height), new Rectangle(0, 0, window.Width, window.Height),
            WindowPoint.Zero, 0, new RColor(255, 255, 255, 255));
        EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    void Redraw(IReadOnlyList<DrawCommand> commands, PixelBox box)
    {
        RedrawnPixels += (long)box.Width * box.Height;
        var scissor = new PixelBox(0, 0, 0, 0);
        for (var i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            if (!command.Area.Overlaps(box)) continue;
            var clip = command.Clip.Intersect(box);
            if (clip.IsEmpty) continue;
            if (clip != scissor)
            {
                BeginScissorMode(clip.X, clip.Y, clip.Width, clip.Height);
                scissor = clip;
            }
            Draw(command);
            CommandsDrawn++;
        }
        EndScissorMode();
    }

    void Draw(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.Clear:
                Rlgl.DrawRenderBatchActive();
                ClearBackground(c.Colour);
                break;
            case DrawKind.OpaqueTexture:
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                DrawTexturePro(c.Texture, c.Source, c.Target, WindowPoint.Zero, 0, c.Colour);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                break;
            case DrawKind.Texture:
                DrawTexturePro(c.Texture, c.Source, c.Target, WindowPoint.Zero, 0, c.Colour);
                break;
            case DrawKind.Rectangle:
                DrawRectangleRec(c.Target, c.Colour);
                break;
            case DrawKind.RoundedOutline:
                DrawRectangleRoundedLinesEx(c.Target, c.From, 0, c.Size, c.Colour);
                break;
            case DrawKind.Sector:
                DrawCircleSector(new WindowPoint(c.Target.X, c.Target.Y), c.Size, c.From, c.To, 48, c.Colour);
                break;
            case DrawKind.Triangle:
                DrawTriangle(new WindowPoint(c.Source.X, c.Source.Y), new WindowPoint(c.Source.Width, c.Source.Height),
                    new WindowPoint(c.Target.X, c.Target.Y), c.Colour);
                break;
            case DrawKind.Glyph:
                DrawTextCodepoint(c.Font, c.Codepoint, new WindowPoint(c.Target.X, c.Target.Y), c.Size, c.Colour);
                break;
            case DrawKind.RoundTexture:
                roundMask.Draw(c.Texture, c.Source, c.Target, c.Colour);
                break;
        }
    }

    /// <summary>A colour-only off-screen frame: nothing here tests depth, so none is kept.</summary>
    static unsafe RenderTexture2D Create(int width, int height)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        var colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
            throw new InvalidOperationException("the off-screen frame could not be made");
        return new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    void Release()
    {
        if (!hasTarget) return;
        Rlgl.UnloadFramebuffer(target.Id);
        Rlgl.UnloadTexture(target.Texture.Id);
        hasTarget = false;
    }

    public void Dispose()
    {
        Release();
        UnloadShader(copy);
    }
}
