using System.Globalization;
using System.Runtime.InteropServices;

namespace Mavo.Engine.Raylib.Window;

/// <summary>
/// Lets go of the pages of the shader compiler that software OpenGL loads (LLVM, some 55 MB): it
/// compiles a screen's shaders in its first frames and then lies idle. Only mappings that hold nothing
/// but the file's own pages are let go, so reading them back from the file, should a new shader be
/// compiled, gives the same bytes.
/// </summary>
public static partial class CompilerPages
{
    const int DontNeed = 4;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int madvise(nint address, nuint length, int advice);

    /// <summary>The bytes of compiler mappings let go; 0 where this is not Linux or nothing matched.</summary>
    public static long Release()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        List<(long Start, long End)> mappings;
        try
        {
            mappings = Unchanged(File.ReadLines("/proc/self/smaps"));
        }
        catch (IOException)
        {
            return 0;
        }
        long released = 0;
        foreach (var (start, end) in mappings)
            if (madvise((nint)start, (nuint)(end - start), DontNeed) == 0)
                released += end - start;
        return released;
    }

    /// <summary>
    /// The read-only mappings of the LLVM library in which no page was ever copied for writing
    /// (an "Anonymous" size of 0 kB), from the lines of /proc/self/smaps.
    /// </summary>
    internal static List<(long Start, long End)> Unchanged(IEnumerable<string> smaps)
    {
        var found = new List<(long, long)>();
        (long Start, long End)? candidate = null;
        foreach (var line in smaps)
        {
            if (line.StartsWith("Anonymous:", StringComparison.Ordinal))
            {
                if (candidate is { } mapping && line.AsSpan("Anonymous:".Length).Trim().SequenceEqual("0 kB")) found.Add(mapping);
                candidate = null;
                continue;
            }
            // Only the header of a mapping starts with its address range in lower-case hex.
            if (line.Length == 0 || !char.IsAsciiHexDigitLower(line[0]) && !char.IsAsciiDigit(line[0])) continue;
            if (IsHeader(line, out var start, out var end, out var compiler))
            {
                candidate = compiler ? (start, end) : null;
            }
        }
        return found;
    }

    static bool IsHeader(string line, out long start, out long end, out bool compiler)
    {
        start = end = 0;
        compiler = false;
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 5 || fields[0].EndsWith(':')) return false;
        var range = fields[0].Split('-');
        if (range.Length != 2
            || !long.TryParse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out start)
            || !long.TryParse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out end))
            return false;
        compiler = end > start && fields.Length == 6 && !fields[1].Contains('w')
                   && Path.GetFileName(fields[5].Trim()).StartsWith("libLLVM", StringComparison.Ordinal);
        return true;
    }
}
