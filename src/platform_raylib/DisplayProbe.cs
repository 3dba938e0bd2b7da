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

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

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
            // Without GLX there is no OpenGL context, and GLFW then takes the process down inside raylib.
            bool glx = XQueryExtension(d, "GLX", out _, out _, out _) != 0;
            XCloseDisplay(d);
            if (!glx)
            {
                reason = $"the X display '{Environment.GetEnvironmentVariable("DISPLAY")}' has no OpenGL (GLX) support";
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "libX11 is not installed";
            return false;
        }
    }
}
