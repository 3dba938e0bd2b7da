/*
 * Measures the time and memory of engine frames over a button-and-scroll-grid scene, without a
 * window. Run builds the scene on a headless host, then makes a Dragger the engine's input source,
 * so that dragging goes on with no further calls from Run. Untimed frames come first. Each timed
 * sample then covers one whole Engine.Frame call, and the allocation reading spans the timed loop.
 */
using System.Diagnostics;
using System.Numerics;
using Platform;

namespace Bench;

/// <summary>Cost of the UI phase (layout, hit test, events, scrolling) for a screen with a large scrolling grid.</summary>
public sealed class UiBench : IBenchmark
{
    public string Name => "ui";
    public string Description => "UI phase cost per frame: 40 widgets and a scroll grid of N cells, pointer dragging [--cells N] [--types]";

    /// <summary>Press, drag up and down, release, every 40 frames, without allocating (scripted input takes a closure a step).</summary>
    private sealed class Dragger : IInputSource
    {
        public int Frame;

        public void Sample(InputState state)
        {
            // The cycle follows from the count of samples: 0 presses, 39 releases, and 40 is phase
            // 0 again.
            int phase = Frame++ % 40;
            // Y climbs 20 a sample from 400 to 800 at phase 20, then falls to 420 at phase 39; X
            // stays put.
            state.PointerPosition = new Vector2(540, 400 + (phase < 20 ? phase : 40 - phase) * 20);
            state.PointerPressed = phase == 0;
            state.PointerReleased = phase == 39;
            state.PointerHeld = phase < 39;
        }
    }

    public int Run(string[] args)
    {
        int cells = int.Parse(Stats.Arg(args, "--cells", "200"));
        var host = new HeadlessHost(captureLog: false);
        host.RegisterScene("Bench", () =>
        {
            var canvas = Ui.Canvas().Transform;
            // Eight columns by five rows: the last button, i = 39, lands at (920, -480).
            for (int i = 0; i < 40; i++)
                Ui.Button(canvas, "B" + i, "ボタン " + i, Ui.TopLeft, new Vector2(80 + i % 8 * 120, -80 - i / 8 * 100), new Vector2(110, 90),
                    new Color(0.1f, 0.5f, 0.7f), () => { });
            var (_, content, _) = Ui.ScrollGrid(canvas, "Scroll", Ui.Bottom, new Vector2(0, 500), new Vector2(960, 900),
                new Vector2(170, 170), new Vector2(18, 18), 5);
            for (int i = 0; i < cells; i++)
            {
                var c = Ui.Panel(content, "Cell" + i, Ui.Center, Vector2.Zero, Vector2.One, Color.White, 18);
                c.GameObject.AddComponent<EventTrigger>().AddPointerUp(() => { });
                Ui.Label(c.Transform, "No", "No." + i, 28, Color.Black, TextAnchor.LowerCenter, Ui.Bottom, new Vector2(0, 20), new Vector2(160, 40));
            }
        });
        host.LoadScene("Bench");
        var dragger = new Dragger();
        host.Engine.InputSource = dragger;
        // Warm-up before the clock and the allocation count start; at one sample a frame it is
        // three whole drag cycles.
        host.RunFrames(120);

        const int frames = 2000;
        // Sized up front, so that adding samples does not grow the list inside the measured span.
        var samples = new List<double>(frames);
        var sw = new Stopwatch();
        using var types = args.Contains("--types") ? new AllocationTypes() : null;
        // Counts this thread only; work done on other threads would not show.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            // press, drag the grid up and down, release: every frame hit-tests and moves content
            sw.Restart();
            host.Engine.Frame(1f / 60f);
            sw.Stop();
            samples.Add(sw.Elapsed.TotalMicroseconds);
        }
        // Read before the statistics and printing, whose own allocations would otherwise count.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        double median = Stats.Median(samples);
        Console.WriteLine($"cells:                 {cells}");
        Console.WriteLine($"frame median:          {median:0.0} us (p95 {Stats.Percentile(samples, 95):0.0} us)");
        Console.WriteLine($"allocated per frame:   {allocated / (double)frames:0} B");
        types?.Print();
        Console.WriteLine($"summary: ui cells={cells} frame_us={median:0.0} bytes_per_frame={allocated / (double)frames:0}");
        return 0;
    }
}
