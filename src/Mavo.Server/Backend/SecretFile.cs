using System.Text;

namespace Mavo.Server.Backend;

/// <summary>A secret the server made for itself, kept in a file only its owner can read (mode 0600).</summary>
public static class SecretFile
{
    public static string ReadOrCreate(string path, Func<string> create)
    {
        if (File.Exists(path)) return File.ReadAllText(path, Encoding.UTF8).Trim();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var secret = create();
        // Written in full under another name first, so a crash never leaves a half-written secret in place.
        var draft = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(draft, options))
        {
            stream.Write(Encoding.UTF8.GetBytes(secret + "\n"));
            stream.Flush(flushToDisk: true);
        }
        try
        {
            File.Move(draft, path, overwrite: false);
            return secret;
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process made it first: theirs is the one in use.
            File.Delete(draft);
            return File.ReadAllText(path, Encoding.UTF8).Trim();
        }
    }
}
