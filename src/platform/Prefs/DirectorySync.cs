using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// Flushes a folder's entries to disk, so that a file just renamed into it survives a power cut under its
/// new name. .NET has no call for this; on Unix it is fsync on the folder itself. Windows journals the
/// rename with the file and needs nothing.
/// </summary>
internal static partial class DirectorySync
{
    // Read-only, closed in any child process started meanwhile (the flag's value differs between the two).
    private const int LinuxFlags = 0x80000, MacFlags = 0x1000000;

    /// <summary>False, with the reason, when the folder could not be flushed.</summary>
    public static bool TryFlush(string directory, out string problem)
    {
        problem = "";
        if (OperatingSystem.IsWindows()) return true;
        bool mac = OperatingSystem.IsMacOS();
        int fd = mac ? Mac.open(directory, MacFlags) : Linux.open(directory, LinuxFlags);
        if (fd < 0)
        {
            problem = $"cannot open the folder to flush it (errno {Marshal.GetLastPInvokeError()})";
            return false;
        }
        int rc = mac ? Mac.fsync(fd) : Linux.fsync(fd);
        int errno = Marshal.GetLastPInvokeError();
        _ = mac ? Mac.close(fd) : Linux.close(fd);
        // Some file systems cannot flush a folder (EINVAL); the rename itself has happened.
        if (rc == 0 || errno == 22) return true;
        problem = $"fsync of the folder failed (errno {errno})";
        return false;
    }

    private static class Linux
    {
        [DllImport("libc.so.6", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc.so.6", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc.so.6", SetLastError = true)]
        public static extern int close(int fd);
    }

    private static class Mac
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
