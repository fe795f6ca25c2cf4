namespace Mavo.Engine;

/// <summary>Whole-file writes that either land completely or not at all: a temporary file, flushed, then renamed over.</summary>
internal static class AtomicFile
{
    /// <summary>Test seam: runs after the temporary file is written and before it replaces the real one.</summary>
    internal static Action<string>? BeforeReplace;

    internal static void Write(string path, byte[] bytes, bool ownerOnly)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        BeforeReplace?.Invoke(temp);
        File.Move(temp, path, overwrite: true);
    }

    internal static byte[]? ReadIfExists(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;
}
