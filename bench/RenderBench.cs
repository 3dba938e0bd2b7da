/*
 * Times how the raylib backend draws two scenes at two window sizes, and reads allocation and peak
 * memory beside it. Run keeps one engine and one window host for the four cases: it loads and
 * settles a scene, resizes the window, warms up through the host's own frames, then takes the
 * renderer off the engine so that game frame and drawing are measured apart. The renderer goes
 * back on after each case, because the next one settles and warms up through the host again.
 * TwoBlockLevel also gives RenderPassesBench its starting progress.
 */
using System.Diagnostics;
using App.Demo;
using Platform;
using PlatformRaylib;
using Raylib_cs;

namespace Bench;

/// <summary>
/// Frame time of the engine demo scene and of the game scene (a level in play with its HUD) drawn by
/// the raylib backend (render, present and swap only; the game frame runs untimed before each), at two
/// window sizes, plus managed allocation per frame and the process's peak resident memory. Needs a
/// display: run under xvfb-run.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render";
    public string Description => "demo and game scene frame time at 540x960 and 1080x1920 (xvfb-run), allocations, peak memory [--frames N] [--no-shadows] [--no-ui] [--no-picture] [--scene demo|game] [--shots DIR] [--types]";

    /// <summary>Settings of a fresh game that has got as far as a level of two blocks.</summary>
    internal static MemoryPrefs TwoBlockLevel(int level = 7)
    {
        // A new store on each call, so no run inherits progress from another; both level keys get
        // the same number.
        var prefs = new MemoryPrefs();
        prefs.SetInt("NowLevel", level);
        prefs.SetInt("StageNum", level);
        prefs.SetInt("TutorialFlg", 1);
        return prefs;
    }

    public int Run(string[] args)
    {
        int frames = int.Parse(Stats.Arg(args, "--frames", "300"));
        int warmup = int.Parse(Stats.Arg(args, "--warmup", "90"));
        if (!AppRun.HaveDisplay(Name)) return 2;
        Log.Sink = new ConsoleLogSink { ShowDebug = false };
        // Set before the engine is created and a scene loads, so the game finds this progress when
        // it starts.
        PrefsStore.Backend = RenderBench.TwoBlockLevel();
        var engine = new Engine(seed: 1);
        EngineDemo.Register(engine);
        Content.GameContent.Register(engine);
        using var host = new RaylibWindowHost(engine, new WindowOptions { Width = 540, Height = 960, TargetFps = 0 });
        var renderer = host.Renderer;
        renderer.ShadowsEnabled = !args.Contains("--no-shadows");
        renderer.KeepStillPicture = !args.Contains("--no-picture");
        if (args.Contains("--no-ui")) renderer.DrawOverlay = null;
        string only = Stats.Arg(args, "--scene", "");
        // Pictures of the window itself, as a player sees it at each size.
        string shots = Stats.Arg(args, "--shots", "");
        // A null here is fine: using skips the disposal, and the calls below use ?. for the same
        // reason.
        using var types = args.Contains("--types") ? new AllocationTypes() : null;

        var results = new List<string>();
        foreach (var (scene, w, h) in new[] { ("demo", 540, 960), ("demo", 1080, 1920), ("game", 540, 960), ("game", 1080, 1920) })
        {
            if (only != "" && only != scene) continue;
            string sceneName = scene == "demo" ? EngineDemo.SceneName : Content.GameContent.StartScene;
            // The two sizes of a scene follow each other, so the second one goes on with the pile
            // already settled.
            if (engine.Scene.Name != sceneName)
            {
                engine.LoadSceneNow(sceneName);
                // the pile settles before it is measured
                for (int i = 0; i < 90; i++) host.RunFrame();
            }
            Raylib.SetWindowSize(w, h);
            // Let the window system apply the size before measuring.
            for (int i = 0; i < 5; i++) host.RunFrame();
            // Read back from raylib, since the window system may grant another size than the one
            // asked for; the report and file names use these.
            int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
            for (int i = 0; i < warmup; i++) host.RunFrame();

            engine.Renderer = null;
            types?.Reset();
            // Sized in advance because Add runs before a2 is read: a growing list would be booked
            // as render allocation.
            var times = new List<double>(frames);
            long gameAlloc = 0, renderAlloc = 0;
            int gcBefore = GC.CollectionCount(0);
            for (int i = 0; i < frames; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                engine.Frame(1f / 60f);
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                // Taken after the game frame and read after EndDrawing, so the sample holds
                // render, present and swap.
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                renderer.Render(engine.Scene);
                host.Present();
                Raylib.EndDrawing();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                long a2 = GC.GetAllocatedBytesForCurrentThread();
                gameAlloc += a1 - a0;
                renderAlloc += a2 - a1;
            }
            int gcs = GC.CollectionCount(0) - gcBefore;
            // Drawn after the loop, so the extra frame is in neither the times nor the collection
            // count.
            if (shots != "") SaveWindow(renderer, engine.Scene, host, Path.Combine(shots, $"window-{scene}-{rw}x{rh}.png"));
            engine.Renderer = renderer;

            // With 300 frames, p95 is the 285th smallest time (index 284).
            double median = Stats.Median(times), p95 = Stats.Percentile(times, 95), max = times.Max();
            // Draw and particle counts are those of the latest Render alone, not averages. A
            // median of 4 ms prints as 250 fps.
            Console.WriteLine($"{scene} scene, window {rw}x{rh}: median {median:0.00} ms, p95 {p95:0.00} ms, max {max:0.00} ms over {frames} frames " +
                $"({1000 / median:0} fps); draws {renderer.LastDrawCalls} + {renderer.LastShadowDrawCalls} shadow, {renderer.LastParticles} particles; " +
                $"managed allocation per frame: render {renderAlloc / (double)frames:0.#} B, game frame {gameAlloc / (double)frames:0.#} B; gen0 GCs {gcs}");
            results.Add($"{scene} {rw}x{rh} {median:0.00} ms");
            types?.Print();
        }
        long peakKb = PeakResidentKb();
        Console.WriteLine($"peak resident memory (VmHWM) {peakKb / 1024.0:0.0} MB; managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB");
        Console.WriteLine($"render: {string.Join(", ", results)} median; peak {peakKb / 1024.0:0} MB");
        engine.Shutdown();
        return 0;
    }

    private static void SaveWindow(RaylibRenderer renderer, Scene scene, RaylibWindowHost host, string path)
    {
        // The full path comes first so that a bare file name still yields a folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Raylib.BeginDrawing();
        renderer.Render(scene);
        host.Present();
        // Read before EndDrawing swaps the buffers, while the frame just drawn is still the one to
        // read.
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        // raylib picks the format from the extension.
        if (!Raylib.ExportImage(image, path)) Console.Error.WriteLine($"render: could not write {path}");
        // The pixels are native memory, which the garbage collector does not free.
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Linux only: a line such as "VmHWM:   123456 kB" is cut after the label, trimmed and split,
    /// giving 123456. Returns -1 if the line is absent.
    /// </summary>
    private static long PeakResidentKb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0]);
        return -1;
    }
}
