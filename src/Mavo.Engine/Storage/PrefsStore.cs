using System.Text.Json;

namespace Mavo.Engine;

/// <summary>
/// The local preference store: int and text values by case-sensitive key, written to a file in the profile's
/// folder atomically on every change. Protected keys (credentials) never reach that file: they live in the
/// SecureStore, and a protected value found in the plain file is moved there when the store opens.
/// </summary>
public sealed class PrefsStore
{
    private const string FileName = "prefs.json";

    private sealed class FileData
    {
        public Dictionary<string, int> ints { get; set; } = new();
        public Dictionary<string, string> strings { get; set; } = new();
    }

    private readonly string? _path;
    private readonly FileData _data;
    private readonly HashSet<string> _protected;

    private PrefsStore(string? path, FileData data, SecureStore secure, IEnumerable<string> protectedKeys)
    {
        _path = path;
        _data = data;
        this.secure = secure;
        _protected = new HashSet<string>(protectedKeys, StringComparer.Ordinal);
        MoveProtectedValues();
    }

    public SecureStore secure { get; }

    public static PrefsStore InMemory(IEnumerable<string> protectedKeys) =>
        new(null, new FileData(), SecureStore.InMemory(), protectedKeys);

    /// <summary>Opens (or creates) the store kept in <paramref name="directory"/>.</summary>
    public static PrefsStore Open(string directory, IEnumerable<string> protectedKeys)
    {
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, FileName);
        return new PrefsStore(path, Load(path), SecureStore.Open(directory), protectedKeys);
    }

    /// <summary>Opens the store of a named profile in the user's config folder.</summary>
    public static PrefsStore OpenProfile(string? profile, IEnumerable<string> protectedKeys) =>
        Open(ProfileFolder.For(profile), protectedKeys);

    public bool HasKey(string key) =>
        _protected.Contains(key) ? secure.Has(key) : _data.ints.ContainsKey(key) || _data.strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _data.ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "")
    {
        if (_protected.Contains(key)) return secure.Has(key) ? secure.Get(key) : defaultValue;
        return _data.strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        if (_protected.Contains(key)) throw new InvalidOperationException($"'{key}' is a protected text value.");
        _data.strings.Remove(key);
        if (_data.ints.TryGetValue(key, out var old) && old == value) return;
        _data.ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_protected.Contains(key))
        {
            secure.Set(key, value);
            return;
        }
        _data.ints.Remove(key);
        if (_data.strings.TryGetValue(key, out var old) && old == value) return;
        _data.strings[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_protected.Contains(key))
        {
            secure.Delete(key);
            return;
        }
        if (_data.ints.Remove(key) | _data.strings.Remove(key)) Save();
    }

    private void MoveProtectedValues()
    {
        var moved = false;
        foreach (var key in _protected)
        {
            if (_data.strings.Remove(key, out var plain))
            {
                secure.Set(key, plain);
                moved = true;
            }
            moved |= _data.ints.Remove(key);
        }
        if (moved) Save();
    }

    private void Save()
    {
        if (_path == null) return;
        try
        {
            AtomicFile.Write(_path, JsonSerializer.SerializeToUtf8Bytes(_data), ownerOnly: true);
        }
        catch (IOException e)
        {
            // The values stay in memory and the next change writes them all again.
            Debug.LogWarning("Preferences could not be saved: " + e.Message);
        }
    }

    private static FileData Load(string path)
    {
        var bytes = AtomicFile.ReadIfExists(path);
        if (bytes == null) return new FileData();
        try
        {
            return JsonSerializer.Deserialize<FileData>(bytes) ?? new FileData();
        }
        catch (JsonException)
        {
            var aside = path + ".damaged";
            File.Copy(path, aside, overwrite: true);
            Debug.LogWarning("The preference file was damaged; it was kept as " + aside + " and the preferences start empty.");
            return new FileData();
        }
    }
}
