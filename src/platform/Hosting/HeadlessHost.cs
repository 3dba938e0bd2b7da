using System.Numerics;

namespace Platform;

/// <summary>
/// The real frame loop with no window: a fixed frame time, scripted input, an in-memory settings
/// store and a log that tests can read. Nothing sleeps; time only moves when frames run.
/// </summary>
public sealed class HeadlessHost
{
    public Engine Engine { get; }
    public ScriptedInput Input { get; } = new();
    public MemoryLogSink LogSink { get; } = new();
    public MemoryPrefs Prefs { get; }
    public NullPlatformServices Services { get; } = new();
    public float FrameTime { get; set; }

    public HeadlessHost(int seed = 1, float frameTime = 1f / 60f, MemoryPrefs? prefs = null, bool captureLog = true)
    {
        FrameTime = frameTime;
        Prefs = prefs ?? new MemoryPrefs();
        Engine = new Engine(Input, seed, Prefs, captureLog ? LogSink : null) { Services = Services };
        Log.ResetErrorCount();
    }

    public Scene Scene => Engine.Scene;

    public void RegisterScene(string name, Action build) => Engine.RegisterScene(name, build);

    public void LoadScene(string name) => Engine.LoadSceneNow(name);

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Frame(FrameTime);
    }

    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / FrameTime - 1e-6));

    /// <summary>Runs until the condition holds (checked after each frame); false when maxFrames ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Engine.Frame(FrameTime);
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Runs frames until the scripted input is used up.</summary>
    public void RunInput()
    {
        while (Input.Pending > 0) Engine.Frame(FrameTime);
    }

    /// <summary>Where a world point appears on the canvas through the main camera.</summary>
    public static Vector2 ScreenPointOf(Vector3 world)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("No main camera in the scene.");
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses in one frame and releases in the next at a world point, through the main camera.</summary>
    public void TapWorld(Vector3 world)
    {
        var p = ScreenPointOf(world);
        Input.Tap(p);
        RunInput();
    }

    public void TapObject(GameObject obj) => TapWorld(obj.Transform.Position);

    public void TapScreen(Vector2 p)
    {
        Input.Tap(p);
        RunInput();
    }

    public IEnumerable<string> Errors => LogSink.Errors;
}
