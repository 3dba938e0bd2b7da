using System.Diagnostics;
using Content;
using Content.Autoplay;
using Platform;

namespace Bench;

/// <summary>
/// The soak's way to clear a level cheaply: from the second attempt at a level on, after a removal or two,
/// the object is carried by script through the level's stars and into the carrier's catch zone. The
/// catch, the clear and everything after it are the game's own.
/// </summary>
internal sealed class ObjectCarrier : Component
{
    private readonly List<System.Numerics.Vector3> _path = new();
    private int _step;
    private Rigidbody? _body;

    private static int _stuckSeen, _levelsSeen = -1;
    private static bool _removalsOnly;

    public static bool Move(int attempt, int removals)
    {
        // A carry that led nowhere ends in the bot leaving the level through the collection: the attempt
        // after it is played out by removals, so the level ends one way or the other.
        var stats = AutoplayDriver.Stats;
        if (stats.Levels != _levelsSeen) (_levelsSeen, _removalsOnly) = (stats.Levels, false);
        if (stats.Stuck != _stuckSeen) (_stuckSeen, _removalsOnly) = (stats.Stuck, true);
        if (_removalsOnly) return false;
        // Some removals first, so falling luggage has a chance at the stars; fewer when they keep failing.
        if (attempt == 0 || removals < Math.Max(0, 3 - attempt)) return false;
        var obj = GameObject.FindWithTag("ImportantObject");
        var carrier = GameObject.FindWithTag("Player");
        if (obj == null || carrier == null) return false;
        if (obj.GetComponent<ObjectCarrier>() != null) return true;
        var c = obj.AddComponent<ObjectCarrier>();
        c._body = obj.GetComponent<Rigidbody>();
        foreach (var o in obj.Scene!.AllObjects)
            if (o.Scene != null && GameObject.IsAlive(o) && o.GetComponent<VelkFramework.StarControllerScript>() is { GetFlg: false })
                c._path.Add(o.Transform.Position);
        // Inside the catch zone (0.7 high, in front of the pile), just above the ground.
        var p = carrier.Transform.Position;
        c._path.Add(new System.Numerics.Vector3(p.X, 0.3f, p.Z));
        return true;
    }

    protected internal override void FrameStep()
    {
        if (_step >= _path.Count * 6) return;
        Transform.Position = _path[_step / 6];
        if (_body != null && !_body.IsKinematic) _body.Velocity = System.Numerics.Vector3.Zero;
        _step++;
    }
}

/// <summary>
/// A long headless run of the real game through every scene: the bot's scripted player (no trials: it
/// takes the highest piece under the object, and on retries carries the object as above) plays level after level, taps Next or Retry, takes the
/// progress result and spins the roulette when they come, and looks into the item collection every few
/// levels. Reports error lines, the objects, bodies and timers each scene has after every switch, and
/// the managed heap after every 100 levels.
/// </summary>
public sealed class SoakBench : IBenchmark
{
    public string Name => "soak";
    public string Description => "1,000 levels headless through every scene: errors, objects per scene switch, heap per 100 levels [--levels N] [--seed S] [--collection-every N] [--verbose]";

    private sealed class SceneStats
    {
        public int Switches;
        public int First = -1, Min = int.MaxValue, Max, Last;
        public int FirstBodies = -1, LastBodies, MaxBodies, FirstTimers = -1, LastTimers, MaxTimers;

        public void Add(int objects, int bodies, int timers)
        {
            Switches++;
            if (First < 0) (First, FirstBodies, FirstTimers) = (objects, bodies, timers);
            Min = Math.Min(Min, objects);
            Max = Math.Max(Max, objects);
            Last = objects;
            (LastBodies, LastTimers) = (bodies, timers);
            MaxBodies = Math.Max(MaxBodies, bodies);
            MaxTimers = Math.Max(MaxTimers, timers);
        }
    }

    /// <summary>Objects of the stage (the level's pile, object, carrier and pickups), 0 without one.</summary>
    private static int StageObjects(Scene scene)
    {
        var stage = scene.FindByTag("Stage");
        if (stage == null) return 0;
        int n = 0;
        foreach (var o in scene.AllObjects)
        {
            if (o.Scene == null) continue;
            for (var t = o.Transform; t != null; t = t.Parent)
                if (t.GameObject == stage) { n++; break; }
        }
        return n;
    }

