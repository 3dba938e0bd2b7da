using System.Numerics;
using GameMain;
using Platform;
using VelkFramework;

namespace Content.Autoplay;

public enum TrialOutcome { Cleared, Failed, Undecided }

/// <param name="Ride">How far the object is below the height of its last new contact: riding a falling support
/// down that far makes the next contact count as a drop of at least as much.</param>
public sealed record TrialResult(TrialOutcome Outcome, float ObjectHeight, int PiecesLeft, double SimSeconds, int TapsMade,
    IReadOnlyList<int> Remaining, float Ride = 0f)
{
    /// <summary>Where the object was just before each tap was pressed.</summary>
    public IReadOnlyList<Vector3> Trace { get; init; } = Array.Empty<Vector3>();
}

/// <summary>A level as it stands before its stage is built: the stored progress and layout, and the seed.</summary>
public sealed class LevelStart
{
    public IReadOnlyDictionary<string, PrefsValue> Prefs { get; }
    public int Seed { get; }
    /// <summary>The live game's random source as the pile was built, when it could be copied.</summary>
    internal Random? RandomState { get; }

    public LevelStart(IReadOnlyDictionary<string, PrefsValue> prefs, int seed, Random? randomState = null)
    {
        Prefs = new Dictionary<string, PrefsValue>(prefs);
        Seed = seed;
        RandomState = randomState == null ? null : RandomCopy.Of(randomState);
    }

    /// <summary>
    /// The current stored values (of an in-memory or file store); with the live random source, trials
    /// draw the numbers the live game will.
    /// </summary>
    public static LevelStart FromStore(int seed, Random? liveRandom = null) =>
        new((PrefsStore.Backend as MemoryPrefs)?.Snapshot ?? new Dictionary<string, PrefsValue>(), seed, liveRandom);

    internal MemoryPrefs NewStore()
    {
        var p = new MemoryPrefs();
        foreach (var (k, v) in Prefs)
        {
            switch (v.Type)
            {
                case PrefsType.Int: p.SetInt(k, v.Int); break;
                case PrefsType.Float: p.SetFloat(k, v.Float); break;
                default: p.SetString(k, v.String ?? ""); break;
            }
        }
        return p;
    }
}

/// <summary>
/// Plays a level headless with a given order of removals, in the same process as the live game:
/// every static the game keeps is put back afterwards. Pieces are named by their luggage number.
/// </summary>
public static class LevelTrials
{
    /// <summary>Frames from the pile's build to the first press.</summary>
    public const int SettleFrames = 60;
    /// <summary>Frames from a release to the next press: at least, and at most while the pile still moves.</summary>
    public const int MinRestFrames = 30, MaxRestFrames = 150;
    /// <summary>Frames of 1/60 s after which the physics clock (steps of 0.02 s) is back in the same phase.</summary>
    public const int PhysicsPhaseFrames = 6;
    /// <summary>Frames a trial waits after its last removal for the level to end.</summary>
    public const int OutcomeFrames = 180;
    /// <summary>Above this height a resting object is out of the carriers' catch zone (0.7 high) .</summary>
    public const float CatchReach = 0.8f;

    private static readonly Type[] GameStatics =
    {
        typeof(GlobalDataScript), typeof(LanguageScript), typeof(StageControllerScript), typeof(ImportantObjectCommonScript),
    };

    /// <summary>Simulated seconds of all trials so far, for reports.</summary>
    public static double TotalSimSeconds { get; private set; }
    /// <summary>Trials run so far, for reports.</summary>
    public static long TotalTrials { get; private set; }

    public static TrialResult Play(LevelStart start, IReadOnlyList<int> removals, float nudgeX = 0f, int extraWaitFrames = 0,
        int stopAfterTaps = int.MaxValue)
    {
        var saved = StaticState.Capture(GameStatics);
        var backend = PrefsStore.Backend;
        var sink = Log.Sink;
        var live = Engine.Current;
        MemoryLogSink? trialLog = null;
        try
        {
            var host = new HeadlessHost(seed: start.Seed, prefs: start.NewStore());
            GameContent.Register(host.Engine);
            GlobalDataScript.Reload();
            LanguageScript.Reload();
            host.LoadScene(GameScene.Name);
            // The pile is built in the scene's first frame from the numbers the live game drew for it.
            if (start.RandomState != null) RandomCopy.Install(host.Engine, start.RandomState);
            var result = Run(host, removals, nudgeX, extraWaitFrames, stopAfterTaps);
            host.Engine.Shutdown();
            TotalSimSeconds += result.SimSeconds;
            TotalTrials++;
            trialLog = host.LogSink;
            return result;
        }
        finally
        {
            PrefsStore.Backend = backend;
            Log.Sink = sink;
            saved.Restore();
            live?.MakeCurrent();
            // The game code a trial runs is the live game's: its faults are the live game's faults.
            if (trialLog != null)
                foreach (var (level, line) in trialLog.Lines)
                    if (level == LogLevel.Error) sink.Write(LogLevel.Error, "trial: " + line);
        }
    }

