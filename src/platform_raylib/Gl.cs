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

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glTexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, void* pixels);

    /// <summary>
    /// Gives a square depth texture 16-bit storage: half the memory of raylib's 24 or 32 bits, and plenty for
    /// a shadow map whose depth range is a few units with a bias of centimetres. False where that failed.
    /// </summary>
    public static unsafe bool TryDepth16(uint texture, int size)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            ClearErrors();
            glBindTexture(Texture2D, texture);
            glTexImage2D(Texture2D, 0, 0x81A5 /* DEPTH_COMPONENT16 */, size, size, 0, 0x1902 /* DEPTH_COMPONENT */, 0x1403 /* UNSIGNED_SHORT */, null);
            glBindTexture(Texture2D, 0);
            return glGetError() == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>False once a swizzle was refused: later atlases keep raylib's two channels.</summary>
    public static bool CanSwizzle { get; set; } = true;

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glTexParameteriv(uint target, uint name, int* values);

    /// <summary>
    /// A one-channel texture read as white with its channel as alpha (raylib reads such a texture as grey and
    /// opaque); false where that could not be set.
    /// </summary>
    public static unsafe bool TrySwizzleWhiteAlpha(uint texture)
    {
        if (!OperatingSystem.IsLinux()) return false;
        const int One = 1, Red = 0x1903;
        int* swizzle = stackalloc int[] { One, One, One, Red };
        try
        {
            ClearErrors();
            glBindTexture(Texture2D, texture);
            glTexParameteriv(Texture2D, 0x8E46 /* TEXTURE_SWIZZLE_RGBA */, swizzle);
            glBindTexture(Texture2D, 0);
            return glGetError() == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Whether the system's GL library answers these calls at all.</summary>
    public static bool Available
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return false;
            try
            {
                ClearErrors();
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
        }
    }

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

    // ---- a framebuffer the window's picture can be copied from ----

    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    private const uint Rgba8 = 0x8058;
    private const uint ColorAttachment0 = 0x8CE0, FramebufferComplete = 0x8CD5;
    private const uint ColorBufferBit = 0x4000, Nearest = 0x2600;

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glGenFramebuffers(int n, uint* ids);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glDeleteFramebuffers(int n, uint* ids);

    [LibraryImport("libGL.so.1")]
    private static partial void glBindFramebuffer(uint target, uint id);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glGenRenderbuffers(int n, uint* ids);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glDeleteRenderbuffers(int n, uint* ids);

    [LibraryImport("libGL.so.1")]
    private static partial void glBindRenderbuffer(uint target, uint id);

    [LibraryImport("libGL.so.1")]
    private static partial void glRenderbufferStorage(uint target, uint format, int width, int height);

    [LibraryImport("libGL.so.1")]
    private static partial void glFramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint rb);

    [LibraryImport("libGL.so.1")]
    private static partial uint glCheckFramebufferStatus(uint target);

    [LibraryImport("libGL.so.1")]
    private static partial void glBlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter);

    [LibraryImport("libGL.so.1")]
    private static partial uint glGetError();

    /// <summary>Drops errors left by earlier calls; a lost context would report one for ever, hence the bound.</summary>
    private static void ClearErrors()
    {
        for (int i = 0; i < 16 && glGetError() != 0; i++) { }
    }

    /// <summary>
    /// A framebuffer of one 8-bit colour renderbuffer, which the window's colour can be copied into and back
    /// (a colour copy converts between formats). Zero ids where it is incomplete.
    /// </summary>
    public static unsafe (uint Fbo, uint Color) NewColorCopyTarget(int width, int height)
    {
        uint fbo, color;
        glGenFramebuffers(1, &fbo);
        glGenRenderbuffers(1, &color);
        glBindRenderbuffer(Renderbuffer, color);
        glRenderbufferStorage(Renderbuffer, Rgba8, width, height);
        glBindRenderbuffer(Renderbuffer, 0);
        glBindFramebuffer(Framebuffer, fbo);
        glFramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, color);
        bool complete = glCheckFramebufferStatus(Framebuffer) == FramebufferComplete;
        glBindFramebuffer(Framebuffer, 0);
        if (complete) return (fbo, color);
        DeleteCopyTarget((fbo, color));
        return default;
    }

    public static unsafe void DeleteCopyTarget((uint Fbo, uint Color) t)
    {
        uint fbo = t.Fbo, color = t.Color;
        if (fbo != 0) glDeleteFramebuffers(1, &fbo);
        if (color != 0) glDeleteRenderbuffers(1, &color);
    }

    /// <summary>
    /// Calls each copy function once on a tiny target, so that binding their entry points (which allocates)
    /// happens at start-up rather than in the frame that first keeps a picture.
    /// </summary>
    public static void WarmUpCopies()
    {
        var t = NewColorCopyTarget(1, 1);
        if (t.Fbo != 0) CopyColor(t.Fbo, t.Fbo, 0, 0, 0, 0);
        BindFramebuffer(0);
        DeleteCopyTarget(t);
    }

    /// <summary>Later draws go into this framebuffer (0: the window).</summary>
    public static void BindFramebuffer(uint fbo) => glBindFramebuffer(Framebuffer, fbo);

    /// <summary>
    /// Copies a rectangle's colour from one framebuffer to the same place in another (0: the window), then
    /// binds the window again; false when the GL refused.
    /// </summary>
    public static bool CopyColor(uint from, uint to, int x, int y, int w, int h)
    {
        ClearErrors();
        glBindFramebuffer(ReadFramebuffer, from);
        glBindFramebuffer(DrawFramebuffer, to);
        glBlitFramebuffer(x, y, x + w, y + h, x, y, x + w, y + h, ColorBufferBit, Nearest);
        bool ok = glGetError() == 0;
        glBindFramebuffer(Framebuffer, 0);
        return ok;
    }
}
