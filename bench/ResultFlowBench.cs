/*
 * Measures, without a window, what the reward interface costs in three steps on one headless host.
 * The sprites are drawn first, so that the scene builds after them do not pay for that work. The
 * HUD scene is then loaded 30 times, and the last one loaded goes on into the frame test, where a
 * coin flight is started again whenever it has ended. One stopwatch serves all three: it runs on
 * through the sprites and is restarted for each build and each frame.
 */
using System.Diagnostics;
using Content;
using Platform;
using VelkFramework;

namespace Bench;

/// <summary>
/// Costs of the result flow's UI: drawing its sprites by code (once per process), building the game
/// scene's HUD (once per scene load), and a frame of the HUD while a coin reward flies.
/// </summary>
public sealed class ResultFlowBench : IBenchmark
{
    public string Name => "resultflow";
    public string Description => "result-flow UI: sprite drawing, HUD build, HUD frame with a coin flight [--frames N]";

    public int Run(string[] args)
    {
        int frames = int.Parse(Stats.Arg(args, "--frames", "3000"));
        var host = new HeadlessHost(captureLog: false);
        LanguageResource.Register();
        LanguageScript.Reload();

        var sw = Stopwatch.StartNew();
        UiTemplates.Register();
        var each = new List<(string, double)>();
        foreach (var path in Resources.Paths.Where(p => p.StartsWith("Framework/Graphics/", StringComparison.Ordinal)))
        {
            // The stopwatch is not restarted here, so a sprite's cost is a difference and
            // spritesMs covers the whole loop and the template registration.
            double t0 = sw.Elapsed.TotalMilliseconds;
            Sprites.Load(path);
            each.Add((path, sw.Elapsed.TotalMilliseconds - t0));
        }
        double spritesMs = sw.Elapsed.TotalMilliseconds;
        // 19 is the length of "Framework/Graphics/", which the loop's filter guarantees at the
        // start of each path.
        Console.WriteLine("slowest: " + string.Join(", ", each.OrderByDescending(e => e.Item2).Take(6).Select(e => $"{e.Item1[19..]} {e.Item2:0} ms")));
        Console.WriteLine($"sprites drawn: {Resources.Paths.Count(p => p.StartsWith("Framework/Graphics/", StringComparison.Ordinal))} in {spritesMs:0} ms");

        host.RegisterScene("Hud", GameHud.Build);
        var builds = new List<double>();
        for (int i = 0; i < 30; i++)
        {
            sw.Restart();
            host.LoadScene("Hud");
            builds.Add(sw.Elapsed.TotalMilliseconds);
        }
        // Of 30 builds, p95 is the 29th smallest, the second slowest.
        Console.WriteLine($"HUD build: median {Stats.Median(builds):0.00} ms, p95 {Stats.Percentile(builds, 95):0.00} ms, {host.Scene.ObjectCount} objects");

        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.BONUS_CLEAR;
        // Ten unmeasured frames run in the new mode before the button is looked up.
        host.RunFrames(10);
        var anim = host.Scene.AllObjects.First(o => o.Name == "ClearBonusBtn" && o.Scene != null).GetComponent<CoinGetAnimScript>()!;
        // Allocated before the counter is read, so the list does not enter the bytes per frame.
        var samples = new List<double>(frames);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            // Restarting happens ahead of sw.Restart, so its time is in no sample, though its
            // allocation does count in the bytes per frame.
            if (anim.AnimMode is CoinGetAnimScript.E_ANIM_MODE.IDLE or CoinGetAnimScript.E_ANIM_MODE.END)
            {
                anim.AnimMode = CoinGetAnimScript.E_ANIM_MODE.IDLE;
                anim.AnimStart(GlobalDataScript.CoinCount, 100);
            }
            sw.Restart();
            host.Engine.Frame(1f / 60f);
            // Milliseconds to microseconds: 0.25 becomes 250.
            samples.Add(sw.Elapsed.TotalMilliseconds * 1000);
        }
        double allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / (double)frames;
        Console.WriteLine($"HUD frame with coins flying: median {Stats.Median(samples):0} us, p99 {Stats.Percentile(samples, 99):0} us, {allocPerFrame:0} B allocated per frame");
        Console.WriteLine($"summary: sprites {spritesMs:0} ms once, HUD build {Stats.Median(builds):0.00} ms, frame {Stats.Median(samples):0} us");
        return 0;
    }
}