    public int Run(string[] args)
    {
        int levels = int.Parse(Stats.Arg(args, "--levels", "1000"));
        int seed = int.Parse(Stats.Arg(args, "--seed", "1"));
        int collectionEvery = int.Parse(Stats.Arg(args, "--collection-every", "10"));

        string dataDir = Path.Combine(Path.GetTempPath(), $"fragile-pile-soak-{Environment.ProcessId}");
        Directory.CreateDirectory(dataDir);
        try
        {
            return Soak(levels, seed, collectionEvery, dataDir, args.Contains("--verbose"));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static int Soak(int levels, int seed, int collectionEvery, string dataDir, bool verbose)
    {
        // As the app runs: settings on disk, the game's own debug lines out of the way.
        PrefsStore.Backend = new FilePrefs(Path.Combine(dataDir, "prefs.dat"));
        Log.Sink = new ConsoleLogSink { ShowDebug = false };
        var engine = new Engine(seed: seed);
        GameContent.Register(engine);
        AutoplayDriver.UseSolver = false;
        AutoplayDriver.VisitCollectionEvery = collectionEvery;
        AutoplayDriver.ScriptedMove = ObjectCarrier.Move;
        AutoplaySession? session = null;
        session = new AutoplaySession(engine, report: verbose ? Console.WriteLine : null);

        var scenes = new Dictionary<string, SceneStats>();
        // Counted one frame after each switch: the scene's starts have run (the game scene's stage is in).
        long countAfter = -1;
        var firstVisit = new List<string>();
        var firstVisitLevels = new Dictionary<string, int>();
        engine.SceneLoaded += name =>
        {
            countAfter = engine.FrameCount + 1;
            if (!firstVisitLevels.ContainsKey(name))
            {
                firstVisitLevels[name] = session?.Stats.Levels ?? 0;
                firstVisit.Add($"{name} at level {firstVisitLevels[name]}");
            }
        };

        var wall = Stopwatch.StartNew();
        engine.LoadSceneNow(GameContent.StartScene);
        var heaps = new List<(int Levels, double Mb, long Frames)>();
        int nextHeapAt = 0;
        long frames = 0, budget = AutoplaySession.FrameBudget(levels), lastProgressFrame = 0;
        int lastDone = 0;
        bool hung = false;
        Console.WriteLine("levels  cleared  failed  stuck  visits  switches  items owned  heap MB  sim s  wall s");
        while (frames < budget)
        {
            engine.Frame(1f / 60f);
            frames++;
            if (engine.FrameCount == countAfter)
            {
                var scene = engine.Scene;
                // The game scene's pile differs from level to level: readings are compared among
                // stages of the same size.
                int stageObjects = StageObjects(scene);
                string key = stageObjects > 0 ? $"{scene.Name} (stage of {stageObjects})" : scene.Name;
                if (!scenes.TryGetValue(key, out var st)) scenes[key] = st = new SceneStats();
                st.Add(scene.ObjectCount, scene.Physics.BodyCount, scene.Timers.Count);
            }
            int done = session.Stats.Levels;
            if (done != lastDone) (lastDone, lastProgressFrame) = (done, frames);
            else if (frames - lastProgressFrame > 60 * 300)
            {
                // Five minutes of game without a level ending: say where it hangs instead of waiting out the budget.
                var sc = engine.Scene;
                var shown = sc.AllObjects.Where(o => o.Scene != null && o.ActiveInHierarchy && o.GetComponent<EventTrigger>() != null).Select(o => o.Name);
                Console.WriteLine($"no level ended for 300 s of play: scene {sc.Name}, game mode {VelkFramework.GlobalDataScript.GameMode}, " +
                    $"stage {GameMain.StageControllerScript.StageMode}, buttons shown: {string.Join(", ", shown)}");
                var driver = sc.FindComponent<AutoplayDriver>();
                if (driver != null)
                    foreach (var f in typeof(AutoplayDriver).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic))
                        Console.WriteLine($"    {f.Name} = {f.GetValue(driver)}");
                Console.WriteLine($"    frame {engine.FrameCount}, quiet {LevelTrials.IsQuiet()}, carried {GameObject.FindWithTag("ImportantObject")?.GetComponent<ObjectCarrier>() != null}, object at {LevelTrials.ObjectPosition()}");
                var cam = Camera.Main;
                foreach (var piece in LevelTrials.LivePieces())
                {
                    var sp = cam!.WorldToScreenPoint(piece.Transform.Position);
                    var ui = UiSystem.Raycast(new System.Numerics.Vector2(sp.X, sp.Y));
                    Console.WriteLine($"    piece {piece.MyNum} at {piece.Transform.Position} screen ({sp.X:0},{sp.Y:0}) tap {LevelTrials.TapPoint(piece)} ui {ui?.GameObject.Name}");
                }
                Console.WriteLine($"    camera at {cam?.Transform.Position}");
                hung = true;
                break;
            }
            if (done >= nextHeapAt)
            {
                double mb = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
                heaps.Add((done, mb, frames));
                int owned = VelkFramework.GlobalDataScript.ItemObjList.Count(i => i.GetFlg == VelkFramework.ItemObjScript.GET_FLG_TRUE);
                Console.WriteLine($"{done,6}  {session.Stats.Cleared,7}  {session.Stats.Failed,6}  {session.Stats.Stuck,5}  {session.Stats.CollectionVisits,6}" +
                    $"  {scenes.Values.Sum(s => s.Switches),8}  {owned,5}/{VelkFramework.GlobalDataScript.ItemObjList.Count,-5}  {mb,7:0.00}  {engine.TotalTime,5:0}  {wall.Elapsed.TotalSeconds,6:0.0}");
                nextHeapAt += 100;
            }
            if (done >= levels) break;
        }
        var summary = session.Summary();
        engine.Shutdown();

        Console.WriteLine();
        Console.WriteLine("objects / physics bodies / timers one frame after each switch into a scene:");
        Console.WriteLine("scene                         switches  objects first  min   max  last   bodies first max last   timers first max last");
        int growth = 0;
        foreach (var (name, st) in scenes.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            Console.WriteLine($"{name,-28}  {st.Switches,8}  {st.First,13}  {st.Min,3}  {st.Max,4}  {st.Last,4}   {st.FirstBodies,12} {st.MaxBodies,3} {st.LastBodies,4}   {st.FirstTimers,12} {st.MaxTimers,3} {st.LastTimers,4}");
            // Bodies and timers depend on which pieces and pickups the level has, not only on how many
            // objects its stage has: they are shown, objects are judged.
            growth = Math.Max(growth, st.Max - st.First);
        }
        // The heap is judged from the first reading after every scene has been seen (first visits fill caches).
        int allSeenAt = scenes.Count == 0 ? 0 : firstVisitLevels.Values.Max();
        var settled = heaps.Where(h => h.Levels > allSeenAt).ToList();
        double heapFirst = settled.Count > 0 ? settled[0].Mb : double.NaN, heapLast = settled.Count > 0 ? settled[^1].Mb : double.NaN;
        double heapMax = settled.Count > 0 ? settled.Max(h => h.Mb) : double.NaN;
        // Flat: over the second half of the run the readings stay within 1 % (a collection leaves some
        // slack). The first half may fill bounded caches: a skin won for the first time gets its model made.
        var secondHalf = heaps.Where(h => h.Levels >= levels / 2).Select(h => h.Mb).ToList();
        bool flat = secondHalf.Count == 0 || secondHalf.Max() <= secondHalf.Min() * 1.01;

        Console.WriteLine($"first visits: {string.Join(", ", firstVisit)}");
        Console.WriteLine();
        Console.WriteLine($"{summary.Line}");
        Console.WriteLine($"managed heap after a full collection, once every scene was seen: {heapFirst:0.00} MB at level {settled.FirstOrDefault().Levels}, " +
            $"{heapLast:0.00} MB at level {settled.LastOrDefault().Levels}, at most {heapMax:0.00} MB; " +
            (secondHalf.Count > 0 ? $"second half {secondHalf.Min():0.00} to {secondHalf.Max():0.00} MB" : ""));
        bool ok = summary.Errors == 0 && growth == 0 && flat && summary.Levels >= levels && !hung;
        Console.WriteLine($"summary: soak levels={summary.Levels} cleared={summary.Cleared} failed={summary.Failed} stuck={session.Stats.Stuck} " +
            $"collection_visits={session.Stats.CollectionVisits} scene_switches={scenes.Values.Sum(s => s.Switches)} errors={summary.Errors} " +
            $"object_growth={growth} heap_mb_first={heapFirst:0.00} heap_mb_last={heapLast:0.00} heap_mb_max={heapMax:0.00} heap_flat_second_half={(flat ? "yes" : "no")} " +
            $"sim_s={summary.SimSeconds:0} wall_s={wall.Elapsed.TotalSeconds:0.0} {(ok ? "ok" : "FAILED")}");
        return ok ? 0 : 1;
    }
}
