using System.Runtime.InteropServices;

namespace PlatformRaylib;

/// <summary>The few OpenGL calls raylib does not wrap, straight from the system's GL library.</summary>
internal static partial class Gl
{
    private const uint Texture2D = 0x0DE1;
    private const uint TextureCompareMode = 0x884C;
    private const uint TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int LessOrEqual = 0x0203;
    private const uint MinFilter = 0x2801;
    private const uint MagFilter = 0x2800;
    private const int Linear = 0x2601;

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static partial void glTexParameteri(uint target, uint name, int value);

    /// <summary>Makes a depth texture answer filtered comparisons (hardware PCF); false where that cannot be set.</summary>
    public static bool TryEnableDepthCompare(uint texture)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            glBindTexture(Texture2D, texture);
            glTexParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
            glTexParameteri(Texture2D, TextureCompareFunc, LessOrEqual);
            glTexParameteri(Texture2D, MinFilter, Linear);
            glTexParameteri(Texture2D, MagFilter, Linear);
            glBindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
