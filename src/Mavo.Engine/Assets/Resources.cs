using System.Text.Json;

namespace Mavo.Engine;

/// <summary>Supplies assets by path; return null when the path is not yours.</summary>
public interface IResourceProvider
{
    object? Load(string path, Type type);
}

/// <summary>Small text or data files (JSON records and the like).</summary>
public sealed class TextAsset
{
    public TextAsset(string text) => this.text = text;

    public string text { get; }
}

/// <summary>
/// Assets by path such as "Avatars/3" or "Bots/12": providers the game registers are asked in order, newest
/// first; results are cached per path and type.
/// </summary>
public static class Resources
{
    private static readonly List<IResourceProvider> Providers = new();
    private static readonly Dictionary<(string, Type), object?> Cache = new();

    public static void AddProvider(IResourceProvider provider)
    {
        Providers.Insert(0, provider ?? throw new ArgumentNullException(nameof(provider)));
        Cache.Clear();
    }

    /// <summary>Serves files under <paramref name="root"/>: "Avatars/3" → Avatars/3.png (or .jpg/.wav/.json/.txt).</summary>
    public static void AddFolder(string root) => AddProvider(new FolderResourceProvider(root));

    /// <summary>Serves one kind of asset under a path prefix from code, e.g. ("Bots/", n => record n).</summary>
    public static void Add<T>(string prefix, Func<string, T?> load) where T : class => AddProvider(new PrefixProvider<T>(prefix, load));

    public static void Clear()
    {
        Providers.Clear();
        Cache.Clear();
    }

    public static T? Load<T>(string path) where T : class
    {
        if (!IsSafePath(path)) return null;
        var key = (path, typeof(T));
        if (Cache.TryGetValue(key, out var cached)) return (T?)cached;
        T? found = null;
        foreach (var provider in Providers)
        {
            found = provider.Load(path, typeof(T)) as T;
            if (found != null) break;
        }
        Cache[key] = found;
        return found;
    }

    /// <summary>Relative paths of plain names only: no "..", no roots, no backslashes.</summary>
    internal static bool IsSafePath(string path) =>
        !string.IsNullOrEmpty(path) && !path.Contains('\\') && !path.StartsWith('/') && !Path.IsPathRooted(path)
        && Array.TrueForAll(path.Split('/'), part => part.Length > 0 && part != "." && part != "..");

    private sealed class PrefixProvider<T>(string prefix, Func<string, T?> load) : IResourceProvider where T : class
    {
        public object? Load(string path, Type type) =>
            type.IsAssignableFrom(typeof(T)) && path.StartsWith(prefix, StringComparison.Ordinal) ? load(path[prefix.Length..]) : null;
    }
}

internal sealed class FolderResourceProvider(string root) : IResourceProvider
{
    public object? Load(string path, Type type)
    {
        if (type == typeof(Texture) || type == typeof(Sprite))
        {
            var bytes = Read(path, ".png", ".jpg", ".jpeg");
            var texture = bytes == null ? null : Texture.Decode(bytes);
            if (texture == null) return null;
            texture.name = path;
            return type == typeof(Texture) ? texture : Sprite.Create(texture);
        }
        if (type == typeof(AudioClip))
        {
            var bytes = Read(path, ".wav");
            return bytes == null ? null : AudioClip.FromWav(path, bytes);
        }
        var text = Read(path, ".json", ".txt");
        if (text == null) return null;
        if (type == typeof(TextAsset)) return new TextAsset(System.Text.Encoding.UTF8.GetString(text));
        try
        {
            return JsonSerializer.Deserialize(text, type);
        }
        catch (JsonException e)
        {
            Debug.LogWarning($"Resource {path} is not a valid {type.Name}: {e.Message}");
            return null;
        }
    }

    private byte[]? Read(string path, params string[] extensions)
    {
        foreach (var ext in extensions)
        {
            var file = Path.Combine(root, path + ext);
            if (File.Exists(file)) return File.ReadAllBytes(file);
        }
        return null;
    }
}
