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

/// <summary>
/// When the removals made so far were made in the live game: the frame of each release, counted as a
/// trial counts them (the pile is built in frame 1), and the earliest release of the next removal.
/// A trial with it replays the player's own rhythm, so it reaches the state the live game is in.
/// </summary>
public sealed record TapSchedule(IReadOnlyList<long> ReleaseFrames, long NextReleaseNotBefore);

/// <summary>A level as it stands before its stage is built: the stored progress and layout, and the seed.</summary>
public sealed class LevelStart
{
    public IReadOnlyDictionary<string, PrefsValue> Prefs { get; }
    public int Seed { get; }
    /// <summary>The live game's random source as the pile was about to be built (a copy), or null to draw from the seed.</summary>
    public GameRng? RandomState { get; }

    public LevelStart(IReadOnlyDictionary<string, PrefsValue> prefs, int seed, GameRng? randomState = null)
    {
        Prefs = new Dictionary<string, PrefsValue>(prefs);
        Seed = seed;
        RandomState = randomState?.Copy();
    }

    /// <summary>
    /// The current stored values (of an in-memory or file store); with the live random source, trials
    /// draw the numbers the live game will.
    /// </summary>
    public static LevelStart FromStore(int seed, GameRng? liveRandom = null) =>
        new((PrefsStore.Backend as MemoryPrefs)?.Snapshot ?? new Dictionary<string, PrefsValue>(), seed, liveRandom);

    // Room for what the level adds (each piece's colour, the stage) without growing the table step by step.
    internal MemoryPrefs NewStore() => Fill(new MemoryPrefs(Prefs.Count + 64));

    // A trial thread's store: emptied and filled again for each of its trials (one at a time), so its table is
    // made once per thread rather than per trial, and is not among what each trial leaves to the collector.
    [ThreadStatic] private static MemoryPrefs? t_trialStore;

    internal MemoryPrefs TrialStore()
    {
        var p = t_trialStore ??= new MemoryPrefs(Prefs.Count + 64);
        p.DeleteAll();
        return Fill(p);
    }

