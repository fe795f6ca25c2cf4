using System.Runtime.CompilerServices;
using static Raylib_cs.Raylib;

namespace Mavo.Engine.Raylib.Rendering;

using PixelFormat = Raylib_cs.PixelFormat;
using RImage = Raylib_cs.Image;
using Texture2D = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;
using TextureWrap = Raylib_cs.TextureWrap;

/// <summary>
/// The engine's pictures on the graphics card: uploaded the first time they are drawn, again when
/// their pixels change, and freed once the engine no longer holds them.
/// </summary>
public sealed class TextureCache : IDisposable
{
    sealed class Entry(WeakReference<Texture> owner, Texture2D gpu, int version)
    {
        public WeakReference<Texture> Owner { get; } = owner;
        public Texture2D Gpu { get; set; } = gpu;
        public int Version { get; set; } = version;
    }

    readonly ConditionalWeakTable<Texture, Entry> byTexture = new();
    readonly List<Entry> entries = new();

    /// <summary>How many pictures have been uploaded, new or changed, since start.</summary>
    public int Uploads { get; private set; }

    public Texture2D Get(Texture texture)
    {
        if (byTexture.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.version) return entry.Gpu;
            UnloadTexture(entry.Gpu);
            entry.Gpu = Upload(texture);
            entry.Version = texture.version;
            return entry.Gpu;
        }
        entry = new Entry(new WeakReference<Texture>(texture), Upload(texture), texture.version);
        byTexture.Add(texture, entry);
        entries.Add(entry);
        return entry.Gpu;
    }

    /// <summary>Frees the uploads of pictures the engine has let go of.</summary>
    public void Sweep()
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].Owner.TryGetTarget(out _)) continue;
            UnloadTexture(entries[i].Gpu);
            entries.RemoveAt(i);
        }
    }

    unsafe Texture2D Upload(Texture texture)
    {
        Uploads++;
        fixed (byte* pixels = texture.pixels)
        {
            var image = new RImage
            {
                Data = pixels,
                Width = texture.width,
                Height = texture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = LoadTextureFromImage(image);
            GenTextureMipmaps(ref gpu);
            SetTextureFilter(gpu, TextureFilter.Bilinear);
            SetTextureWrap(gpu, TextureWrap.Clamp);
            return gpu;
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries)
            UnloadTexture(entry.Gpu);
        entries.Clear();
    }
}
