/*
 * Compares renderer settings by switching between them in short blocks of frames within one
 * process. Run opens the window, loads the game scene and lets it settle, then either hands over
 * to Phases, which splits a frame into its stages, or times its own list of setups. Both take the
 * renderer off the engine, go round the settings several times, drop the first frames after each
 * switch and collect samples per setting. The switches are state of the renderer and of static
 * classes that outlives a block, so each block sets all those its list varies. Whichever path runs
 * also shuts the engine down.
 */
using System.Diagnostics;
using System.Globalization;
using Platform;
using PlatformRaylib;
using Raylib_cs;

namespace Bench;

/// <summary>
/// The 3D pass's costs side by side in one run: a two-block level at rest drawn in turns, a block of frames
/// each, with the shadow map drawn every frame or kept while nothing moves, opaque meshes in scene order or
/// near to far, and the lit shader with exact or fast curves. Taking turns puts every setting under the same
/// load of a shared machine. Needs a display: run under xvfb-run.
/// </summary>
public sealed class RenderPassesBench : IBenchmark
{
    public string Name => "render-passes";
    public string Description => "frame time of the game scene with the 3D pass's savings on and off, taking turns (xvfb-run) [--rounds N] [--block N] [--window WxH] [--shots DIR]";

    /// <summary>
    /// Fills the struct from native code; the library name ties this to Linux with glibc.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc.so.6")]
    private static extern int clock_gettime(int clock, out Timespec ts);

    /// <summary>
    /// Native code writes into this by position: two 64-bit values, seconds first. Changing the
    /// order or width of the fields would garble the CPU times.
    /// </summary>
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>
    /// The defaults are the normal state, so a row names only what it changes. Rows without
    /// argument names depend on the order here: a fourth flag is KeepHeap, a fifth Unblended, a
    /// sixth Lean.
    /// </summary>
    private readonly record struct Part(string Name, bool Ui, bool Shadows, bool Meshes, bool KeepHeap = true, bool Unblended = true, bool Lean = true, bool Picture = true, bool Outlines = true, bool Wait = true);