    private MemoryPrefs Fill(MemoryPrefs p)
    {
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
/// Plays a level headless with a given order of removals, on an engine of its own (on any thread): its
/// settings store is in memory, its log is its own, and the live game's state is never touched. Pieces
/// are named by their luggage number.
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

    private static long s_simMilliseconds, s_trials, s_errorLines;

    /// <summary>Simulated seconds of all trials so far (all threads), for reports.</summary>
    public static double TotalSimSeconds => Interlocked.Read(ref s_simMilliseconds) / 1000.0;
    /// <summary>Trials run so far (all threads), for reports.</summary>
    public static long TotalTrials => Interlocked.Read(ref s_trials);
    /// <summary>
    /// Error lines the trials' own logs received. They stay there: the live game has logged its faults
    /// already, and a trial repeating one per trial would count a single fault many times.
    /// </summary>
    public static long TrialErrorLines => Interlocked.Read(ref s_errorLines);

    /// <param name="extraWaitFrames">Frames added to the settling before the first tap and to every rest after one.</param>
    /// <param name="schedule">The first removals at the frames the live game made them; the nudge and the extra
    /// waits then apply from the next removal on.</param>
    /// <param name="abandon">Stops the trial between two frames (it then throws <see cref="OperationCanceledException"/>):
    /// a search that has its answer drops the trials it no longer needs, and their scenes with them.</param>
    public static TrialResult Play(LevelStart start, IReadOnlyList<int> removals, float nudgeX = 0f, int extraWaitFrames = 0,
        int stopAfterTaps = int.MaxValue, TapSchedule? schedule = null, CancellationToken abandon = default)
    {
        var previous = Engine.Current;
        var previousAbandon = s_abandon;
        HeadlessHost? host = null;
        try
        {
            s_abandon = abandon;
            // Nothing is taken over from an engine current here (the live game's text measure, say): a trial
            // is the same on whichever thread it runs.
            Engine.SetCurrent(null);
            host = new HeadlessHost(seed: start.Seed, prefs: start.TrialStore());
            GameContent.Register(host.Engine);
            // A trial stops before a result screen would show (see the option) and takes no hints: neither
            // is built, nor is the level's start kept for them.
            var options = GameScene.OptionsOf(host.Engine);
            options.ResultScreens = false;
            options.Hint = false;
            var plan = LayoutPlan.Of(host.Engine);
            plan.KeepLast = false;
            // The pile is built in the scene's first frame from the numbers the live game's stage started from.
            plan.Preset = start.RandomState;
            host.LoadScene(GameScene.Name);
            var result = Run(host, removals, nudgeX, extraWaitFrames, stopAfterTaps, schedule);
            host.Engine.Shutdown();
            Interlocked.Add(ref s_simMilliseconds, (long)(result.SimSeconds * 1000));
            Interlocked.Increment(ref s_trials);
            Interlocked.Add(ref s_errorLines, host.LogSink.Lines.Count(l => l.Level == LogLevel.Error));
            return result;
        }
        catch (OperationCanceledException) when (abandon.IsCancellationRequested)
        {
            // Shut down as a finished trial is, so the thread keeps its physics world for the next one.
            host?.Engine.Shutdown();
            throw;
        }
        finally
        {
            s_abandon = previousAbandon;
            Engine.SetCurrent(previous);
        }
    }

    [ThreadStatic] private static CancellationToken s_abandon;

    /// <summary>One frame of a trial, unless the trial has been abandoned.</summary>
    private static void Step(HeadlessHost host)
    {
        s_abandon.ThrowIfCancellationRequested();
        host.Engine.Frame(host.FrameTime);
    }

    private static void Steps(HeadlessHost host, int frames)
    {
        for (int i = 0; i < frames; i++) Step(host);
    }

    private static TrialResult Run(HeadlessHost host, IReadOnlyList<int> removals, float nudgeX, int extraWait, int stopAfterTaps,
        TapSchedule? schedule)
    {
        int exact = schedule?.ReleaseFrames.Count ?? 0;
        if (exact == 0)
        {
            Steps(host, SettleFrames + extraWait);
            Nudge(nudgeX);
        }

        int taps = 0;
        var trace = new List<Vector3>();
        for (int i = 0; i < removals.Count; i++)
        {
            if (StageControllerScript.StageMode != StageControllerScript.E_STAGE_MODE.STAGE_PLAY) break;
            if (taps >= stopAfterTaps) break;
            // A tap presses in one frame and releases in the next.
            if (i < exact) RunTo(host, schedule!.ReleaseFrames[i] - 2);
            else if (i == exact && exact > 0)
            {
                RunTo(host, schedule!.NextReleaseNotBefore - 2);
                Steps(host, extraWait);
                WaitForQuiet(host, 0, MaxRestFrames);
                Nudge(nudgeX);
            }
            var piece = FindPiece(removals[i]);
            if (piece == null) continue;
            var before = ObjectPosition();
            if (!TapPiece(host, piece)) continue;
            trace.Add(before);
            taps++;
            if (i + 1 >= exact) WaitForQuiet(host, MinRestFrames + extraWait, MaxRestFrames);
        }
        if (taps < stopAfterTaps)
        {
            for (int f = 0; f < OutcomeFrames; f++)
            {
                Step(host);
                if (StageControllerScript.StageMode != StageControllerScript.E_STAGE_MODE.STAGE_PLAY || RestsOutOfReach()) break;
            }
        }
        var mode = StageControllerScript.StageMode;
        var obj = GameObject.FindWithTag("ImportantObject");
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

    private static void RunTo(HeadlessHost host, long frame)
    {
        while (host.Engine.FrameCount < frame) Step(host);
    }

    private static void Nudge(float dx)
    {
        var obj = GameObject.FindWithTag("ImportantObject");
        if (dx != 0f && obj != null) obj.Transform.Position += new Vector3(dx, 0, 0);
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
        Steps(host, minFrames);
        for (int i = minFrames; i < maxFrames; i++)
        {
            if (StageControllerScript.StageMode != StageControllerScript.E_STAGE_MODE.STAGE_PLAY || IsQuiet()) return;
            Step(host);
        }
    }

    internal static bool IsQuiet()
    {
        // Asked in every frame of a wait: the scene's objects are walked in place rather than copied out.
        var objects = Engine.Current?.Scene?.AllObjects;
        for (int i = 0; objects != null && i < objects.Count; i++)
        {
            var p = objects[i];
            if (!IsPieceRoot(p)) continue;
            var rb = p.GetComponent<Rigidbody>();
            if (rb != null && !rb.IsKinematic && !rb.IsSleeping && rb.Velocity.LengthSquared() > 0.03f * 0.03f) return false;
        }
        var o = GameObject.FindWithTag("ImportantObject")?.GetComponent<Rigidbody>();
        return o == null || o.IsKinematic || o.IsSleeping || o.Velocity.LengthSquared() <= 0.03f * 0.03f;
    }

    public static IEnumerable<LuggageScript> LivePieces() =>
        GameObject.FindGameObjectsWithTag("LuggageParent").Select(p => p.GetComponent<LuggageScript>()).OfType<LuggageScript>();

    public static LuggageScript? FindPiece(int myNum)
    {
        var objects = Engine.Current?.Scene?.AllObjects;
        for (int i = 0; objects != null && i < objects.Count; i++)
        {
            var l = IsPieceRoot(objects[i]) ? objects[i].GetComponent<LuggageScript>() : null;
            if (l != null && l.MyNum == myNum) return l;
        }
        return null;
    }

    /// <summary>What a search for the tag "LuggageParent" finds.</summary>
    private static bool IsPieceRoot(GameObject o) => o.Tag == "LuggageParent" && o.ActiveInHierarchy;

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
        while (host.Input.Pending > 0) Step(host);
        return true;
    }
}
