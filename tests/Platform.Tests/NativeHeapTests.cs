/*
 * Checks the NativeHeap wrapper against the real glibc on Linux and its XML parser against a fixed
 * sample. The first two tests return early, and so pass, on other systems; the parser test runs
 * everywhere.
 */
using System.Runtime.InteropServices;
using Platform;
using Xunit;

namespace Platform.Tests;

public class NativeHeapTests
{
    // A library name that does not resolve would turn both into silent no-ops and lose what they are for.
    [Fact]
    public void The_C_heap_settings_reach_glibc_on_linux()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(NativeHeap.KeepFreed(true));
        // Trim returns nothing to check; the setting must still be accepted after it.
        NativeHeap.Trim();
        Assert.True(NativeHeap.KeepFreed(true));
    }

    [Fact]
    public void The_figures_are_glibc_s_own_and_follow_an_allocation()
    {
        if (!OperatingSystem.IsLinux()) return;
        var before = NativeHeap.Now();
        Assert.NotNull(before);
        Assert.True(before!.Value.Arena > 0 && before.Value.InUse > 0);
        // Larger than any mmap threshold glibc would choose: a map of its own, counted as mapped.
        const int Size = 64 << 20;
        nint p = Marshal.AllocHGlobal(Size); // malloc on Unix
        try
        {
            // The block adds 64 << 20 = 67,108,864 bytes. The test asks for at least that, since
            // other code in the process may map memory meanwhile.
            Assert.True(NativeHeap.Now()!.Value.Mmapped >= before.Value.Mmapped + Size);
        }
        finally
        {
            Marshal.FreeHGlobal(p);
        }
        var arenas = NativeHeap.ByArena();
        Assert.NotNull(arenas);
        Assert.True(arenas!.Value.Arenas >= 1 && arenas.Value.MainSystem > 0);
    }

    [Fact]
    public void The_main_arena_is_told_apart_from_the_threads_arenas_and_the_closing_totals_are_left_out()
    {
        const string xml = """
            <malloc version="1">
            <heap nr="0">
            <sizes>
            <size from="17" to="32" total="64" count="2"/>
            </sizes>
            <total type="fast" count="2" size="64"/>
            <total type="rest" count="3" size="1000"/>
            <system type="current" size="200000"/>
            <system type="max" size="300000"/>
            </heap>
            <heap nr="1">
            <sizes>
            </sizes>
            <total type="fast" count="0" size="0"/>
            <total type="rest" count="1" size="500"/>
            <system type="current" size="70000"/>
            </heap>
            <heap nr="2">
            <total type="fast" count="1" size="16"/>
            <total type="rest" count="1" size="84"/>
            <system type="current" size="30000"/>
            </heap>
            <total type="fast" count="3" size="80"/>
            <total type="rest" count="5" size="1584"/>
            <total type="mmap" count="1" size="4096"/>
            <system type="current" size="300000"/>
            </malloc>
            """;
        // Heap 0 gives 200000 and 64 + 1000 = 1064. Heaps 1 and 2 are summed: 70000 + 30000 =
        // 100000 and 0 + 500 + 16 + 84 = 600. The "max" line and the per-size totals do not count.
        // Adding the closing totals, which repeat the sums of the heaps, would count them twice.
        Assert.Equal((200000L, 1064L, 100000L, 600L, 3), NativeHeap.ParseInfo(xml));
    }
}
