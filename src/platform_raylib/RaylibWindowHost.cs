using System.Numerics;
using Platform;
using Raylib_cs;

namespace PlatformRaylib;

public sealed class WindowOptions
{
    /// <summary>Client size in pixels; null picks 540 × 960, or less when the monitor is smaller.</summary>
    public int? Width { get; set; }
    public int? Height { get; set; }
    public string Title { get; set; } = "Fragile Pile";
    /// <summary>0 runs unpaced (benchmarks).</summary>
    public int TargetFps { get; set; } = 60;
    /// <summary>Shows raylib's own log lines.</summary>
    public bool Verbose { get; set; }
    /// <summary>Game time per frame regardless of the clock (repeatable captures); null measures it.</summary>
    public float? FixedFrameTime { get; set; }
    /// <summary>
    /// Called with the reason when raylib reports that its window or graphics could not be started. raylib goes
    /// on regardless and crashes moments later, so the handler must end the process; without one it ends with
    /// exit status 2 after one line on standard error.
    /// </summary>
    public Action<string>? StartFailed { get; set; }
}

/// <summary>A window could not be opened; the message says why, fit for the user.</summary>
public sealed class WindowUnavailableException(string reason) : Exception(reason);

/// <summary>
/// The desktop window: opens it (only after <see cref="DisplayProbe"/> said yes), wires raylib's
/// renderer, input and audio into the engine, runs the frame loop, tells the renderer and the input
/// where the letterboxed canvas sits in the window, toggles full screen on F11, and tells the engine
/// when the app is paused (minimised or unfocused) and resumed. While minimised no frames run.
/// </summary>
public sealed class RaylibWindowHost : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private bool _closeRequested;
    private bool _paused;
    private bool _everFocused;
    private bool _disposed;
    private readonly float? _fixedFrameTime;

    public Engine Engine { get; }
    public RaylibRenderer Renderer { get; }
    public RaylibInput Input { get; } = new();
    public RaylibAudioDevice Audio { get; }
    public long FramesRun { get; private set; }

    /// <summary>Frame time handed to the engine: measured, capped so a stall does not throw physics far ahead.</summary>
    public float MaxFrameTime { get; set; } = 0.1f;

    public RaylibWindowHost(Engine engine, WindowOptions options)
    {
        // raylib would kill the process here; an exception can at least be reported.
        if (!DisplayProbe.CanOpenWindow(out string reason)) throw new WindowUnavailableException(reason);
        Engine = engine;
        _fixedFrameTime = options.FixedFrameTime;
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        RaylibLog.Install(options.StartFailed, holdDuringStart: !options.Verbose);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        try
        {
            Raylib.InitWindow(options.Width ?? DefaultWidth, options.Height ?? DefaultHeight, options.Title);
        }
        finally
        {
            RaylibLog.StartDone();
        }
        // Should a raylib build ever return from a failed start: no window and no context, so nothing may be
        // called, not even the close.
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException("the graphics library could not start on this display (GLFW or OpenGL failed to initialise)");
        Raylib.SetExitKey(KeyboardKey.Null);
        Input.ListenToButtons();
        Raylib.SetWindowMinSize(54, 96);
        PlaceWindow(options);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetTargetFPS(options.TargetFps);

        Renderer = new RaylibRenderer();
        Audio = new RaylibAudioDevice(options.Verbose);
        engine.Renderer = Renderer;
        engine.Audio = Audio;
        engine.InputSource = Input;
    }

    private static void PlaceWindow(WindowOptions options)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int w, h;
        if (options.Width is int ow && options.Height is int oh)
        {
            w = ow;
            h = oh;
        }
        else
        {
            // The canvas at half size (more on high-DPI monitors), stepping down through sizes that scale
            // cleanly until it fits under the monitor's height with room for a title bar and a panel.
            var dpi = Raylib.GetWindowScaleDPI();
            float scale = 0.5f * MathF.Max(1f, MathF.Round(dpi.Y * 2f) / 2f);
            int room = mh > 0 ? mh - 80 : int.MaxValue;
            foreach (float step in (ReadOnlySpan<float>)[1f, 0.75f, 0.5f, 0.375f, 0.25f, 0.125f])
            {
                if (step > scale) continue;
                scale = step;
                if (Platform.Camera.CanvasHeight * step <= room) break;
            }
            w = (int)(Platform.Camera.CanvasWidth * scale);
            h = (int)(Platform.Camera.CanvasHeight * scale);
        }
        Raylib.SetWindowSize(w, h);
        if (mw > 0 && mh > 0)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (mw - w) / 2), (int)origin.Y + Math.Max(0, (mh - h) / 2));
        }
    }

    public bool ShouldClose => _closeRequested || Raylib.WindowShouldClose();

    /// <summary>Ends the loop after the current frame (Ctrl+C, a quit button).</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Runs frames until the window is closed or the frame budget is used up.</summary>
    public void Run(long? maxFrames = null)
    {
        while (!ShouldClose && (maxFrames == null || FramesRun < maxFrames))
            RunFrame();
    }

    /// <summary>One frame: the engine's frame (which draws straight into the window), then the swap.</summary>
    public void RunFrame()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        UpdatePause();
        if (Raylib.IsWindowMinimized())
        {
            // Nothing to show: keep the window responsive without running the game.
            Raylib.PollInputEvents();
            Raylib.WaitTime(0.05);
            return;
        }

        float dt = _fixedFrameTime ?? Raylib.GetFrameTime();
        if (!(dt > 0f)) dt = 1f / 60f;
        dt = MathF.Min(dt, MaxFrameTime);

        Raylib.BeginDrawing();
        var box = CurrentLetterbox();
        Input.Letterbox = box;
        Renderer.Target = box;
        try
        {
            Engine.Frame(dt);
        }
        catch (Exception e)
        {
            Log.Error($"Frame failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
        Audio.Update();
        FramesRun++;
        if (Engine.PictureHeld)
        {
            // No swap: the last picture stays up. Input is read as a swap would have read it.
            Raylib.PollInputEvents();
            return;
        }
        Present();
        Raylib.EndDrawing();
    }

    private void UpdatePause()
    {
        bool focused = Raylib.IsWindowFocused();
        // A desktop without a window manager never gives focus: only a window that had it can lose it.
        _everFocused |= focused;
        bool shouldPause = Raylib.IsWindowMinimized() || (_everFocused && !focused);
        if (shouldPause == _paused) return;
        _paused = shouldPause;
        Engine.SetPaused(shouldPause);
    }

    public static Letterbox CurrentLetterbox() => Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>
    /// Finishes the window's picture (inside BeginDrawing): the renderer has drawn it already; a frame that
    /// drew nothing (no renderer attached, a failed frame) shows black rather than an undefined back buffer.
    /// </summary>
    public void Present()
    {
        if (!Renderer.TakeDrawn()) Raylib.ClearBackground(Raylib_cs.Color.Black);
    }

    /// <summary>The current scene at the canvas's full 1080 × 1920, drawn offscreen, as a PNG.</summary>
    public bool SaveScreenshot(string path) => Renderer.SaveCanvasPng(Engine.Scene, path);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Audio.Dispose();
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}
