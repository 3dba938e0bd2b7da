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

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
