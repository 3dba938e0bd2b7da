using System.Runtime.InteropServices;

namespace Platform;

/// <summary>The C heap (glibc's; elsewhere this does nothing).</summary>
public static class NativeHeap
{
    private static bool s_unavailable;

    /// <summary>Gives the C heap's free pages back to the system.</summary>
    public static void Trim()
    {
        if (s_unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // not glibc (musl has no malloc_trim): the C heap keeps its free pages
            s_unavailable = true;
        }
    }

    /// <summary>glibc's own account of the C heap, all arenas together.</summary>
    public readonly record struct Figures(long Arena, long InUse, long Free, long TopReleasable, long Mmapped, int MmappedBlocks);

    /// <summary>The C heap's figures now; null where glibc's malloc is not the allocator.</summary>
    public static Figures? Now()
    {
        if (s_unavailable || !OperatingSystem.IsLinux()) return null;
        try
        {
            var m = mallinfo2();
            return new Figures((long)m.Arena, (long)m.InUse, (long)m.Free, (long)m.KeepCost, (long)m.MmappedBytes, (int)m.MmappedBlocks);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The main arena apart from the threads' (glibc's malloc_info): its system bytes and free bytes, and the
    /// same summed over the other arenas; null where that is not available.
    /// </summary>
    public static (long MainSystem, long MainFree, long OtherSystem, long OtherFree, int Arenas)? ByArena()
    {
        if (s_unavailable || !OperatingSystem.IsLinux()) return null;
        try
        {
            // The stream writes its buffer's address and length at its close, so they live in native memory.
            nint cells = Marshal.AllocHGlobal(2 * IntPtr.Size);
            try
            {
                Marshal.WriteIntPtr(cells, 0);
                Marshal.WriteIntPtr(cells, IntPtr.Size, 0);
                nint fp = open_memstream(cells, cells + IntPtr.Size);
                if (fp == 0) return null;
                malloc_info(0, fp);
                fclose(fp);
                nint buf = Marshal.ReadIntPtr(cells);
                string xml = Marshal.PtrToStringUTF8(buf, (int)Marshal.ReadIntPtr(cells, IntPtr.Size)) ?? "";
                free(buf);
                return ParseInfo(xml);
            }
            finally
            {
                Marshal.FreeHGlobal(cells);
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Per heap: "&lt;heap nr=..." then its free totals ("&lt;total type=\"fast\"/\"rest\" ... size=") and "&lt;system type=\"current\" size=".</summary>
    internal static (long, long, long, long, int) ParseInfo(string xml)
    {
        long mainSys = 0, mainFree = 0, otherSys = 0, otherFree = 0;
        int arenas = 0;
        foreach (var part in xml.Split("<heap nr=").Skip(1))
        {
            int end = part.IndexOf("</heap>", StringComparison.Ordinal);
            var heap = end < 0 ? part : part[..end];
            long free = Attr(heap, "<total type=\"fast\"") + Attr(heap, "<total type=\"rest\"");
            long sys = Attr(heap, "<system type=\"current\"");
            if (arenas++ == 0) { mainSys = sys; mainFree = free; }
            else { otherSys += sys; otherFree += free; }
        }
        return (mainSys, mainFree, otherSys, otherFree, arenas);
    }

    private static long Attr(string heap, string tag)
    {
        int i = heap.IndexOf(tag, StringComparison.Ordinal);
        if (i < 0) return 0;
        int s = heap.IndexOf("size=\"", i, StringComparison.Ordinal);
        if (s < 0) return 0;
        s += 6;
        int e = heap.IndexOf('"', s);
        return long.TryParse(heap.AsSpan(s, e - s), out long v) ? v : 0;
    }

    [DllImport("libc")]
    private static extern nint open_memstream(nint ptr, nint size);

    [DllImport("libc")]
    private static extern int malloc_info(int options, nint fp);

    [DllImport("libc")]
    private static extern int fclose(nint fp);

    [DllImport("libc")]
    private static extern void free(nint ptr);

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdBlocks, SmallBlocks, MmappedBlocks, MmappedBytes, UsmBlocks, FsmBlocks, InUse, Free, KeepCost;
    }

    private const int TrimThreshold = -1, TopPad = -2, MmapThreshold = -3;

    /// <summary>
    /// Software GL allocates its per-frame work (the binned draw commands, vertex buffers) from the C heap and
    /// frees it again at the end of the frame. With glibc's defaults the freed top of the heap goes back to the
    /// system every frame and is faulted in, page by page and zeroed, in the next one: hundreds of page faults
    /// a frame on the drawing threads. Keeping what was freed costs no more resident memory than the busiest
    /// frame already had. On: freed memory stays in the heap up to 16 MB; allocations up to 1 MB come from the
    /// heap, larger ones (textures, render targets, glyph atlases, none of them made per frame) from maps of
    /// their own, which go back whole when freed instead of leaving holes in the heap. Off: glibc's fixed
    /// defaults (128 KB each), for comparisons.
    /// </summary>
    public static bool KeepFreed(bool on)
    {
        if (s_unavailable || !OperatingSystem.IsLinux()) return false;
        try
        {
            return mallopt(MmapThreshold, on ? 1 << 20 : 128 << 10) == 1
                   & mallopt(TopPad, on ? 1 << 20 : 128 << 10) == 1
                   & mallopt(TrimThreshold, on ? 16 << 20 : 128 << 10) == 1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // not glibc: its allocator has its own policy
            s_unavailable = true;
            return false;
        }
    }

#pragma warning disable SYSLIB1054 // LibraryImport would need unsafe code in this project
    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 mallinfo2();

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
#pragma warning restore SYSLIB1054
}
