using System.Numerics;
using GameMain;
using Platform;
using VelkFramework;

namespace Content.Autoplay;

public enum TrialOutcome { Cleared, Failed, Undecided }

/// <param name="Ride">How far the object is below the height of its last new contact: riding a falling support
/// down that far makes the next contact count as a drop of at least as much.</param>
public sealed record TrialResult(TrialOutcome Outcome, float ObjectHeight, int PiecesLeft, double SimSeconds, int TapsMade,
    IReadOnlyList<int> Remaining, float Ride = 0f);

/// <summary>A level as it stands before its stage is built: the stored progress and layout, and the seed.</summary>
public sealed class LevelStart
{
    public IReadOnlyDictionary<string, PrefsValue> Prefs { get; }
    public int Seed { get; }

    public LevelStart(IReadOnlyDictionary<string, PrefsValue> prefs, int seed)
    {
        Prefs = new Dictionary<string, PrefsValue>(prefs);
        Seed = seed;
    }

    /// <summary>The current stored values (of an in-memory or file store).</summary>
    public static LevelStart FromStore(int seed) =>
        new((PrefsStore.Backend as MemoryPrefs)?.Snapshot ?? new Dictionary<string, PrefsValue>(), seed);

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
    public const int SettleFrames = 60;

    private static readonly Type[] GameStatics =
    {
        typeof(GlobalDataScript), typeof(LanguageScript), typeof(StageControllerScript), typeof(ImportantObjectCommonScript),
    };

    /// <summary>Simulated seconds of all trials so far, for reports.</summary>
    public static double TotalSimSeconds { get; private set; }

    public static TrialResult Play(LevelStart start, IReadOnlyList<int> removals, float nudgeX = 0f, int extraWaitFrames = 0,
        int stopAfterTaps = int.MaxValue)
    {
        var saved = StaticState.Capture(GameStatics);
        var backend = PrefsStore.Backend;
        var sink = Log.Sink;
        var live = Engine.Current;
        try
        {
            var host = new HeadlessHost(seed: start.Seed, prefs: start.NewStore());
            GameContent.Register(host.Engine);
            GlobalDataScript.Reload();
            LanguageScript.Reload();
            host.LoadScene(GameScene.Name);
            var result = Run(host, removals, nudgeX, extraWaitFrames, stopAfterTaps);
            host.Engine.Shutdown();
            TotalSimSeconds += result.SimSeconds;
            return result;
        }
        finally
        {
            PrefsStore.Backend = backend;
            Log.Sink = sink;
            saved.Restore();
            live?.MakeCurrent();
        }
    }

    private static TrialResult Run(HeadlessHost host, IReadOnlyList<int> removals, float nudgeX, int extraWait, int stopAfterTaps)
    {
        host.RunFrames(SettleFrames);
        var obj = GameObject.FindWithTag("ImportantObject");
        if (nudgeX != 0f && obj != null) obj.Transform.Position += new Vector3(nudgeX, 0, 0);

        int taps = 0;
        foreach (int num in removals)
        {
            if (StageControllerScript.StageMode != StageControllerScript.E_STAGE_MODE.STAGE_PLAY) break;
            if (taps >= stopAfterTaps) break;
            var piece = FindPiece(num);
            if (piece == null || !TapPiece(host, piece)) continue;
            taps++;
            WaitForQuiet(host, 30 + extraWait, 150);
        }
        if (taps < stopAfterTaps)
            host.RunUntil(() => StageControllerScript.StageMode != StageControllerScript.E_STAGE_MODE.STAGE_PLAY, 180);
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
        return new TrialResult(outcome, obj?.Transform.Position.Y ?? 0f, remaining.Count, host.Engine.SceneTime, taps, remaining, ride);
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