    private static TrialResult Run(HeadlessHost host, IReadOnlyList<int> removals, float nudgeX, int extraWait, int stopAfterTaps)
    {
        host.RunFrames(SettleFrames);
        var obj = GameObject.FindWithTag("ImportantObject");
        if (nudgeX != 0f && obj != null) obj.Transform.Position += new Vector3(nudgeX, 0, 0);

        int taps = 0;
        var trace = new List<Vector3>();
        foreach (int num in removals)
        {
            if (StageControllerScript.StageMode != StageControllerScript.E_STAGE_MODE.STAGE_PLAY) break;
            if (taps >= stopAfterTaps) break;
            var piece = FindPiece(num);
            if (piece == null) continue;
            var before = ObjectPosition();
            if (!TapPiece(host, piece)) continue;
            trace.Add(before);
            taps++;
            WaitForQuiet(host, MinRestFrames + extraWait, MaxRestFrames);
        }
        if (taps < stopAfterTaps)
            host.RunUntil(() => StageControllerScript.StageMode != StageControllerScript.E_STAGE_MODE.STAGE_PLAY || RestsOutOfReach(), OutcomeFrames);
        var mode = StageControllerScript.StageMode;
        obj = GameObject.FindWithTag("ImportantObject");
        var outcome = mode switch
        {
            StageControllerScript.E_STAGE_MODE.STAGE_CLEAR => TrialOutcome.Cleared,
            StageControllerScript.E_STAGE_MODE.STAGE_FAILED => TrialOutcome.Failed,
            _ => TrialOutcome.Undecided,
        };
        var remaining = LivePieces().Select(l => l.MyNum).OrderBy(n => n).ToList();
        var script = obj?.GetComponent<ImportantObjectScript>();
        float ride = script == null || script.PreHitPosY == 0f ? 0f : MathF.Max(0f, script.PreHitPosY - obj!.Transform.Position.Y);
        return new TrialResult(outcome, obj?.Transform.Position.Y ?? 0f, remaining.Count, host.Engine.SceneTime, taps, remaining, ride)
        {
            Trace = trace,
        };
    }

    /// <summary>Where the object is (its origin), or zero without one.</summary>
    public static Vector3 ObjectPosition() => GameObject.FindWithTag("ImportantObject")?.Transform.Position ?? Vector3.Zero;

    /// <summary>
    /// Nothing moves and the object rests above the carriers' catch zone: nothing more happens without
    /// another removal, so a trial need not wait for an outcome.
    /// </summary>
    private static bool RestsOutOfReach()
    {
        var obj = GameObject.FindWithTag("ImportantObject");
        return obj != null && obj.Transform.Position.Y > CatchReach && IsQuiet();
    }

    /// <summary>Waits until nothing moves any more, at least minFrames and at most maxFrames.</summary>
    public static void WaitForQuiet(HeadlessHost host, int minFrames, int maxFrames)
    {
        host.RunFrames(minFrames);
        for (int i = minFrames; i < maxFrames; i++)
        {
            if (StageControllerScript.StageMode != StageControllerScript.E_STAGE_MODE.STAGE_PLAY || IsQuiet()) return;
            host.RunFrames(1);
        }
    }

    internal static bool IsQuiet()
    {
        foreach (var p in GameObject.FindGameObjectsWithTag("LuggageParent"))
        {
            var rb = p.GetComponent<Rigidbody>();
            if (rb != null && !rb.IsKinematic && !rb.IsSleeping && rb.Velocity.LengthSquared() > 0.03f * 0.03f) return false;
        }
        var o = GameObject.FindWithTag("ImportantObject")?.GetComponent<Rigidbody>();
        return o == null || o.IsKinematic || o.IsSleeping || o.Velocity.LengthSquared() <= 0.03f * 0.03f;
    }

    public static IEnumerable<LuggageScript> LivePieces() =>
        GameObject.FindGameObjectsWithTag("LuggageParent").Select(p => p.GetComponent<LuggageScript>()).OfType<LuggageScript>();

    public static LuggageScript? FindPiece(int myNum) => LivePieces().FirstOrDefault(l => l.MyNum == myNum);

    /// <summary>A point on the piece's front that a tap reaches (not hidden behind the object or another piece).</summary>
    public static Vector2? TapPoint(LuggageScript piece)
    {
        var cam = Camera.Main;
        var body = piece.LuggageObject.Length > 0 ? piece.LuggageObject[0] : null;
        var box = body?.GetComponent<BoxCollider>();
        if (cam == null || body == null || box == null) return null;
        var s = box.Size;
        foreach (var (fx, fy) in new[] { (0f, 0f), (-0.3f, 0f), (0.3f, 0f), (0f, -0.3f), (0f, 0.3f), (-0.35f, -0.35f), (0.35f, -0.35f), (-0.35f, 0.35f), (0.35f, 0.35f) })
        {
            var world = body.Transform.TransformPoint(box.Center + new Vector3(fx * s.X, fy * s.Y, -s.Z / 2));
            var sp = cam.WorldToScreenPoint(world);
            if (sp.Z <= 0) continue;
            var screen = new Vector2(sp.X, sp.Y);
            if (screen.X < 0 || screen.Y < 0 || screen.X > Camera.CanvasWidth || screen.Y > Camera.CanvasHeight) continue;
            if (UiSystem.IsPointerOverUi(screen)) continue;
            if (Physics.Raycast(cam.ScreenPointToRay(screen), out var hit) && hit.GameObject == body) return screen;
        }
        return null;
    }

    private static bool TapPiece(HeadlessHost host, LuggageScript piece)
    {
        var p = TapPoint(piece);
        if (p == null) return false;
        host.Input.Tap(p.Value);
        host.RunInput();
        return true;
    }
}