    /// <summary>
    /// Where a frame's time goes: the game's own frame, the draw calls (on this thread, which also runs the
    /// software GL's vertex stage and binning), the wait for its rasteriser threads, and the swap (the copy to
    /// the X server), each with parts of the picture left out, taking turns as above.
    /// </summary>
    private static int Phases(Engine engine, RaylibWindowHost host, int rounds, int block, string shots)
    {
        var renderer = host.Renderer;
        // The whole frame must stay first, because the summary line reads its figures from t[0].
        var parts = new[]
        {
            new Part("whole frame", true, true, true),
            new Part("no kept picture", true, true, true, Picture: false),
            new Part("kept picture's copy queued", true, true, true, Wait: false),
            new Part("C heap with glibc's fixed 128 KB limits", true, true, true, false),
            new Part("sky and opaque meshes blended", true, true, true, true, false),
            new Part("meshes through DrawMesh", true, true, true, true, true, false),
            new Part("no UI", false, true, true),
            new Part("text without its outline copies", true, true, true, Outlines: false),
            new Part("no shadow lookups", true, false, true),
            new Part("no meshes (sky and UI)", true, true, false),
            new Part("sky only", false, true, false),
        };
        // Seven sample lists per part: 0 game, 1 draw calls, 2 raster wait, 3 swap, 4 total, 5
        // minor page faults, 6 CPU time of all threads. The table below prints them in this order.
        var t = parts.Select(_ => Enumerable.Range(0, 7).Select(_ => new List<double>()).ToArray()).ToArray();
        // Remembered because parts without UI set the property to null, and the others need the
        // delegate back.
        var overlay = renderer.DrawOverlay;
        // With no renderer on the engine, engine.Frame is the game's share alone and the drawing
        // below can be timed by itself.
        engine.Renderer = null;
        // Rounds are the outer loop, so a slow spell of the machine spreads over the parts instead
        // of hitting one. 12 rounds of 15 frames give each part 180 samples.
        for (int r = 0; r < rounds; r++)
        {
            for (int s = 0; s < parts.Length; s++)
            {
                var part = parts[s];
                // All nine switches are set for every part, so nothing is left over from the part
                // before.
                renderer.DrawOverlay = part.Ui ? overlay : null;
                renderer.ShadowsEnabled = part.Shadows;
                renderer.MeshesEnabled = part.Meshes;
                Platform.NativeHeap.KeepFreed(part.KeepHeap);
                renderer.OpaqueUnblended = part.Unblended;
                renderer.LeanDraws = part.Lean;
                UiPainter.TextOutlines = part.Outlines;
                renderer.KeepStillPicture = part.Picture;
                renderer.WaitForCopy = part.Wait;
                // the first frames after a switch may redraw the shadow map or the kept picture
                for (int i = 0; i < block + 8; i++)
                {
                    // Faults and CPU time are read before t0 and again after t4, which keeps the
                    // cost of reading /proc out of the five times.
                    long f0 = MinorFaults();
                    double c0 = ProcessCpuMs();
                    long t0 = Stopwatch.GetTimestamp();
                    engine.Frame(1f / 60f);
                    long t1 = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    renderer.Render(engine.Scene);
                    host.Present();
                    // raylib queues draws in a batch; flushing it here counts their submission as
                    // draw calls and not as part of the wait or the swap.
                    Rlgl.DrawRenderBatchActive();
                    long t2 = Stopwatch.GetTimestamp();
                    // Waiting here, ahead of EndDrawing, is what separates the rasteriser's time
                    // from the swap's.
                    RaylibRenderer.WaitForDrawing();
                    long t3 = Stopwatch.GetTimestamp();
                    Raylib.EndDrawing();
                    long t4 = Stopwatch.GetTimestamp();
                    // The first 8 frames are drawn in full but not recorded: with a block of 15,
                    // 23 run and 15 count.
                    if (i < 8) continue;
                    t[s][0].Add(Ms(t0, t1));
                    t[s][1].Add(Ms(t1, t2));
                    t[s][2].Add(Ms(t2, t3));
                    t[s][3].Add(Ms(t3, t4));
                    t[s][4].Add(Ms(t0, t4));
                    t[s][5].Add(MinorFaults() - f0);
                    t[s][6].Add(ProcessCpuMs() - c0);
                }
            }
        }
        // Back to the normal state for the shots and the closing frame. OpaqueUnblended and
        // LeanDraws are not listed because the last part leaves both true; a new last part that
        // turns one off would need it restored here too.
        renderer.DrawOverlay = overlay;
        renderer.ShadowsEnabled = true;
        renderer.MeshesEnabled = true;
        renderer.KeepStillPicture = true;
        renderer.WaitForCopy = true;
        UiPainter.TextOutlines = true;
        if (shots != "")
        {
            // What the window shows with the kept picture and with every mesh drawn, the same frame.
            Directory.CreateDirectory(shots);
            foreach (var (keep, file) in new[] { (false, "window-drawn.png"), (true, "window-kept.png") })
            {
                renderer.KeepStillPicture = keep;
                // No engine.Frame runs in this loop, so both files show the same game state. Only
                // the last of the 12 frames is saved, once any redraw caused by the switch is
                // over.
                for (int i = 0; i < 12; i++)
                {
                    Raylib.BeginDrawing();
                    renderer.Render(engine.Scene);
                    host.Present();
                    if (i == 11) SaveWindow(Path.Combine(shots, file));
                    Raylib.EndDrawing();
                }
            }
            // The game running a second with the picture kept, then its last state drawn once over the kept
            // picture and once with every mesh: what moves, drawn over the picture, against the picture's meshes.
            renderer.KeepStillPicture = true;
            // 60 steps of 1/60 s make the one second of play.
            for (int i = 0; i < 60; i++)
            {
                engine.Frame(1f / 60f);
                Raylib.BeginDrawing();
                renderer.Render(engine.Scene);
                host.Present();
                Raylib.EndDrawing();
            }
            // -1 stands for "no frame was drawn over the kept picture" and selects the message
            // below.
            int over = -1, laid = 0;
            foreach (var (keep, file) in new[] { (true, "window-moving-kept.png"), (false, "window-moving-drawn.png") })
            {
                renderer.KeepStillPicture = keep;
                Raylib.BeginDrawing();
                renderer.Render(engine.Scene);
                host.Present();
                // The counters describe the latest Render, so they are copied now, before the pass
                // without the kept picture overwrites them.
                if (keep && renderer.LastOverCopy) (over, laid) = (renderer.LastDrawCalls, renderer.LastDepthLaid);
                SaveWindow(Path.Combine(shots, file));
                Raylib.EndDrawing();
            }
            renderer.KeepStillPicture = true;
            Console.WriteLine(over < 0 ? "moving shots: the kept picture was not in use (the view moves)"
                : $"moving shots: {over} draws over a copy of the kept picture, {laid} of its meshes' depth laid again, picture drawn {renderer.PictureRedraws} times");
        }
        Platform.NativeHeap.KeepFreed(true);
        // The engine gets its renderer back only after the last hand-driven game frame.
        engine.Renderer = renderer;
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        // one whole frame again, for its counts
        Raylib.BeginDrawing();
        renderer.Render(engine.Scene);
        host.Present();
        Raylib.EndDrawing();
        Console.WriteLine($"UI: {UiPainter.LastQuads} quads covering {UiPainter.LastQuadPixels:0} px of the window's {rw * rh}");
        Console.WriteLine($"lit pass: {renderer.LastDrawCalls} draws, {renderer.LastVertices} vertices, {renderer.LastTriangles} triangles; shadow draws {renderer.LastShadowDrawCalls}, map redrawn {renderer.ShadowMapRedraws} times, kept picture {renderer.PictureRedraws} times");
        Console.WriteLine($"window {rw}x{rh}, medians in ms:       game   draw calls  raster wait  swap   total  page faults  CPU (all threads)");
        // The first six figures are medians; CPU time is the mean over the part's frames.
        for (int s = 0; s < parts.Length; s++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{parts[s].Name,-30} {Stats.Median(t[s][0]),8:0.00} {Stats.Median(t[s][1]),10:0.00} {Stats.Median(t[s][2]),11:0.00} {Stats.Median(t[s][3]),7:0.00} {Stats.Median(t[s][4]),7:0.00} {Stats.Median(t[s][5]),8:0} {t[s][6].Average(),12:0.00}"));
        // The frame count covers all parts: 11 parts of 180 samples give 1980. The two times are
        // those of the whole frame only.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"summary: render-phases window={rw}x{rh} frames={t.Sum(x => x[4].Count)} total_ms={Stats.Median(t[0][4]):0.00} raster_ms={Stats.Median(t[0][2]):0.00}"));
        // Done here because Run returns this method's result directly and never reaches its own
        // shutdown.
        engine.Shutdown();
        return 0;

        // Frequency is ticks per second: at 1,000,000,000, a difference of 2,500,000 ticks is 2.5
        // ms.
        static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;
        static double ProcessCpuMs()
        {
            clock_gettime(2, out var ts); // CLOCK_PROCESS_CPUTIME_ID
            // For example, 2 s and 500,000,000 ns become 2500 ms.
            return ts.Seconds * 1000.0 + ts.Nanoseconds / 1e6;
        }
        // Field 10 of /proc/self/stat: minor faults of the whole process (every thread).
        static long MinorFaults() => long.Parse(File.ReadAllText("/proc/self/stat").Split(") ")[1].Split(' ')[7], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// No defaults here, so each row spells out all three switches.
    /// </summary>
    private readonly record struct Setup(string Name, bool Reuse, bool Sort, bool Fast);

    public int Run(string[] args)
    {
        int rounds = int.Parse(Stats.Arg(args, "--rounds", "12"), CultureInfo.InvariantCulture);
        int block = int.Parse(Stats.Arg(args, "--block", "15"), CultureInfo.InvariantCulture);
        // "540x960" becomes 540 and 960; the separator must be a lower-case x.
        var size = Stats.Arg(args, "--window", "540x960").Split('x');
        int w = int.Parse(size[0], CultureInfo.InvariantCulture), h = int.Parse(size[1], CultureInfo.InvariantCulture);
        if (!AppRun.HaveDisplay(Name)) return 2;
        Log.Sink = new ConsoleLogSink { ShowDebug = false };
        int level = int.Parse(Stats.Arg(args, "--level", "7"), CultureInfo.InvariantCulture);
        // Level 1 starts from a store with no keys set, other levels from the progress
        // TwoBlockLevel writes.
        PrefsStore.Backend = level == 1 ? new MemoryPrefs() : RenderBench.TwoBlockLevel(level);
        var engine = new Engine(seed: 1);
        Content.GameContent.Register(engine);
        // The fixed step matches the 1/60 s passed to engine.Frame below, so the scene settles at
        // the same pace as it is measured, whatever the machine's speed. A target of 0 leaves the
        // frame rate uncapped.
        using var host = new RaylibWindowHost(engine, new WindowOptions { Width = w, Height = h, TargetFps = 0, FixedFrameTime = 1f / 60f });
        var renderer = host.Renderer;
        engine.LoadSceneNow(Content.GameContent.StartScene);
        // the pile settles and goes to sleep
        int settle = int.Parse(Stats.Arg(args, "--settle", "240"), CultureInfo.InvariantCulture);
        // The default of 240 frames is four seconds of game time.
        for (int i = 0; i < settle; i++) host.RunFrame();
        // Lists only visible renderers that have a mesh; the benchmark then goes on as usual.
        if (args.Contains("--meshes"))
            foreach (var c in engine.Scene.AllComponents)
                if (c is MeshRenderer { Mesh: { } m, IsVisible: true } mr)
                    Console.WriteLine($"{mr.GameObject.Name,-30} {m.Name,-30} {m.VertexCount,6} v {m.TriangleCount,6} t  shadow {mr.CastShadow}");
        if (args.Contains("--phases")) return Phases(engine, host, rounds, block, Stats.Arg(args, "--shots", ""));

        // First and last have fixed roles: the first is the baseline of the ratios, the last is
        // "now", and the shots compare these two. New setups belong in between.
        var setups = new[]
        {
            new Setup("every frame, scene order, exact curves (before)", false, false, false),
            new Setup("kept shadow map only", true, false, false),
            new Setup("near-to-far only", false, true, false),
            new Setup("fast curves only", false, false, true),
            new Setup("all three (now)", true, true, true),
        };
        var times = setups.Select(_ => new List<double>()).ToArray();
        engine.Renderer = null;
        for (int r = 0; r < rounds; r++)
        {
            for (int s = 0; s < setups.Length; s++)
            {
                var setup = setups[s];
                renderer.ReuseShadowMap = setup.Reuse;
                renderer.SortOpaque = setup.Sort;
                // Called only on a real change, since switching the shader can cost a compile.
                if (renderer.FastLighting != setup.Fast) renderer.UseFastLighting(setup.Fast);
                // Three frames more than the block, to be dropped below: 12 rounds of 15 leave 180
                // samples per setup.
                for (int i = 0; i < block + 3; i++)
                {
                    // Runs before t0, so the game's own work is not in the sample.
                    engine.Frame(1f / 60f);
                    long t0 = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    renderer.Render(engine.Scene);
                    host.Present();
                    Raylib.EndDrawing();
                    // the first frames after a switch compile the shader or redraw the map once
                    if (i >= 3) times[s].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            }
        }
        string? shots = Stats.Arg(args, "--shots", "");
        if (shots != "")
        {
            // The same frame under the first and the last setting, to compare the look.
            foreach (var (setup, file) in new[] { (setups[0], "passes-before.png"), (setups[^1], "passes-now.png") })
            {
                renderer.ReuseShadowMap = setup.Reuse;
                renderer.SortOpaque = setup.Sort;
                if (renderer.FastLighting != setup.Fast) renderer.UseFastLighting(setup.Fast);
                // Drawn twice without a game frame, so both files show the same state and the
                // second frame has the switch behind it.
                for (int i = 0; i < 2; i++)
                {
                    Raylib.BeginDrawing();
                    renderer.Render(engine.Scene);
                    host.Present();
                    Raylib.EndDrawing();
                }
                renderer.SaveCanvasPng(engine.Scene, Path.Combine(shots, file));
            }
        }
        engine.Renderer = renderer;
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        // The ratios divide by this: 6 ms against 8 ms prints as 0.75x.
        double before = Stats.Median(times[0]);
        for (int s = 0; s < setups.Length; s++)
        {
            double m = Stats.Median(times[s]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{setups[s].Name,-50} median {m,6:0.00} ms  p95 {Stats.Percentile(times[s], 95),6:0.00} ms  {m / before:0.00}x"));
        }
        double now = Stats.Median(times[^1]);
        // Counts the samples of all setups together: 5 of 180 make 900.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"summary: render-passes window={rw}x{rh} frames={times.Sum(t => t.Count)} before_ms={before:0.00} now_ms={now:0.00} ratio={now / before:0.00}"));
        engine.Shutdown();
        return 0;
    }

    /// <summary>The window's picture as drawn so far, as an RGB PNG.</summary>
    private static void SaveWindow(string path)
    {
        // To be called between Present and EndDrawing, before the swap. The folder must already
        // exist; Phases creates it.
        var image = Raylib.LoadImageFromScreen();
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }
}
