/*
 * Keeps secrets in a dictionary and rewrites the whole set, encrypted, to one file when it
 * changes. Open gets the key first and then decrypts the data file with it, so the two files only
 * work as a pair; afterwards reads come from memory. Save and Decrypt share one byte layout and
 * must change together. A store without a directory skips saving.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Mavo.Engine;

/// <summary>
/// Credentials encrypted at rest with AES-GCM under a per-user key file readable only by its owner. Values are
/// never logged; a damaged store is reported without its content and starts empty.
/// </summary>
public sealed class SecureStore
{
    private const string KeyFileName = "secure.key";
    private const string DataFileName = "secure.bin";
    private const byte FormatVersion = 1;
    /// <summary>
    /// Authenticated with the data but not stored in the file, so decryption must supply the same
    /// bytes; changing this text makes existing files unreadable.
    /// </summary>
    private static readonly byte[] AssociatedData = Encoding.ASCII.GetBytes("Mavo secure store 1");

    private readonly string? _directory;
    private readonly byte[] _key;
    private readonly Dictionary<string, string> _values;

    private SecureStore(string? directory, byte[] key, Dictionary<string, string> values)
    {
        _directory = directory;
        _key = key;
        _values = values;
    }

    /// <summary>A store that lives only in this process (tests, or when no folder can be used).</summary>
    public static SecureStore InMemory() => new(null, RandomNumberGenerator.GetBytes(32), new Dictionary<string, string>());

    public static SecureStore Open(string directory)
    {
        Directory.CreateDirectory(directory);
        var key = LoadOrCreateKey(Path.Combine(directory, KeyFileName));
        var values = Decrypt(AtomicFile.ReadIfExists(Path.Combine(directory, DataFileName)), key);
        return new SecureStore(directory, key, values);
    }

    public bool Has(string key) => _values.ContainsKey(key);

    public string Get(string key) => _values.TryGetValue(key, out var v) ? v : "";

    public void Set(string key, string value)
    {
        // Null is stored as empty text, so Has returns true for the key afterwards.
        _values[key] = value ?? "";
        Save();
    }

    public void Delete(string key)
    {
        if (_values.Remove(key)) Save();
    }

    private void Save()
    {
        if (_directory == null) return;
        var plain = JsonSerializer.SerializeToUtf8Bytes(_values);
        // Each save needs a fresh nonce, because AES-GCM must not repeat one under the same key
        // and the key stays the same between saves.
        var nonce = RandomNumberGenerator.GetBytes(12);
        var tag = new byte[16];
        var cipher = new byte[plain.Length];
        using (var aes = new AesGcm(_key, tag.Length))
            aes.Encrypt(nonce, plain, cipher, tag, AssociatedData);
        CryptographicOperations.ZeroMemory(plain);
        // The version is at 0, the nonce at 1 to 12, the tag at 13 to 28 and the cipher text from
        // 29. GCM keeps the length, so 50 plain bytes make a 79-byte blob.
        var blob = new byte[1 + nonce.Length + tag.Length + cipher.Length];
        blob[0] = FormatVersion;
        nonce.CopyTo(blob, 1);
        tag.CopyTo(blob, 13);
        cipher.CopyTo(blob, 29);
        try
        {
            AtomicFile.Write(Path.Combine(_directory, DataFileName), blob, ownerOnly: true);
        }
        catch (IOException e)
        {
            // The values stay in memory and the next change writes them all again.
            Debug.LogWarning("The secure store could not be saved: " + e.GetType().Name);
        }
    }

    private static Dictionary<string, string> Decrypt(byte[]? blob, byte[] key)
    {
        // No file yet means a new store, so nothing is logged.
        if (blob == null) return new Dictionary<string, string>();
        try
        {
            // 29 is the header, 1 + 12 + 16. The throw is caught below, so an unknown format ends
            // like a failed tag check: a warning and an empty store.
            if (blob.Length < 29 || blob[0] != FormatVersion) throw new CryptographicException("Unknown secure store format.");
            var plain = new byte[blob.Length - 29];
            using (var aes = new AesGcm(key, 16))
                aes.Decrypt(blob.AsSpan(1, 12), blob.AsSpan(29), blob.AsSpan(13, 16), plain, AssociatedData);
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? new Dictionary<string, string>();
            CryptographicOperations.ZeroMemory(plain);
            return values;
        }
        catch (Exception e) when (e is CryptographicException or JsonException)
        {
            Debug.LogWarning("The secure store could not be read and starts empty: " + e.GetType().Name);
            return new Dictionary<string, string>();
        }
    }

    private static byte[] LoadOrCreateKey(string path)
    {
        if (File.Exists(path))
        {
            if (!OperatingSystem.IsWindows())
            {
                const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                // Looks for bits beyond owner read and write: mode 644 leaves 044 and is narrowed,
                // 600 leaves 0 and passes.
                if ((File.GetUnixFileMode(path) & ~ownerOnly) != 0)
                {
                    Debug.LogWarning("The secure store key was readable by others; its access is now owner-only.");
                    File.SetUnixFileMode(path, ownerOnly);
                }
            }
            var existing = File.ReadAllBytes(path);
            // Any other length falls through to a new key, which cannot decrypt the existing data
            // file, so Open then starts empty.
            if (existing.Length == 32) return existing;
            Debug.LogWarning("The secure store key was damaged; a new key is made and saved secrets are lost.");
        }
        var key = RandomNumberGenerator.GetBytes(32);
        // Saved before it is returned, and a failure here leaves Open by exception, so no secret
        // is encrypted under a key that was not stored.
        AtomicFile.Write(path, key, ownerOnly: true);
        return key;
    }
}
