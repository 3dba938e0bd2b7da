using System.Numerics;
using Platform;
using Raylib_cs;
using PColor = Platform.Color;
using PMaterial = Platform.Material;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace PlatformRaylib;

/// <summary>
/// Draws a scene straight into the bound framebuffer (the window), where <see cref="Target"/> places the
/// 1080 × 1920 canvas: the sky gradient, a depth-only shadow pass from the scene's light, the lit meshes,
/// the particles and then the UI, all at the window's own resolution. Only a screenshot goes through
/// offscreen targets of the canvas's full size, made for that one frame. The world is left-handed
/// (+Z away from the viewer) and so are our view and projection matrices, which map it straight onto
/// OpenGL's clip space; raylib's own camera is not used, so the image matches
/// <see cref="Platform.Camera.WorldToScreenPoint"/> exactly. Front faces therefore turn clockwise on
/// screen, and the 3D pass culls the other side from raylib's default.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    public const int CanvasWidth = (int)Platform.Camera.CanvasWidth;
    public const int CanvasHeight = (int)Platform.Camera.CanvasHeight;

    private struct DrawItem
    {
        public RMesh Mesh;
        public Matrix4x4 Model;
        public PMaterial Material;
        public PColor Tint;
        public Vector3 Center;
        public float Radius;
        /// <summary>The mesh's own bounding box (centre and half sizes, in its space).</summary>
        public Vector3 BoxCenter, BoxExtents;
        public float Distance;
        public bool InView;
        public bool CastShadow;
        public bool ReceiveShadow;
        public bool Mirrored;
        public bool Transparent;
        public bool InShadowMap;
        /// <summary>The colours are in the mesh's vertices (submeshes merged into one draw).</summary>
        public bool Baked;
        public PColor Outline;
        public float OutlineWidth;
        public bool XRay;
        /// <summary>Unchanged for a while: drawn into the kept picture rather than every frame.</summary>
        public bool Still;
        public bool InPicture;
        public ulong LookHash;
        public Platform.Transform? Group;
        public Platform.Renderer Source;
    }

    /// <summary>What the shadow map was last drawn from: it is drawn again only when this changes.</summary>
    private struct ShadowCaster
    {
        public uint Vao;
        public Matrix4x4 Model;
        public Vector3 Center;
        public float Radius;
    }

    private readonly GpuMeshCache _meshes = new();
    private readonly List<DrawItem> _items = new(256);
    private readonly List<int> _transparent = new(32);
    private readonly List<int> _opaque = new(256);
    private readonly List<int> _outlined = new(4);
    private readonly List<Platform.Transform?> _outlineGroups = new(4);
    private readonly List<ShadowCaster> _shadowCasters = new(64);
    private Matrix4x4 _shadowLightVP;
    private bool _shadowValid;
    private readonly Comparison<int> _nearToFar;
    private readonly List<ParticleSystem> _particleSystems = new(16);
    private readonly ParticleDrawer _particles = new();
    private readonly Comparison<int> _farToNear;
    private float _shadowWorldTexel;
    private float _shadowBias;
    private float[] _sortKeys = new float[32];
    private int[] _sortIndex = new int[32];

    private RenderTexture2D _shadowTarget;
    private Shader _lit;
    private Shader _depth;
    private Shader _fxaa;
    private bool _fxaaLoaded, _fxaaReady;
    private int _locFxaaTexel;
    private Raylib_cs.Material _litMaterial;
    private Raylib_cs.Material _depthMaterial;
    private Shader _flat;
    private Raylib_cs.Material _flatMaterial;
    private int _locFlatViewProj, _locFlatViewPos, _locFlatInflate, _locFlatRim, _locFlatTowardEye;
    private uint _probeQuery;
    private bool _hardwarePcf;
    private bool _ready;
    private long _frame;
    private bool _drawn;

    private int _locLightVP, _locNormalOffset, _locMatParams, _locEmission, _locLightDir, _locLightColor,
        _locAmbientSky, _locAmbientGround, _locFogColor, _locFogDensity, _locViewPos, _locShadowMap, _locShadowParams;
    private Vector4 _lastParams = new(-1);
    private Vector3 _lastEmission = new(-1);

    private const int ShadowSlot = 10;

    /// <summary>Texels on a side of the shadow map.</summary>
    public int ShadowMapSize { get; }

    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>Off: the frame has its sky and UI but no meshes or particles (for measuring what the 3D costs).</summary>
    public bool MeshesEnabled { get; set; } = true;

    /// <summary>Blocks until the GL has drawn everything queued so far (it rasterises on threads of its own); for measurements.</summary>
    public static void WaitForDrawing() => Gl.Finish();

    /// <summary>Keeps the shadow map of an earlier frame while no caster moved (off: drawn every frame, for comparisons).</summary>
    public bool ReuseShadowMap { get; set; } = true;

    /// <summary>Draws opaque meshes near to far so hidden pixels are not shaded (off: scene order, for comparisons).</summary>
    public bool SortOpaque { get; set; } = true;

    /// <summary>Draws the sky and the opaque meshes with blending off (on: blended like the rest, for comparisons).</summary>
    public bool OpaqueUnblended { get; set; } = true;

    /// <summary>The lit shader's cheaper fog, highlight and shadow lookups; see <see cref="UseFastLighting"/>.</summary>
    public bool FastLighting { get; set; } = true;

    /// <summary>Triangles a frame queues before it waits for them to be drawn (0: never, for comparisons); see <see cref="BinBudget"/>.</summary>
    public int BinLimit
    {
        get => _bins.Limit;
        set => _bins.Limit = value;
    }

    /// <summary>
    /// Measured with the bot (15 000 to 44 000 lit triangles a frame, and the shadow map's): the software GL's
    /// queue held up to 8 MB of the C heap at once. Waits every 32 000 triangles bring the bot's peak 1.5–3.5 MB
    /// lower, every 6000 to 20 000 a megabyte more; but a wait costs a few milliseconds on a busy machine (it
    /// wakes all the GL's drawing threads and waits for the slowest), and below 24 000 the first level at rest
    /// waits in every frame. At this limit levels 1 and 6 at rest never wait; bigger frames (a level's first
    /// frames, every piece drawn while the pile settles) wait once. Flushing without waiting raised the heap instead.
    /// </summary>
    public const int DefaultBinLimit = 32000;

    private readonly BinBudget _bins = new(DefaultBinLimit);

    /// <summary>Waits for the frame's queued draws when this mesh would take the queue past its limit.</summary>
    private void Queue(in RMesh mesh)
    {
        if (_bins.Add(mesh.TriangleCount)) Gl.Finish();
    }

    /// <summary>Waits the triangle queue asked for so far.</summary>
    public long BinWaits => _bins.Waits;

    /// <summary>Called after the 3D pass to draw the UI, with where the canvas sits in the bound target.</summary>
    public Action<Scene, Letterbox>? DrawOverlay { get; set; } = UiPainter.Draw;

    /// <summary>Where the canvas sits in the window's framebuffer; the host sets it every frame.</summary>
    public Letterbox Target { get; set; } = Letterbox.Fit(CanvasWidth, CanvasHeight);

    /// <summary>Smooths the edges of the 3D image (FXAA) in a screenshot, where it passes through a texture anyway.</summary>
    public bool Antialias { get; set; } = true;

    /// <summary>What the last frame drew; for the benchmark and diagnostics.</summary>
    public int LastDrawCalls { get; private set; }
    public int LastShadowDrawCalls { get; private set; }
    public int LastParticles { get; private set; }
    /// <summary>Vertices and triangles the last frame's lit pass sent to the GL.</summary>
    public int LastVertices => _vertices;
    public int LastTriangles => _triangles;

    /// <summary>Frames whose shadow map was drawn (not reused from an earlier frame).</summary>
    public long ShadowMapRedraws { get; private set; }

    /// <summary>
    /// A renderer whose pixels the next frames count (a benchmark's probe): how many of its front faces'
    /// pixels lie in the frame and how many of those nothing covers, read from the depth test of the real pass.
    /// </summary>
    public Platform.Renderer? ProbeTarget { get; set; }
    public long ProbeSilhouettePixels { get; private set; }
    public long ProbeVisiblePixels { get; private set; }
    /// <summary>The probe's silhouette was drawn through its cover in the last frame.</summary>
    public bool ProbeShownThroughCover { get; private set; }

    public RaylibRenderer(int shadowMapSize = 1024)
    {
        ShadowMapSize = shadowMapSize;
        _farToNear = (a, b) => _items[b].Distance.CompareTo(_items[a].Distance);
        _nearToFar = (a, b) => _items[a].Distance.CompareTo(_items[b].Distance);
    }

    private void EnsureReady()
    {
        if (_ready) return;
        _ready = true;
        NativeHeap.KeepFreed(true);
        // The shadow map itself waits for the first frame that casts shadows (screens without 3D never need it).
        _hardwarePcf = Gl.Available;
        _litMaterial = Raylib.LoadMaterialDefault();
        LoadLit();
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);

        _flat = Raylib.LoadShaderFromMemory(Shaders.FlatVertex, Shaders.FlatFragment);
        _locFlatViewProj = Raylib.GetShaderLocation(_flat, "viewProj");
        _locFlatViewPos = Raylib.GetShaderLocation(_flat, "viewPos");
        _locFlatInflate = Raylib.GetShaderLocation(_flat, "inflate");
        _locFlatRim = Raylib.GetShaderLocation(_flat, "rim");
        _locFlatTowardEye = Raylib.GetShaderLocation(_flat, "towardEye");
        _flatMaterial = Raylib.LoadMaterialDefault();
        _flatMaterial.Shader = _flat;

        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _particles.Load();
        Gl.WarmUpCopies();
    }

    /// <summary>Swaps the lit shader between its fast and its exact curves (for side-by-side measurements).</summary>
    public void UseFastLighting(bool fast)
    {
        FastLighting = fast;
        if (!_ready) return;
        Raylib.UnloadShader(_lit);
        LoadLit();
    }

    private void LoadLit()
    {
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragmentFor(_hardwarePcf, FastLighting));
        if (!Raylib.IsShaderValid(_lit)) Log.Error("Renderer: the lit shader did not compile; meshes are drawn unlit.");
        _locLightVP = Loc("lightVP");
        _locNormalOffset = Loc("shadowNormalOffset");
        _locMatParams = Loc("matParams");
        _locEmission = Loc("emission");
        _locLightDir = Loc("lightDir");
        _locLightColor = Loc("lightColor");
        _locAmbientSky = Loc("ambientSky");
        _locAmbientGround = Loc("ambientGround");
        _locFogColor = Loc("fogColor");
        _locFogDensity = Loc("fogDensity");
        _locViewPos = Loc("viewPos");
        _locShadowMap = Loc("shadowMap");
        _locShadowParams = Loc("shadowParams");
        _locDiffuse = _lit.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        _locModel = _lit.Locs[(int)ShaderLocationIndex.MatrixModel];
        _locNormal = _lit.Locs[(int)ShaderLocationIndex.MatrixNormal];
        _locMvp = _lit.Locs[(int)ShaderLocationIndex.MatrixMvp];
        Raylib.SetShaderValue(_lit, _locShadowMap, ShadowSlot, ShaderUniformDataType.Int);
        _lastParams = new Vector4(-1);
        _lastEmission = new Vector3(-1);
        _litMaterial.Shader = _lit;
    }

    private int Loc(string name) => Raylib.GetShaderLocation(_lit, name);

    /// <summary>The edge filter only screenshots use, compiled the first time one is taken (the window never needs it).</summary>
    private bool EnsureFxaa()
    {
        if (_fxaaLoaded) return _fxaaReady;
        _fxaaLoaded = true;
        _fxaa = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.FxaaFragment);
        _fxaaReady = Raylib.IsShaderValid(_fxaa);
        if (_fxaaReady) _locFxaaTexel = Raylib.GetShaderLocation(_fxaa, "texel");
        return _fxaaReady;
    }

    /// <summary>A colour-only target: the UI needs no depth, and software GL keeps a depth buffer in system memory.</summary>
    private static RenderTexture2D LoadColorTarget(int width, int height)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(t.Id);
        t.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(t.Id, t.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(t.Id)) Log.Error("Renderer: the canvas framebuffer is incomplete.");
        Rlgl.DisableFramebuffer();
        return t;
    }

    private int _shadowTexel = 4;
    private bool _shadowTried;

    /// <summary>The shadow map, made the first time a frame casts shadows; false where it cannot be.</summary>
    private bool EnsureShadowTarget()
    {
        if (_shadowTried) return _shadowTarget.Id != 0;
        _shadowTried = true;
        _shadowTarget = LoadShadowTarget(ShadowMapSize, out _shadowTexel);
        if (_shadowTarget.Id == 0) return false;
        if (!Gl.TryEnableDepthCompare(_shadowTarget.Depth.Id) && _hardwarePcf)
        {
            // The lit shader was built for filtered comparisons, which this map does not answer.
            _hardwarePcf = false;
            Raylib.UnloadShader(_lit);
            LoadLit();
        }
        return true;
    }

    /// <summary>What the GL holds for the game now: meshes, sprite textures, glyph atlases, the renderer's own targets.</summary>
    public GpuFigures Figures()
    {
        var (meshes, meshBytes) = _meshes.Figures();
        var (textures, textureBytes) = UiTextures.Figures();
        var (atlases, fontBytes) = FontLibrary.Figures();
        long targets = 0;
        if (_shadowTarget.Id != 0) targets += (long)ShadowMapSize * ShadowMapSize * _shadowTexel;
        if (_picture.Fbo != 0) targets += (long)_pictureW * _pictureH * 4;
        return new GpuFigures(meshes, meshBytes, textures, textureBytes, atlases, fontBytes, _picture.Fbo != 0, targets);
    }

    private static RenderTexture2D LoadShadowTarget(int size, out int texelBytes)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(t.Id);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        texelBytes = Gl.TryDepth16(depth, size) ? 2 : 4;
        t.Depth = new Texture2D
        {
            Id = depth,
            Width = size,
            Height = size,
            Mipmaps = 1,
            Format = (PixelFormat)19,
        };
        // BeginTextureMode sizes the viewport from the colour texture, which this target has none of.
        t.Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 };
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(t.Id)) Log.Error("Renderer: the shadow map framebuffer is incomplete; shadows are off.");
        Rlgl.DisableFramebuffer();
        return t;
    }

    public void Render(Scene scene)
    {
        EnsureReady();
        _frame++;
        // The last frame's swap drew all it queued.
        _bins.Drained();
        var box = Snap(Target);
        if (box.IsEmpty) return;
        int fbW = Raylib.GetRenderWidth(), fbH = Raylib.GetRenderHeight();
        var cam = Prepare(scene, out var lightVP, out bool shadows);
        LastOverCopy = false;
        LastDepthLaid = 0;

        Rlgl.DrawRenderBatchActive();
        int x = (int)box.OffsetX, y = (int)box.OffsetY, w = (int)MathF.Round(box.Width), h = (int)MathF.Round(box.Height);
        bool bars = x > 0 || y > 0 || w < fbW || h < fbH;
        if (bars) Raylib.ClearBackground(RColor.Black);
        // Only the canvas's rectangle takes the background: the bars stay black.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, fbH - y - h, w, h);
        var bg = Background(scene, cam);
        Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
        if (cam != null)
        {
            MarkStill();
            var still = MeshesEnabled && KeepStillPicture ? StillPicture(cam, scene.RenderSettings, shadows, lightVP, bg, box, fbW, fbH) : Picture.None;
            bool kept = still == Picture.Drawn || (still == Picture.Reuse && CopyPicture(x, fbH - y - h, w, h));
            if (!kept) DrawSky(cam, scene.RenderSettings.Skybox, box, OpaqueUnblended);
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(x, fbH - y - h, w, h);
            var pass = still == Picture.Reuse && kept ? Pass.RestOverCopy : kept ? Pass.Rest : Pass.All;
            LastOverCopy = pass == Pass.RestOverCopy;
            if (MeshesEnabled) DrawMeshes(cam, scene.RenderSettings, shadows, lightVP, pass);
            Rlgl.Viewport(0, 0, fbW, fbH);
        }
        DrawOverlay?.Invoke(scene, box);
        _drawn = true;
        if (_frame % 120 == 0) _meshes.Evict(_frame, 600);
    }

    /// <summary>
    /// Frees what the last frames did not draw: after a level's stage was replaced, its old meshes and the sprite
    /// textures of the closed result screen; after a scene change (<paramref name="sceneChanged"/>) also the old
    /// scene's glyph atlases.
    /// Anything still in the scene is uploaded again when it is next drawn.
    /// </summary>
    public void ReleaseUnused(bool sceneChanged)
    {
        if (!_ready) return;
        _meshes.Evict(_frame, 2);
        UiPainter.ReleaseUnused(sceneChanged);
    }

    // ---------------- the kept picture ----------------

    /// <summary>
    /// Keeps the sky and the meshes that have not changed for a while as a picture (colour and depth at the
    /// window's size) and copies it into the window each frame, drawing only what moves on top (off: every
    /// mesh every frame, for comparisons). The pile rests most of the time while the carrier walks.
    /// </summary>
    public bool KeepStillPicture { get; set; } = true;

    /// <summary>Waits for the kept picture's copy into the window before drawing on (off: queued, for comparisons).</summary>
    public bool WaitForCopy { get; set; } = true;

    /// <summary>The last frame started from a copy of the kept picture (its meshes' depth laid again where needed).</summary>
    public bool LastOverCopy { get; private set; }

    /// <summary>Meshes of the kept picture whose depth the last frame laid again.</summary>
    public int LastDepthLaid { get; private set; }

    /// <summary>Frames whose kept picture was drawn again.</summary>
    public long PictureRedraws { get; private set; }

    /// <summary>A mesh counts as still once it looked the same for this many frames.</summary>
    private const int StillAfter = 10;
    /// <summary>The picture is drawn once what it would hold stayed the same for this many frames.</summary>
    private const int PictureAfter = 4;

    private readonly StillFrames _still = new(StillAfter, PictureAfter);
    private (uint Fbo, uint Color) _picture;
    private int _pictureW, _pictureH;
    private bool _pictureBroken;
    private long _pictureUsed;
    /// <summary>Frames the picture's framebuffer is kept while no frame uses it.</summary>
    private const int PictureUnusedFrames = 600;

    private void FreePicture()
    {
        Gl.DeleteCopyTarget(_picture);
        _picture = default;
        _still.Invalidate();
    }

    /// <summary>Marks the items that looked the same in the frames before.</summary>
    private void MarkStill()
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        _still.BeginFrame();
        for (int i = 0; i < span.Length; i++)
        {
            ref var it = ref span[i];
            it.LookHash = Look(ref it);
            it.Still = _still.Mark(i, it.Source, it.LookHash);
        }
        _still.EndFrame(span.Length);
    }

    /// <summary>Everything of an item that its pixels depend on, hashed.</summary>
    private static ulong Look(ref DrawItem it)
    {
        var m = it.Material;
        var h = new LookHash();
        h.Add(it.Mesh.VaoId);
        h.Add(it.Model);
        h.Add(it.Tint.R, it.Tint.G, it.Tint.B, it.Tint.A);
        h.Add(m.Color.R, m.Color.G, m.Color.B, m.Color.A);
        h.Add(m.Emission.R, m.Emission.G, m.Emission.B, m.Emission.A);
        h.Add(m.Glossiness, m.Unlit ? 1f : 0f, it.ReceiveShadow ? 1f : 0f, it.InView ? 1f : 0f);
        h.Add((it.Mirrored ? 1u : 0u) | (it.Transparent ? 2u : 0u) | (it.XRay ? 4u : 0u) | (it.Baked ? 8u : 0u) | (it.Outline.A > 0.004f ? 16u : 0u));
        return h.Value;
    }

    /// <summary>
    /// Whether this frame can start from the kept picture: what it would hold (the view, the light, the shadow
    /// map, the still opaque meshes) is what it holds, or has stayed the same long enough to be drawn into it now.
    /// </summary>
    private Picture StillPicture(Platform.Camera cam, RenderSettings settings, bool shadows, in Matrix4x4 lightVP, RColor bg, Letterbox box, int fbW, int fbH)
    {
        if (_pictureBroken) return Picture.None;
        var h = new LookHash();
        h.Add(cam.WorldToCameraMatrix);
        h.Add(cam.ProjectionMatrix);
        h.Add((uint)fbW, (uint)fbH);
        h.Add(box.OffsetX, box.OffsetY, box.Width, box.Height);
        h.Add((uint)(bg.R | bg.G << 8 | bg.B << 16));
        var sky = settings.Skybox;
        if (sky != null)
        {
            h.Add(sky.SkyTop.R, sky.SkyTop.G, sky.SkyTop.B, sky.FogDensity);
            h.Add(sky.SkyBottom.R, sky.SkyBottom.G, sky.SkyBottom.B, 1f);
        }
        h.Add(settings.LightDirection.X, settings.LightDirection.Y, settings.LightDirection.Z, settings.LightColor.R);
        h.Add(settings.LightColor.G, settings.LightColor.B, settings.AmbientSky.R, settings.AmbientSky.G);
        h.Add(settings.AmbientSky.B, settings.AmbientGround.R, settings.AmbientGround.G, settings.AmbientGround.B);
        h.Add((ulong)GpuMeshCache.Uploads);
        h.Add((uint)ShadowMapRedraws, (shadows ? 1u : 0u) | (FastLighting ? 2u : 0u) | (OpaqueUnblended ? 4u : 0u) | (SortOpaque ? 8u : 0u));
        if (shadows) h.Add(lightVP);
        int held = 0;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        for (int i = 0; i < span.Length; i++)
        {
            ref var it = ref span[i];
            it.InPicture = it.Still && it.InView && !it.Transparent && !it.XRay && it.Outline.A <= 0.004f;
            if (!it.InPicture) continue;
            h.Add((uint)i, 0u);
            h.Add(it.LookHash);
            held++;
        }
        ulong key = h.Value;
        switch (_still.Decide(key, held > 0))
        {
            case StillFrames.Use.Reuse:
                _pictureUsed = _frame;
                return Picture.Reuse;
            case StillFrames.Use.Redraw when DrawPicture(cam, settings, shadows, lightVP, box, fbW, fbH):
                _still.Kept(key);
                _pictureUsed = _frame;
                return Picture.Drawn;
            default:
                // A view that keeps moving (the framing follows the carrier) has no use for the picture's memory.
                if (_picture.Fbo != 0 && _frame - _pictureUsed > PictureUnusedFrames) FreePicture();
                return Picture.None;
        }
    }

    private enum Picture
    {
        /// <summary>No kept picture this frame: everything is drawn.</summary>
        None,
        /// <summary>The kept picture holds: it is copied into the window.</summary>
        Reuse,
        /// <summary>The still part was drawn into the window just now and kept from there.</summary>
        Drawn,
    }

    /// <summary>
    /// The sky and the still meshes, drawn into the window (cleared to the background just before) and then
    /// copied into the picture's framebuffer. Drawn into the window rather than into the picture, so that the
    /// software GL compiles its shader variants for the window's pixel format only, not a second set for the
    /// picture's.
    /// </summary>
    private bool DrawPicture(Platform.Camera cam, RenderSettings settings, bool shadows, in Matrix4x4 lightVP, Letterbox box, int fbW, int fbH)
    {
        if (_picture.Fbo == 0 || _pictureW != fbW || _pictureH != fbH)
        {
            if (_picture.Fbo != 0) Gl.DeleteCopyTarget(_picture);
            _picture = Gl.NewColorCopyTarget(fbW, fbH);
            _pictureW = fbW;
            _pictureH = fbH;
            if (_picture.Fbo == 0)
            {
                _pictureBroken = true;
                Log.Debug("Renderer: no framebuffer for the kept picture; every mesh is drawn every frame.");
                return false;
            }
        }
        int x = (int)box.OffsetX, y = (int)box.OffsetY, w = (int)MathF.Round(box.Width), h = (int)MathF.Round(box.Height);
        DrawSky(cam, settings.Skybox, box, OpaqueUnblended);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, fbH - y - h, w, h);
        DrawMeshes(cam, settings, shadows, lightVP, Pass.Picture);
        Rlgl.Viewport(0, 0, fbW, fbH);
        Rlgl.DrawRenderBatchActive();
        if (!Gl.CopyColor(0, _picture.Fbo, x, fbH - y - h, w, h))
        {
            // The window already shows the still part; the picture only could not be kept.
            _pictureBroken = true;
            FreePicture();
            Log.Debug("Renderer: the window's picture could not be copied into the kept one; every mesh is drawn every frame.");
            return true;
        }
        PictureRedraws++;
        return true;
    }

    /// <summary>The kept picture's colour copied into the window; the depth of what it shows is laid again where needed.</summary>
    private bool CopyPicture(int x, int y, int w, int h)
    {
        if (Gl.CopyColor(_picture.Fbo, 0, x, y, w, h))
        {
            // Measured: with the copy still queued behind the frame's other draws, the software GL holds about a
            // window buffer's worth more from then on (the depth copy this replaced waited like this by itself).
            // Waiting after the copy into the picture, in the frames that redraw it, made no difference.
            if (WaitForCopy)
            {
                Gl.Finish();
                _bins.Drained();
            }
            return true;
        }
        _pictureBroken = true;
        _still.Invalidate();
        Log.Debug("Renderer: the kept picture could not be copied into the window; every mesh is drawn every frame.");
        return false;
    }

    /// <summary>Whether a frame was drawn since the last call; the host clears the window when none was.</summary>
    public bool TakeDrawn()
    {
        bool d = _drawn;
        _drawn = false;
        return d;
    }

    /// <summary>The letterbox on whole pixels, so that the 3D viewport, the sky and the UI line up exactly.</summary>
    private static Letterbox Snap(Letterbox b) =>
        b with { OffsetX = MathF.Round(b.OffsetX), OffsetY = MathF.Round(b.OffsetY) };

    private static RColor Background(Scene scene, Platform.Camera? cam)
    {
        var fog = scene.RenderSettings.Skybox?.SkyBottom ?? cam?.BackgroundColor ?? PColor.Black;
        return RaylibColors.ToRaylib(fog.WithAlpha(1f));
    }

    /// <summary>Collects what the scene draws and renders its shadow map; null when the scene has no camera.</summary>
    private Platform.Camera? Prepare(Scene scene, out Matrix4x4 lightVP, out bool shadows)
    {
        var cam = Platform.Camera.FindMain(scene);
        lightVP = default;
        shadows = false;
        _items.Clear();
        _particleSystems.Clear();
        LastDrawCalls = 0;
        _vertices = 0;
        _triangles = 0;
        LastShadowDrawCalls = 0;
        LastParticles = 0;
        if (cam == null) return null;
        Collect(scene, cam);
        shadows = ShadowsEnabled && (!_shadowTried || _shadowTarget.Id != 0) && DrawShadowPass(cam, scene.RenderSettings, out lightVP);
        return cam;
    }

    /// <summary>
    /// The scene drawn once at the canvas's full size into offscreen targets (the 3D smoothed on its way into
    /// the canvas), for a screenshot; the targets are freed again.
    /// </summary>
    private Raylib_cs.Image RenderCanvasImage(Scene scene)
    {
        var full = Letterbox.Fit(CanvasWidth, CanvasHeight);
        var cam = Prepare(scene, out var lightVP, out bool shadows);
        var canvas = LoadColorTarget(CanvasWidth, CanvasHeight);
        var scene3D = cam != null ? Raylib.LoadRenderTexture(CanvasWidth, CanvasHeight) : default;
        try
        {
            var bg = Background(scene, cam);
            if (cam != null)
            {
                Raylib.BeginTextureMode(scene3D);
                Raylib.ClearBackground(bg);
                DrawSky(cam, scene.RenderSettings.Skybox, full, OpaqueUnblended);
                DrawMeshes(cam, scene.RenderSettings, shadows, lightVP);
                Raylib.EndTextureMode();
            }
            Raylib.BeginTextureMode(canvas);
            Raylib.ClearBackground(bg);
            if (cam != null)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                var t = scene3D.Texture;
                bool smooth = Antialias && EnsureFxaa();
                if (smooth)
                {
                    Raylib.SetShaderValue(_fxaa, _locFxaaTexel, new Vector2(1f / t.Width, 1f / t.Height), ShaderUniformDataType.Vec2);
                    Raylib.BeginShaderMode(_fxaa);
                }
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, CanvasWidth, CanvasHeight),
                    Vector2.Zero, 0f, RColor.White);
                if (smooth) Raylib.EndShaderMode();
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            DrawOverlay?.Invoke(scene, full);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(canvas.Texture);
            Raylib.ImageFlipVertical(ref image);
            return image;
        }
        finally
        {
            if (scene3D.Id != 0) Raylib.UnloadRenderTexture(scene3D);
            Raylib.UnloadRenderTexture(canvas);
        }
    }

    // ---------------- collecting ----------------

    private void Collect(Scene scene, Platform.Camera cam)
    {
        _items.Clear();
        _particleSystems.Clear();
        var view = cam.WorldToCameraMatrix;
        var camPos = cam.Transform.Position;
        var frustum = new Frustum(cam);
        var all = scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c is MeshRenderer r)
            {
                if (!r.IsVisible) continue;
                var mesh = r.Mesh;
                var mats = r.SharedMaterials;
                if (mesh == null || mats.Length == 0 || mesh.TriangleCount == 0) continue;
                var model = r.Transform.LocalToWorld;
                var scale = r.Transform.LossyScale;
                var center = Vector3.Transform(mesh.BoundsCenter, model);
                float radius = (mesh.BoundsExtents * Vector3.Abs(scale)).Length();
                bool inView = frustum.Sees(Vector3.Transform(center, view), radius);
                if (!inView && !r.CastShadow) continue;
                var modelRl = Matrix4x4.Transpose(model);
                bool mirrored = model.GetDeterminant() < 0f;
                float distance = Vector3.Distance(center, camPos);
                if (r.DrawsAsOne(mesh.SubMeshCount))
                {
                    _items.Add(new DrawItem
                    {
                        Mesh = _meshes.GetMerged(r, mesh, mats, _frame),
                        Model = modelRl,
                        Material = mats[0],
                        Tint = PColor.White,
                        Center = center,
                        Radius = radius,
                        BoxCenter = mesh.BoundsCenter,
                        BoxExtents = mesh.BoundsExtents,
                        Distance = distance,
                        InView = inView,
                        CastShadow = r.CastShadow,
                        ReceiveShadow = r.ReceiveShadow,
                        Mirrored = mirrored,
                        Baked = true,
                        Outline = r.Outline,
                        OutlineWidth = r.OutlineWidth,
                        XRay = r.ShowThroughCover,
                        Group = r.Transform.Parent,
                        Source = r,
                    });
                    continue;
                }
                var parts = _meshes.Get(mesh, _frame);
                for (int p = 0; p < parts.Length; p++)
                {
                    var mat = mats[Math.Min(p, mats.Length - 1)];
                    if (mat == null) continue;
                    var tint = r.Tint;
                    _items.Add(new DrawItem
                    {
                        Mesh = parts[p],
                        Model = modelRl,
                        Material = mat,
                        Tint = tint,
                        Center = center,
                        Radius = radius,
                        BoxCenter = mesh.BoundsCenter,
                        BoxExtents = mesh.BoundsExtents,
                        Distance = distance,
                        InView = inView,
                        CastShadow = r.CastShadow,
                        ReceiveShadow = r.ReceiveShadow,
                        Mirrored = mirrored,
                        Transparent = mat.Color.A * tint.A < 0.999f,
                        Outline = r.Outline,
                        OutlineWidth = r.OutlineWidth,
                        XRay = r.ShowThroughCover,
                        Group = r.Transform.Parent,
                        Source = r,
                    });
                }
            }
            else if (c is ParticleSystem ps && ps.ParticleCount > 0 && ps.IsActiveAndEnabled)
            {
                _particleSystems.Add(ps);
            }
        }
    }

    /// <summary>The four side planes and the depth range of the view, in camera space.</summary>
    private readonly struct Frustum
    {
        private readonly Vector2 _x, _y;
        private readonly float _near, _far;

        public Frustum(Platform.Camera cam)
        {
            float ty = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
            float tx = ty * Platform.Camera.Aspect;
            _x = Vector2.Normalize(new Vector2(1f, -tx));
            _y = Vector2.Normalize(new Vector2(1f, -ty));
            _near = cam.NearClip;
            _far = cam.FarClip;
        }

        public bool Sees(Vector3 p, float r) =>
            p.Z > _near - r && p.Z < _far + r
            && MathF.Abs(p.X) * _x.X + p.Z * _x.Y <= r
            && MathF.Abs(p.Y) * _y.X + p.Z * _y.Y <= r;
    }

    // ---------------- shadow pass ----------------

    private bool DrawShadowPass(Platform.Camera cam, RenderSettings settings, out Matrix4x4 lightVP)
    {
        lightVP = default;
        var dir = settings.LightDirection;
        if (dir.LengthSquared() < 1e-8f) return false;
        dir = Vector3.Normalize(dir);

        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = MathUtil.LookRotation(dir, up);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot), out var worldToLight);

        // The part of the view that shows shadows, boxed in light space.
        float far = MathF.Min(cam.ShadowDistance, cam.FarClip), near = cam.NearClip;
        float ty = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad), tx = ty * Platform.Camera.Aspect;
        var camRot = cam.Transform.Rotation;
        var camPos = cam.Transform.Position;
        var sliceMin = new Vector3(float.MaxValue);
        var sliceMax = new Vector3(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            float z = (k & 4) == 0 ? near : far;
            var local = new Vector3(((k & 1) == 0 ? -1 : 1) * z * tx, ((k & 2) == 0 ? -1 : 1) * z * ty, z);
            var ls = Vector3.Transform(Vector3.Transform(local, camRot) + camPos, worldToLight);
            sliceMin = Vector3.Min(sliceMin, ls);
            sliceMax = Vector3.Max(sliceMax, ls);
        }

        // Only where casters are does the map need texels: along the light a shadow keeps the caster's x and y.
        var castMin = new Vector3(float.MaxValue);
        var castMax = new Vector3(float.MinValue);
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        for (int i = 0; i < span.Length; i++)
        {
            ref var it = ref span[i];
            it.InShadowMap = false;
            if (!it.CastShadow || it.Transparent) continue;
            var lc = Vector3.Transform(it.Center, worldToLight);
            var r = new Vector3(it.Radius);
            if (lc.X + r.X < sliceMin.X || lc.X - r.X > sliceMax.X || lc.Y + r.Y < sliceMin.Y || lc.Y - r.Y > sliceMax.Y) continue;
            if (lc.Z - r.Z > sliceMax.Z) continue;
            it.InShadowMap = true;
            castMin = Vector3.Min(castMin, lc - r);
            castMax = Vector3.Max(castMax, lc + r);
        }
        if (castMin.X > castMax.X) return false;
        float x0 = MathF.Max(castMin.X, sliceMin.X), x1 = MathF.Min(castMax.X, sliceMax.X);
        float y0 = MathF.Max(castMin.Y, sliceMin.Y), y1 = MathF.Min(castMax.Y, sliceMax.Y);
        if (x0 >= x1 || y0 >= y1) return false;
        if (!EnsureShadowTarget()) return false;

        // Sizes in steps of 2^(1/4) and a centre on whole texels keep edges still while things move a little.
        float half = MathF.Max(x1 - x0, y1 - y0) * 0.5f + 0.05f;
        half = MathF.Pow(2f, MathF.Ceiling(MathF.Log2(half) * 4f) / 4f);
        float texel = 2f * half / ShadowMapSize;
        _shadowWorldTexel = texel;
        float cx = MathF.Round((x0 + x1) * 0.5f / texel) * texel, cy = MathF.Round((y0 + y1) * 0.5f / texel) * texel;
        // Depth range in whole steps too: a pile that settles by a hair keeps the same map.
        float zNear = MathF.Floor(castMin.Z - 1f), zFar = MathF.Ceiling(MathF.Max(sliceMax.Z, castMax.Z) + 1f);
        var lightView = worldToLight * Matrix4x4.CreateTranslation(-cx, -cy, -zNear);
        var lightProj = Platform.Camera.Orthographic(half, half, 0f, zFar - zNear);
        lightVP = lightView * lightProj;
        _shadowBias = 0.02f / (zFar - zNear);

        // The pile rests most of the time: the map from an earlier frame still holds.
        if (ReuseShadowMap && _shadowValid && lightVP == _shadowLightVP && SameCasters(span))
        {
            LastShadowDrawCalls = 0;
            return true;
        }
        _shadowValid = true;
        _shadowLightVP = lightVP;
        _shadowCasters.Clear();
        for (int i = 0; i < span.Length; i++)
        {
            ref var it = ref span[i];
            if (it.InShadowMap) _shadowCasters.Add(new ShadowCaster { Vao = it.Mesh.VaoId, Model = it.Model, Center = it.Center, Radius = it.Radius });
        }
        ShadowMapRedraws++;

        Raylib.BeginTextureMode(_shadowTarget);
        Rlgl.ClearScreenBuffers();
        BeginPass(lightView, lightProj);
        Rlgl.DisableBackfaceCulling();

        int drawn = 0;
        for (int i = 0; i < span.Length; i++)
        {
            ref var it = ref span[i];
            if (!it.InShadowMap) continue;
            Queue(it.Mesh);
            Raylib.DrawMesh(it.Mesh, _depthMaterial, it.Model);
            drawn++;
        }
        LastShadowDrawCalls = drawn;

        Rlgl.EnableBackfaceCulling();
        EndPass();
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>Small casters that only turn in place (a spinning coin) keep the map; anything else that moved redraws it.</summary>
    private const float SmallCaster = 0.3f;

    private bool SameCasters(Span<DrawItem> span)
    {
        int k = 0;
        for (int i = 0; i < span.Length; i++)
        {
            ref var it = ref span[i];
            if (!it.InShadowMap) continue;
            if (k >= _shadowCasters.Count) return false;
            var c = _shadowCasters[k++];
            if (c.Vao != it.Mesh.VaoId) return false;
            if (it.Radius < SmallCaster && c.Radius < SmallCaster)
            {
                if (Vector3.DistanceSquared(c.Center, it.Center) > 0.02f * 0.02f) return false;
            }
            else if (c.Model != it.Model) return false;
        }
        return k == _shadowCasters.Count;
    }

    // ---------------- sky ----------------

    /// <summary>The gradient from the top of the canvas down to the projected horizon, in the target's pixels.</summary>
    private static void DrawSky(Platform.Camera cam, PMaterial? sky, Letterbox box, bool unblended)
    {
        if (sky == null) return;
        var fwd = cam.Transform.Forward;
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        float horizon;
        if (flat.LengthSquared() < 1e-6f)
        {
            horizon = fwd.Y < 0f ? -1f : CanvasHeight * 2f;
        }
        else
        {
            var p = cam.WorldToScreenPoint(cam.Transform.Position + Vector3.Normalize(flat) * 1000f);
            horizon = CanvasHeight - p.Y;
        }
        if (horizon <= 0f) return;
        horizon = MathF.Min(horizon, CanvasHeight);
        var top = RaylibColors.ToRaylib(sky.SkyTop.WithAlpha(1f));
        var bottom = RaylibColors.ToRaylib(sky.SkyBottom.WithAlpha(1f));
        Rlgl.DrawRenderBatchActive();
        if (unblended) Rlgl.DisableColorBlend();
        Raylib.DrawRectangleGradientV((int)box.OffsetX, (int)box.OffsetY, (int)MathF.Round(box.Width),
            (int)MathF.Ceiling(horizon * box.Scale), top, bottom);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    // ---------------- lit pass ----------------

    private enum Pass
    {
        /// <summary>Everything in the view.</summary>
        All,
        /// <summary>Only the opaque meshes of the kept picture.</summary>
        Picture,
        /// <summary>What the kept picture leaves out, over the still meshes just drawn.</summary>
        Rest,
        /// <summary>What the kept picture leaves out, over a copy of its colour: the still meshes' depth is laid first.</summary>
        RestOverCopy,
    }

    private void DrawMeshes(Platform.Camera cam, RenderSettings settings, bool shadows, in Matrix4x4 lightVP, Pass pass = Pass.All)
    {
        var sky = settings.Skybox;
        var fogColor = sky?.SkyBottom ?? cam.BackgroundColor;
        float fogDensity = sky?.FogDensity ?? 0f;
        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix;
        var camPos = cam.Transform.Position;

        BeginPass(view, proj);
        _viewProj = view * proj;

        var dir = settings.LightDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(settings.LightDirection) : -Vector3.UnitY;
        SetVec3(_locLightDir, dir);
        SetVec3(_locLightColor, RaylibColors.Linear(settings.LightColor) * 0.95f);
        SetVec3(_locAmbientSky, RaylibColors.Linear(settings.AmbientSky) * 0.85f);
        SetVec3(_locAmbientGround, RaylibColors.Linear(settings.AmbientGround) * 0.85f);
        SetVec3(_locFogColor, RaylibColors.Rgb(fogColor));
        Raylib.SetShaderValue(_lit, _locFogDensity, fogDensity, ShaderUniformDataType.Float);
        SetVec3(_locViewPos, camPos);
        if (shadows)
        {
            float texel = 1f / ShadowMapSize;
            Raylib.SetShaderValueMatrix(_lit, _locLightVP, Matrix4x4.Transpose(lightVP));
            Raylib.SetShaderValue(_lit, _locNormalOffset, _shadowWorldTexel * 1.5f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lit, _locShadowParams, new Vector3(texel, 1f, _shadowBias), ShaderUniformDataType.Vec3);
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowTarget.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
        }
        else
        {
            Raylib.SetShaderValue(_lit, _locShadowParams, new Vector3(0f, 0f, 0f), ShaderUniformDataType.Vec3);
        }

        // Our front faces turn clockwise on screen: cull what OpenGL calls the front.
        Rlgl.SetCullFace(0);
        ProbeShownThroughCover = false;
        ProbeVisiblePixels = 0;
        ProbeSilhouettePixels = 0;
        int drawn = 0;
        _transparent.Clear();
        _opaque.Clear();
        _outlined.Clear();
        bool anyXRay = false, anyOnTop = false;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        for (int i = 0; i < span.Length; i++)
        {
            ref var it = ref span[i];
            if (!it.InView) continue;
            anyOnTop |= !it.InPicture;
            if (it.Transparent) { _transparent.Add(i); continue; }
            _opaque.Add(i);
            if (it.Outline.A > 0.004f) _outlined.Add(i);
            anyXRay |= it.XRay;
        }
        // Near to far: what the near pieces hide fails the depth test before it is shaded (the floor is
        // mostly behind the pile). See-through objects come after the rest, once their cover is drawn.
        if (SortOpaque) _opaque.Sort(_nearToFar);
        if (pass == Pass.RestOverCopy && (anyOnTop || _particleSystems.Count > 0 || ProbeTarget != null)) LayPictureDepth(span, view, cam.NearClip);
        // Opaque pixels replace what is there: blending would only read the target back for nothing.
        if (OpaqueUnblended) Rlgl.DisableColorBlend();
        foreach (int i in _opaque)
        {
            ref var it = ref span[i];
            if (it.XRay) continue;
            if (pass == Pass.Picture ? !it.InPicture : pass != Pass.All && it.InPicture) continue;
            Draw(ref it);
            drawn++;
        }
        Rlgl.EnableColorBlend();
        if (pass == Pass.Picture)
        {
            Rlgl.SetCullFace(1);
            Rlgl.DisableShader();
            LastDrawCalls += drawn;
            UnbindShadowMap(shadows);
            EndPass();
            return;
        }
        Raylib.SetShaderValueMatrix(_flat, _locFlatViewProj, Matrix4x4.Transpose(view * proj));
        if (anyXRay)
        {
            DrawThroughCover(span, camPos);
            OpaqueBlend(false);
            foreach (int i in _opaque)
            {
                ref var it = ref span[i];
                if (!it.XRay) continue;
                Draw(ref it);
                drawn++;
            }
            OpaqueBlend(true);
        }
        if (_outlined.Count > 0) drawn += DrawOutlines(span, camPos);

        if (_transparent.Count > 0)
        {
            // Far to near, without writing depth, so that what is behind shows through.
            _transparent.Sort(_farToNear);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (int i in _transparent)
            {
                ref var it = ref span[i];
                Draw(ref it);
                drawn++;
            }
            Rlgl.EnableDepthMask();
        }
        Rlgl.SetCullFace(1);
        Rlgl.DisableShader();
        LastDrawCalls += drawn;
        UnbindShadowMap(shadows);

        LastParticles = DrawParticles(cam);

        // Last in the pass: it clears the depth, which nothing after the 3D needs.
        if (ProbeTarget != null) CountProbePixels(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items));

        EndPass();
    }

    /// <summary>
    /// The depth of the kept picture's meshes, laid into the window with colour writes off, so that what is
    /// drawn over the copied colour is hidden where they are in front. Cheaper in memory than keeping a
    /// depth buffer beside the picture; in time it costs the vertex work of the meshes laid, not their shading.
    /// The same clip positions as their lit draws (same matrices, same vertex expression), so the depth is the
    /// one the lit pass wrote.
    /// </summary>
    private void LayPictureDepth(Span<DrawItem> span, in Matrix4x4 view, float near)
    {
        // Only the meshes that can be in front of something drawn over them: bounds overlapping on screen and
        // reaching nearer than its far side. Outlines, particles and the probe are not boxed here; with them
        // every mesh is laid.
        _overRects.Clear();
        bool everywhere = _outlined.Count > 0 || _particleSystems.Count > 0 || ProbeTarget != null;
        for (int i = 0; i < span.Length && !everywhere; i++)
        {
            ref var it = ref span[i];
            if (!it.InView || it.InPicture) continue;
            if (ViewRect(Matrix4x4.Transpose(it.Model) * view, near, it.BoxCenter, it.BoxExtents, out var r, out _, out float far)) _overRects.Add((r, far));
            else everywhere = true;
        }
        Rlgl.DrawRenderBatchActive();
        Gl.ColorWrites(false);
        int locMvp = _depth.Locs[(int)ShaderLocationIndex.MatrixMvp];
        foreach (int i in _opaque)
        {
            ref var it = ref span[i];
            if (!it.InPicture) continue;
            if (!everywhere && ViewRect(Matrix4x4.Transpose(it.Model) * view, near, it.BoxCenter, it.BoxExtents, out var mine, out float from, out _)
                && !Hides(mine, from, _overRects)) continue;
            LastDepthLaid++;
            if (it.Mirrored) Rlgl.SetCullFace(1);
            var mesh = it.Mesh;
            Queue(mesh);
            if (LeanDraws && mesh.VaoId != 0 && mesh.Indices != null)
            {
                Rlgl.EnableShader(_depth.Id);
                Rlgl.SetUniformMatrix(locMvp, Matrix4x4.Transpose(Matrix4x4.Transpose(it.Model) * _viewProj));
                Rlgl.EnableVertexArray(mesh.VaoId);
                Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
                Rlgl.DisableVertexArray();
            }
            else Raylib.DrawMesh(mesh, _depthMaterial, it.Model);
            if (it.Mirrored) Rlgl.SetCullFace(0);
        }
        Rlgl.DisableShader();
        Gl.ColorWrites(true);
    }

    private readonly List<(Vector4 Rect, float Far)> _overRects = new(32);

    /// <summary>Whether a mesh with these bounds, from this depth on, can be in front of anything drawn over the picture.</summary>
    internal static bool Hides(Vector4 r, float nearest, List<(Vector4 Rect, float Far)> over)
    {
        foreach (var (o, far) in over)
            if (nearest < far && r.X <= o.Z && o.X <= r.Z && r.Y <= o.W && o.Y <= r.W) return true;
        return false;
    }

    /// <summary>
    /// A box's extent on screen (its corners taken into view space by <paramref name="toView"/>) as slopes x / z
    /// and y / z, which order points as the screen does (min x, min y, max x, max y), and its depth range along
    /// the view; false where it reaches the near plane (then it may be anywhere).
    /// </summary>
    internal static bool ViewRect(in Matrix4x4 toView, float near, Vector3 center, Vector3 extents, out Vector4 rect, out float z0, out float z1)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        z0 = float.MaxValue;
        z1 = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var corner = center + new Vector3((k & 1) == 0 ? -extents.X : extents.X, (k & 2) == 0 ? -extents.Y : extents.Y, (k & 4) == 0 ? -extents.Z : extents.Z);
            var p = Vector3.Transform(corner, toView);
            if (!(p.Z > near))
            {
                rect = default;
                return false;
            }
            var slope = new Vector2(p.X, p.Y) / p.Z;
            lo = Vector2.Min(lo, slope);
            hi = Vector2.Max(hi, slope);
            z0 = MathF.Min(z0, p.Z);
            z1 = MathF.Max(z1, p.Z);
        }
        rect = new Vector4(lo.X, lo.Y, hi.X, hi.Y);
        return true;
    }

    private static void UnbindShadowMap(bool shadows)
    {
        if (!shadows) return;
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Rims: each outlined mesh grown along its normals in a flat colour over everything, then its group (the
    /// object and its siblings) drawn again in front of it, so only the rim around the group stays.
    /// </summary>
    private int DrawOutlines(Span<DrawItem> span, Vector3 camPos)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(_flat, _locFlatTowardEye, 0f, ShaderUniformDataType.Float);
        SetFlatVec3(_locFlatViewPos, camPos);
        Raylib.SetShaderValue(_flat, _locFlatRim, 0f, ShaderUniformDataType.Float);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _outlineGroups.Clear();
        foreach (int i in _outlined)
        {
            ref var it = ref span[i];
            Raylib.SetShaderValue(_flat, _locFlatInflate, it.OutlineWidth, ShaderUniformDataType.Float);
            _flatMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibColors.ToRaylib(it.Outline);
            Queue(it.Mesh);
            Raylib.DrawMesh(it.Mesh, _flatMaterial, it.Model);
            if (!_outlineGroups.Contains(it.Group)) _outlineGroups.Add(it.Group);
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        int drawn = _outlined.Count;
        OpaqueBlend(false);
        foreach (int i in _opaque)
        {
            ref var it = ref span[i];
            bool member = it.Outline.A > 0.004f || (it.Group != null && _outlineGroups.Contains(it.Group));
            if (!member) continue;
            Draw(ref it);
            drawn++;
        }
        OpaqueBlend(true);
        return drawn;
    }

    /// <summary>
    /// Opaque meshes drawn after the main opaque loop (see-through objects, outlined groups) go unblended like
    /// the rest: blending leaves an opaque pixel as it is, and the software GL compiles and keeps a variant of
    /// the lit shader for every blend state it is drawn with.
    /// </summary>
    private void OpaqueBlend(bool on)
    {
        if (!OpaqueUnblended) return;
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
    }

    /// <summary>Where something is in front of a see-through object, its silhouette shows on the cover.</summary>
    private void DrawThroughCover(Span<DrawItem> span, Vector3 camPos)
    {
        Rlgl.DrawRenderBatchActive();
        SetFlatVec3(_locFlatViewPos, camPos);
        Raylib.SetShaderValue(_flat, _locFlatInflate, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_flat, _locFlatRim, 1f, ShaderUniformDataType.Float);
        // Only real cover counts: an object resting a hair into a rounded lid shows no silhouette there.
        Raylib.SetShaderValue(_flat, _locFlatTowardEye, ThroughCoverDepth, ShaderUniformDataType.Float);
        _flatMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibColors.ToRaylib(ThroughCoverColor);
        Rlgl.DisableDepthMask();
        Gl.DepthFunc(Gl.Greater);
        bool probe = false;
        foreach (int i in _opaque)
        {
            ref var it = ref span[i];
            if (!it.XRay) continue;
            if (it.Mirrored) Rlgl.SetCullFace(1);
            Queue(it.Mesh);
            Raylib.DrawMesh(it.Mesh, _flatMaterial, it.Model);
            if (it.Mirrored) Rlgl.SetCullFace(0);
            probe |= ReferenceEquals(it.Source, ProbeTarget);
        }
        Gl.DepthFunc(Gl.LEqual);
        Rlgl.EnableDepthMask();
        Raylib.SetShaderValue(_flat, _locFlatTowardEye, 0f, ShaderUniformDataType.Float);
        ProbeShownThroughCover = probe;
    }

    /// <summary>How much nearer than its cover the silhouette is compared, in world units.</summary>
    public const float ThroughCoverDepth = 0.06f;

    /// <summary>A light, warm silhouette: reads on dark and bright luggage alike.</summary>
    public static readonly PColor ThroughCoverColor = new(1f, 0.93f, 0.55f, 0.62f);

    /// <summary>
    /// The probe's pixels: those where its front faces are the nearest surface of the scene, then, after the
    /// depth is cleared, those its front faces cover at all (drawn once to lay its own depth, counted the second
    /// time, so a pixel where it overlaps itself counts once).
    /// </summary>
    private void CountProbePixels(Span<DrawItem> span)
    {
        if (_probeQuery == 0) _probeQuery = Gl.NewQuery();
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(_flat, _locFlatInflate, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_flat, _locFlatRim, 0f, ShaderUniformDataType.Float);
        Rlgl.SetCullFace(0);
        Gl.ColorWrites(false);
        Rlgl.DisableDepthMask();
        bool any = false;
        foreach (int i in _opaque) any |= ReferenceEquals(span[i].Source, ProbeTarget);
        long visible = 0, all = 0;
        if (any)
        {
            visible = CountProbe(span);
            // A depth clear obeys the depth mask: writes go back on first.
            Rlgl.EnableDepthMask();
            Gl.ClearDepth();
            DrawProbe(span);
            Rlgl.DisableDepthMask();
            all = CountProbe(span);
        }
        Rlgl.EnableDepthMask();
        Gl.ColorWrites(true);
        Rlgl.SetCullFace(1);
        ProbeVisiblePixels = visible;
        ProbeSilhouettePixels = all;
        if (!any) ProbeShownThroughCover = false;
    }

    private long CountProbe(Span<DrawItem> span)
    {
        Gl.BeginCount(_probeQuery);
        DrawProbe(span);
        Gl.EndCount();
        return Gl.CountOf(_probeQuery);
    }

    private void DrawProbe(Span<DrawItem> span)
    {
        foreach (int i in _opaque)
        {
            ref var it = ref span[i];
            if (!ReferenceEquals(it.Source, ProbeTarget)) continue;
            if (it.Mirrored) Rlgl.SetCullFace(1);
            Queue(it.Mesh);
            Raylib.DrawMesh(it.Mesh, _flatMaterial, it.Model);
            if (it.Mirrored) Rlgl.SetCullFace(0);
        }
    }

    private void SetFlatVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_flat, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>Flushes 2D work, then sets up a depth-tested 3D pass with these matrices (row-vector convention).</summary>
    private static void BeginPass(Matrix4x4 view, Matrix4x4 proj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
    }

    /// <summary>Draws what the pass queued and puts raylib's matrices and depth state back for 2D.</summary>
    private static void EndPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private int _vertices, _triangles;

    private void Draw(ref DrawItem it)
    {
        _vertices += it.Mesh.VertexCount;
        _triangles += it.Mesh.TriangleCount;
        var m = it.Material;
        var color = it.Baked ? it.Tint : new PColor(m.Color.R * it.Tint.R, m.Color.G * it.Tint.G, m.Color.B * it.Tint.B, m.Color.A * it.Tint.A);
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibColors.ToRaylib(color);
        float gloss = Math.Clamp(m.Glossiness, 0f, 1f);
        var p = new Vector4(gloss, m.Unlit ? 1f : 0f, it.ReceiveShadow ? 1f : 0f, 10f + 80f * gloss);
        if (p != _lastParams)
        {
            _lastParams = p;
            Raylib.SetShaderValue(_lit, _locMatParams, p, ShaderUniformDataType.Vec4);
        }
        var e = RaylibColors.Linear(m.Emission) * m.Emission.A;
        if (e != _lastEmission)
        {
            _lastEmission = e;
            SetVec3(_locEmission, e);
        }
        if (it.Mirrored) Rlgl.SetCullFace(1);
        var mesh = it.Mesh;
        Queue(mesh);
        if (LeanDraws && mesh.VaoId != 0 && mesh.Indices != null)
        {
            // What DrawMesh does, less what this shader has no use for: it would switch the program off and on,
            // bind and unbind the material's texture and upload unused matrices for every mesh, and software GL
            // revalidates its shaders on each of those changes.
            var c = RaylibColors.ToRaylib(color);
            var diffuse = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            var model = Matrix4x4.Transpose(it.Model);
            Matrix4x4.Invert(model, out var inverse);
            Rlgl.EnableShader(_lit.Id);
            Rlgl.SetUniform(_locDiffuse, &diffuse, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniformMatrix(_locModel, it.Model);
            Rlgl.SetUniformMatrix(_locNormal, inverse);
            Rlgl.SetUniformMatrix(_locMvp, Matrix4x4.Transpose(model * _viewProj));
            Rlgl.EnableVertexArray(mesh.VaoId);
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
            Rlgl.DisableVertexArray();
        }
        else Raylib.DrawMesh(mesh, _litMaterial, it.Model);
        if (it.Mirrored) Rlgl.SetCullFace(0);
    }

    /// <summary>Lit meshes drawn with only the calls this shader needs (off: through raylib's DrawMesh, for comparisons).</summary>
    public bool LeanDraws { get; set; } = true;

    private Matrix4x4 _viewProj;
    private int _locDiffuse, _locModel, _locNormal, _locMvp;

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);

    // ---------------- particles ----------------

    private int DrawParticles(Platform.Camera cam)
    {
        if (_particleSystems.Count == 0) return 0;
        var camPos = cam.Transform.Position;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var fwd = cam.Transform.Forward;
        int total = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var ps in _particleSystems)
        {
            var list = ps.Particles;
            int n = list.Length;
            if (n == 0) continue;
            var toWorld = ps.WorldSpace ? Matrix4x4.Identity : ps.Transform.LocalToWorld;
            if (_sortKeys.Length < n)
            {
                _sortKeys = new float[Math.Max(n, _sortKeys.Length * 2)];
                _sortIndex = new int[_sortKeys.Length];
            }
            for (int i = 0; i < n; i++)
            {
                var w = ps.WorldSpace ? list[i].Position : Vector3.Transform(list[i].Position, toWorld);
                _sortKeys[i] = -Vector3.Dot(w - camPos, fwd);
                _sortIndex[i] = i;
            }
            if (!ps.Additive) Array.Sort(_sortKeys, _sortIndex, 0, n);
            Rlgl.SetBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
            _particles.Begin(ps.Look);
            for (int k = 0; k < n; k++)
            {
                ref readonly var p = ref list[_sortIndex[k]];
                var w = ps.WorldSpace ? p.Position : Vector3.Transform(p.Position, toWorld);
                _particles.Quad(w, right, up, ps.SizeAt(p), p.Rotation, ps.ColorAt(p));
            }
            _particles.End();
            Rlgl.DrawRenderBatchActive();
            total += n;
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return total;
    }

    // ---------------- output ----------------

    /// <summary>Draws the scene once more at the canvas's full 1080 × 1920 and writes it as a PNG at exactly that path.</summary>
    public bool SaveCanvasPng(Scene scene, string path)
    {
        EnsureReady();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // raylib picks the format from the extension: write a .png beside it, then move it into place.
        var tmp = Path.Combine(dir ?? ".", $".{Path.GetFileName(full)}.{Environment.ProcessId}.png");
        var image = RenderCanvasImage(scene);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!Raylib.ExportImage(image, tmp)) return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        File.Move(tmp, full, overwrite: true);
        return true;
    }

    public void Dispose()
    {
        if (!_ready) return;
        _ready = false;
        _meshes.Dispose();
        _particles.Dispose();
        // Unloading a material also unloads its shader.
        Raylib.UnloadMaterial(_litMaterial);
        Raylib.UnloadMaterial(_depthMaterial);
        Raylib.UnloadMaterial(_flatMaterial);
        if (_fxaaReady) Raylib.UnloadShader(_fxaa);
        if (_shadowTarget.Id != 0) Rlgl.UnloadFramebuffer(_shadowTarget.Id);
        if (_picture.Fbo != 0) FreePicture();
    }
}
