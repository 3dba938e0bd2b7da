/*
 * Measures the engine's per-frame overhead by stepping a headless scene of near-empty components
 * and timing each frame separately. Run registers the scene, loads it by name, warms it up, then
 * drives the engine directly for the measured frames. The median time is divided by the object
 * count, while allocation is averaged over all measured frames.
 */
using System.Diagnostics;
using Platform;

namespace Bench;

/// <summary>Cost of one frame for a scene of many objects that each have a frame-step component.</summary>
public sealed class CoreBench : IBenchmark
{
    public string Name => "core";
    public string Description => "frame cost and allocations for 1,000 objects with a frame-step component each [--objects N]";

    private sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void FrameStep() => Angle += Time.DeltaTime * 50f;
    }

    public int Run(string[] args)
    {
        int objects = int.Parse(Stats.Arg(args, "--objects", "1000"));
        var host = new HeadlessHost(captureLog: false);
        host.RegisterScene("Bench", () =>
        {
            for (int i = 0; i < objects; i++) new GameObject($"o{i}").AddComponent<Spinner>();
        });
        host.LoadScene("Bench");
        host.RunFrames(600); // warm-up: starts, tiering, JIT

        const int frames = 3000;
        // Sized up front so that adding samples never grows the list inside the allocation count.
        var samples = new List<double>(frames);
        // Counts this thread only; allocations made on other threads do not show up in the result.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();

        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Engine.Frame(1f / 60f);
            sw.Stop();
            samples.Add(sw.Elapsed.TotalMicroseconds);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;

        double median = Stats.Median(samples);
        // The whole frame is shared out, engine overhead included: a 50 us median over 1000
        // objects gives 50 ns.
        double perComponentNs = median * 1000.0 / objects;
        double bytesPerFrame = allocated / (double)frames;
        Console.WriteLine($"objects:               {objects}");
        Console.WriteLine($"frame median:          {median:0.0} us (p95 {Stats.Percentile(samples, 95):0.0} us)");
        Console.WriteLine($"per component:         {perComponentNs:0.0} ns (goal < 1000 ns)");
        Console.WriteLine($"allocated per frame:   {bytesPerFrame:0.0} B (goal 0 B)");
        Console.WriteLine($"summary: core objects={objects} frame_us={median:0.0} per_component_ns={perComponentNs:0.0} bytes_per_frame={bytesPerFrame:0}");
        return 0;
    }
}
