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

    public const uint Less = 0x0201;
    public const uint LEqual = 0x0203;
    public const uint Greater = 0x0204;
    public const uint Always = 0x0207;
    private const uint SamplesPassed = 0x8914;
    private const uint QueryResult = 0x8866;

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static partial void glDepthFunc(uint func);

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);

    [LibraryImport("libGL.so.1")]
    private static partial void glFinish();


    /// <summary>Waits until everything queued is drawn (software GL rasterises on its own threads); for measurements.</summary>
    public static void Finish() => glFinish();

    /// <summary>Clears the bound target's depth only.</summary>
    public static void ClearDepth() => glClear(0x00000100);

    [LibraryImport("libGL.so.1")]
    private static partial void glColorMask(byte r, byte g, byte b, byte a);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glGenQueries(int n, uint* ids);

    [LibraryImport("libGL.so.1")]
    private static partial void glBeginQuery(uint target, uint id);

    [LibraryImport("libGL.so.1")]
    private static partial void glEndQuery(uint target);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glGetQueryObjectuiv(uint id, uint name, uint* value);

    /// <summary>The depth comparison of later draws; raylib keeps LEQUAL and has no call for it.</summary>
    public static void DepthFunc(uint func) => glDepthFunc(func);

    public static void ColorWrites(bool on)
    {
        byte v = on ? (byte)1 : (byte)0;
        glColorMask(v, v, v, v);
    }

    public static unsafe uint NewQuery()
    {
        uint id;
        glGenQueries(1, &id);
        return id;
    }

    /// <summary>Counts the samples that pass between this and <see cref="EndCount"/>.</summary>
    public static void BeginCount(uint query) => glBeginQuery(SamplesPassed, query);

    public static void EndCount() => glEndQuery(SamplesPassed);

    public static unsafe uint CountOf(uint query)
    {
        uint n;
        glGetQueryObjectuiv(query, QueryResult, &n);
        return n;
    }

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
