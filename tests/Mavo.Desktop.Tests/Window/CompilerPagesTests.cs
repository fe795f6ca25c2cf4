/*
 * Checks which memory mappings CompilerPages.Unchanged picks out of a Linux smaps listing. It
 * takes the listing as lines and returns the start and end address of each mapping that qualifies.
 */
using Mavo.Engine.Raylib.Window;
using Xunit;

namespace Mavo.Desktop.Tests.Window;

public class CompilerPagesTests
{
    /// <summary>
    /// Only the first two entries qualify. The third holds 64 kB of anonymous memory, the fourth is
    /// writable, the fifth belongs to another library and the last has no file behind it.
    /// </summary>
    const string Smaps = """
        7f0000000000-7f0000100000 r--p 00000000 08:01 100 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Size:               1024 kB
        Rss:                 512 kB
        Anonymous:             0 kB
        7f0000100000-7f0000400000 r-xp 00100000 08:01 100 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Size:               3072 kB
        Anonymous:             0 kB
        7f0000400000-7f0000500000 r--p 00400000 08:01 100 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Size:               1024 kB
        Anonymous:            64 kB
        7f0000500000-7f0000600000 rw-p 00500000 08:01 100 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Size:               1024 kB
        Anonymous:             0 kB
        7f0000600000-7f0000700000 r-xp 00000000 08:01 200 /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so
        Size:               1024 kB
        Anonymous:             0 kB
        7f0000700000-7f0000800000 rw-p 00000000 00:00 0
        Size:               1024 kB
        Anonymous:          1024 kB
        """;

    [Fact]
    public void Only_read_only_compiler_mappings_holding_nothing_but_the_files_pages_are_let_go()
    {
        var mappings = CompilerPages.Unchanged(Smaps.Split('\n'));
        // The two mappings touch at 0x7f0000100000 but are returned as separate pairs, in the
        // order listed.
        Assert.Equal([(0x7f0000000000L, 0x7f0000100000L), (0x7f0000100000L, 0x7f0000400000L)], mappings);
    }
}
