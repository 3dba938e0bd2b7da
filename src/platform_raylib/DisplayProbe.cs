using System.Runtime.InteropServices;

namespace PlatformRaylib;

/// <summary>
/// Whether a window can be opened, asked without raylib: its InitWindow kills the process when
/// there is no display, before anything can be caught.
/// </summary>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>True when a window can be opened; otherwise why not.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "no X display (DISPLAY is not set)";
            return false;
        }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                reason = $"the X display '{Environment.GetEnvironmentVariable("DISPLAY")}' cannot be opened";
                return false;
            }
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "libX11 is not installed";
            return false;
        }
    }
}
