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

    private readonly record struct Setup(string Name, bool Reuse, bool Sort, bool Fast);

    public int Run(string[] args)
    {
        int rounds = int.Parse(Stats.Arg(args, "--rounds", "12"), CultureInfo.InvariantCulture);
        int block = int.Parse(Stats.Arg(args, "--block", "15"), CultureInfo.InvariantCulture);
        var size = Stats.Arg(args, "--window", "540x960").Split('x');
        int w = int.Parse(size[0], CultureInfo.InvariantCulture), h = int.Parse(size[1], CultureInfo.InvariantCulture);
        if (!AppRun.HaveDisplay(Name)) return 2;
        Log.Sink = new ConsoleLogSink { ShowDebug = false };
        PrefsStore.Backend = RenderBench.TwoBlockLevel();
        var engine = new Engine(seed: 1);
        Content.GameContent.Register(engine);
        using var host = new RaylibWindowHost(engine, new WindowOptions { Width = w, Height = h, TargetFps = 0 });
        var renderer = host.Renderer;
        engine.LoadSceneNow(Content.GameContent.StartScene);
        // the pile settles and goes to sleep
        for (int i = 0; i < 240; i++) host.RunFrame();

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
                if (renderer.FastLighting != setup.Fast) renderer.UseFastLighting(setup.Fast);
                for (int i = 0; i < block + 3; i++)
                {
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
        double before = Stats.Median(times[0]);
        for (int s = 0; s < setups.Length; s++)
        {
            double m = Stats.Median(times[s]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{setups[s].Name,-50} median {m,6:0.00} ms  p95 {Stats.Percentile(times[s], 95),6:0.00} ms  {m / before:0.00}x"));
        }
        double now = Stats.Median(times[^1]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"summary: render-passes window={rw}x{rh} frames={times.Sum(t => t.Count)} before_ms={before:0.00} now_ms={now:0.00} ratio={now / before:0.00}"));
        engine.Shutdown();
        return 0;
    }
}
