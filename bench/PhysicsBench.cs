/*
 * Steps box piles through the engine's physics and reports its cost, allocation, repeatability and
 * drift. Piles builds the same pile as engine game objects or as bare Jitter2 bodies, and the
 * benchmarks share it. PhysicsBench times the engine against two raw worlds in lockstep, then
 * counts bytes with every callback in use; PhysicsDeterminismBench hashes the poses after a fixed
 * script; PhysicsSettleBench measures how far resting pieces move. The raw worlds copy their
 * settings from the engine's physics world, so the engine has to be built first. The callback
 * counters are static and add up over every scene in the process until something resets them.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform;

namespace Bench;

/// <summary>Luggage piles built the same way for the engine and for raw Jitter2.</summary>
internal static class Piles
{
    /// <summary>
    /// Place repeats these dimensions as plain numbers (0.91 and 0.7 apart, 0.5 per row), so a
    /// change here needs one there, or the pieces overlap or float.
    /// </summary>
    public static readonly Vector3 PieceSize = new(0.9f, 0.5f, 0.6f);
    public const float PieceMass = 1.5f;
    public const int ColumnHeight = 5;

    /// <summary>Columns of five pieces on a grid, 1 cm apart sideways, 10 cm apart in depth.</summary>
    public static Vector3 Place(int i, int count)
    {
        // With 100 pieces there are 20 columns, 5 across. Piece 37 falls in column 7, row 2, which
        // is x 2 × 0.91 = 1.82, y 0.25 + 1.0 = 1.25 and z 1 × 0.7 = 0.7. Fewer than five pieces
        // would give 0 columns and a division by zero below, hence the minimum of 1.
        int columns = Math.Max(1, count / ColumnHeight);
        int across = (int)Math.Ceiling(Math.Sqrt(columns));
        int col = i / ColumnHeight, row = i % ColumnHeight;
        return new Vector3(col % across * 0.91f, 0.25f + row * 0.5f, col / across * 0.7f);
    }

    /// <summary>
    /// Meant to run inside a scene's builder callback. A count of 0 gives the bare ground, which
    /// the other benchmarks use as the floor for their own pieces.
    /// </summary>
    public static GameObject BuildScene(int count, bool listeners)
    {
        var ground = new GameObject("Ground");
        // Centred half a metre down and 1 m thick, so its top is at y = 0, where the lowest row,
        // centred at 0.25, just touches it.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var gc = ground.AddComponent<BoxCollider>();
        gc.Size = new Vector3(100f, 1f, 100f);
        gc.Friction = 0.8f;
        for (int i = 0; i < count; i++)
        {
            var o = new GameObject($"Piece{i}");
            o.Transform.Position = Place(i, count);
            var c = o.AddComponent<BoxCollider>();
            c.Size = PieceSize;
            c.Friction = 0.5f;
            o.AddComponent<Rigidbody>().Mass = PieceMass;
            if (listeners) o.AddComponent<ContactCounter>();
        }
        return ground;
    }

    /// <summary>The same pile in a bare Jitter world, with the settings and mass properties the engine gives it.</summary>
    public static (World World, List<RigidBody> Bodies) BuildRaw(int count, PhysicsWorld settings, bool smallPairTable = false)
    {
        // Read from the engine's live physics world, so both solve with the same sub-steps,
        // iterations and sleep setting.
        var w = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = settings.SubstepCount,
            AllowDeactivation = settings.AllowSleeping,
            SolverIterations = settings.SolverIterations,
        };
        // Stops the run, because a table left at full size would make the "same table" column
        // measure the wrong thing.
        if (smallPairTable && !PairTableSize.Shrink(w)) throw new InvalidOperationException("the pair table could not be shrunk");
        var ground = w.CreateRigidBody();
        ground.Position = new JVector(0f, -0.5f, 0f);
        ground.AddShape(new BoxShape(100f, 1f, 100f));
        ground.MotionType = MotionType.Static;
        // Friction here and on the pieces repeats the values in BuildScene; if they drift apart,
        // the poses no longer match.
        ground.Friction = 0.8f;
        ground.Restitution = 0f;
        var bodies = new List<RigidBody>();
        // The share of spin removed per step. Keeping 1 minus this leaves 1 / (1 + 0.05 × dt) of
        // the angular velocity; with a step of 0.02 s the share is 0.001 / 1.001, about 0.000999.
        float angular = 0.05f * Engine.PhysicsStepSeconds / (1f + 0.05f * Engine.PhysicsStepSeconds);
        for (int i = 0; i < count; i++)
        {
            var p = Place(i, count);
            var b = w.CreateRigidBody();
            b.Position = new JVector(p.X, p.Y, p.Z);
            var shape = new BoxShape(PieceSize.X, PieceSize.Y, PieceSize.Z);
            // Preserve leaves the body's mass alone while the shape is added, since it is set
            // explicitly below.
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shape.CalculateMassInertia(out var inertia, out _, out float unit);
            // The shape reports the mass and inertia of a box of density 1: 0.9 × 0.5 × 0.6 =
            // 0.27. Scaling by 1.5 / 0.27, about 5.56, gives the inertia for the wanted mass; the
            // product is formed in double and rounded to float once.
            double k = (double)PieceMass / unit;
            b.SetMassInertia(new JSymmetricMatrix((float)(inertia.M11 * k), (float)(inertia.M12 * k), (float)(inertia.M13 * k),
                (float)(inertia.M22 * k), (float)(inertia.M23 * k), (float)(inertia.M33 * k)), PieceMass);
            b.Damping = (0f, angular);
            b.Friction = 0.5f;
            b.Restitution = 0f;
            bodies.Add(b);
        }
        // The list is in piece order, which Measure relies on to pair each body with its game
        // object.
        return (w, bodies);
    }

    /// <summary>
    /// Sleeping is set after the scene is loaded, because the physics world belongs to the scene.
    /// The caller has to shut the engine down.
    /// </summary>
    public static Engine NewEngine(int count, bool listeners, bool sleeping, out PhysicsWorld physics)
    {
        Log.Sink = new MemoryLogSink();
        var engine = new Engine();
        engine.RegisterScene("pile", () => BuildScene(count, listeners));
        engine.LoadSceneNow("pile");
        physics = engine.Scene.Physics;
        physics.AllowSleeping = sleeping;
        // Start the components as the frame loop would, without stepping physics.
        engine.Scene.RunStarts();
        return engine;
    }
}

/// <summary>Stands for the game's luggage script: it listens to contact starts.</summary>
public sealed class ContactCounter : Component
{
    /// <summary>
    /// One count for all instances, so a run that reports it must clear it first.
    /// </summary>
    public static long Starts;

    protected internal override void ContactStart(Collision collision) => Starts++;
}

/// <summary>Listens to every physics callback, reading what a game script would read.</summary>
public sealed class EveryHook : Component
{
    public static long Calls;
    /// <summary>
    /// Collects what the callbacks read, so that the reads have an effect and cannot be optimised
    /// away.
    /// </summary>
    public static float Sink;

    protected internal override void ContactStart(Collision collision) => Read(collision);
    protected internal override void ContactStay(Collision collision) => Read(collision);
    protected internal override void ContactEnd(Collision collision) => Read(collision);
    protected internal override void TriggerEnter(Collider other) => Calls++;
    protected internal override void TriggerStay(Collider other) => Calls++;
    protected internal override void TriggerExit(Collider other) => Calls++;
    protected internal override void TriggerEnter2D(Collider2D other) => Calls++;

    private static void Read(Collision c)
    {
        Calls++;
        // A contact point is asked for only when there is one.
        if (c.ContactCount > 0) Sink += c.GetContact(0).Point.Y + c.RelativeVelocity.X;
        Sink += c.GameObject.Transform.Position.Y;
    }
}

/// <summary>
/// Cost per physics step of the engine against raw Jitter2 stepping the same pile in the same run,
/// and the bytes the engine allocates per step once the pile has settled.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";
    public string Description => "engine physics step vs raw Jitter2 (as shipped and with the engine's pair table) for piles of 20, 100, 500 boxes; bytes per step";

    public int Run(string[] args)
    {
        var sizes = Stats.Arg(args, "--sizes", "20,100,500").Split(',').Select(int.Parse).ToArray();
        int steps = int.Parse(Stats.Arg(args, "--steps", "300"));
        bool allOk = true;
        // "Raw" is Jitter2 as shipped; "same table" is Jitter2 with the small pair table the engine gives its
        // worlds, so that ratio is what the engine's own work costs.
        Console.WriteLine("pile  phase    engine ms/step  raw ms/step  ratio   engine B/step  raw B/step  same poses  same table ms/step  ratio");
        double worst = 0, worstSame = 0;
        foreach (int n in sizes)
        {
            foreach (bool sleeping in new[] { false, true })
            {
                var r = Measure(n, sleeping, steps);
                string phase = sleeping ? "asleep" : "awake";
                Console.WriteLine($"{n,4}  {phase,-7}  {r.Engine,14:F4}  {r.Raw,11:F4}  {r.Engine / r.Raw,5:F2}x  {r.EngineBytes,13:F1}  {r.RawBytes,10:F1}  {(r.Same ? "yes" : "no"),10}  {r.RawSmall,18:F4}  {r.Engine / r.RawSmall,5:F2}x");
                // Only the engine's bytes are judged. The test is strict: a single 24-byte object
                // in 300 steps gives 0.08 B/step and already fails it.
                if (r.EngineBytes > 0) allOk = false;
                worst = Math.Max(worst, r.Engine / r.Raw);
                worstSame = Math.Max(worstSame, r.Engine / r.RawSmall);
            }
        }
        Console.WriteLine($"largest ratio {worst:F2}x against raw, {worstSame:F2}x against the same table (goal 1.25x)");
        foreach (bool sleeping in new[] { false, true })
        {
            double b = AllHooksBytes(sleeping, steps);
            Console.WriteLine($"every callback kind (20 boxes, stay listeners, a trigger holding two, 2D pair), {(sleeping ? "asleep" : "awake")}: {b:F1} B/step");
            if (b > 0) allOk = false;
        }
        Console.WriteLine($"physics: engine/raw ratios above; steady-state allocation {(allOk ? "0 B/step" : "NOT zero")}");
        // The exit code is 0 whatever was measured; the ratios and the allocation verdict are
        // there to be read in the output.
        return 0;
    }

    /// <summary>Bytes per step with listeners on every hook, a trigger with bodies resting in it and a 2D overlap.</summary>
    private static double AllHooksBytes(bool sleeping, int steps)
    {
        Log.Sink = new MemoryLogSink();
        var engine = new Engine();
        engine.RegisterScene("hooks", () =>
        {
            Piles.BuildScene(0, listeners: false);
            for (int i = 0; i < 20; i++)
            {
                var o = new GameObject($"Piece{i}");
                o.Transform.Position = Piles.Place(i, 20);
                o.AddComponent<BoxCollider>().Size = Piles.PieceSize;
                o.AddComponent<Rigidbody>().Mass = Piles.PieceMass;
                o.AddComponent<EveryHook>();
            }
            var zone = new GameObject("Zone");
            // The zone reaches from -0.5 to 0.5 in x and z and from 0 to 1 in y, so the two lowest
            // boxes of the first column start wholly inside it.
            zone.Transform.Position = new Vector3(0f, 0.5f, 0f);
            var zc = zone.AddComponent<BoxCollider>();
            zc.Size = new Vector3(1f, 1f, 1f);
            zc.IsTrigger = true;
            zone.AddComponent<EveryHook>();
            for (int i = 0; i < 2; i++)
            {
                var flat = new GameObject($"Flat{i}", ui: true);
                // The circles' centres are 10 apart with radii of 20, so they overlap from the
                // start.
                flat.Transform.Position = new Vector3(100f + i * 10f, 100f, 0f);
                flat.AddComponent<CircleCollider2D>().Radius = 20f;
                flat.AddComponent<EveryHook>();
            }
        });
        engine.LoadSceneNow("hooks");
        var physics = engine.Scene.Physics;
        physics.AllowSleeping = sleeping;
        engine.Scene.RunStarts();
        // 200 uncounted steps let the pile settle and get first-time costs, such as compiling the
        // callbacks and growing buffers, out of the way.
        for (int i = 0; i < 200; i++) physics.Step(Engine.PhysicsStepSeconds);
        // This counter covers the calling thread alone, so the work of Step has to happen on it to
        // be seen.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++) physics.Step(Engine.PhysicsStepSeconds);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        engine.Shutdown();
        // Zero bytes would prove nothing if no listener had ever run.
        if (EveryHook.Calls == 0) throw new InvalidOperationException("no callbacks arrived");
        return (double)bytes / steps;
    }

    private static (double Engine, double Raw, double EngineBytes, double RawBytes, bool Same, double RawSmall) Measure(int n, bool sleeping, int steps)
    {
        const float dt = Engine.PhysicsStepSeconds;
        // Comes first because both raw worlds take their settings from its physics world.
        var engine = Piles.NewEngine(n, listeners: true, sleeping, out var physics);
        var (raw, rawBodies) = Piles.BuildRaw(n, physics);
        var (small, _) = Piles.BuildRaw(n, physics, smallPairTable: true);

        // Warm up and settle: the awake pile comes to rest, the sleeping one falls asleep.
        int settle = sleeping ? 200 : 100;
        // All three worlds must take the same number of steps, here and in the timed loop, or the
        // final poses cannot be compared.
        for (int i = 0; i < settle; i++)
        {
            physics.Step(dt);
            // The false keeps Jitter2 on the calling thread, where the allocation counter can see
            // its work.
            raw.Step(dt, false);
            small.Step(dt, false);
        }

        var ours = new List<double>(steps);
        var theirs = new List<double>(steps);
        var smalls = new List<double>(steps);
        long oursBytes = 0, theirBytes = 0, smallBytes = 0;
        for (int i = 0; i < steps; i++)
        {
            // Rotate who goes first so none always runs on a warm cache.
            switch (i % 3)
            {
                case 0:
                    ours.Add(TimeOurs(physics, dt, ref oursBytes));
                    theirs.Add(TimeRaw(raw, dt, ref theirBytes));
                    smalls.Add(TimeRaw(small, dt, ref smallBytes));
                    break;
                case 1:
                    theirs.Add(TimeRaw(raw, dt, ref theirBytes));
                    smalls.Add(TimeRaw(small, dt, ref smallBytes));
                    ours.Add(TimeOurs(physics, dt, ref oursBytes));
                    break;
                default:
                    smalls.Add(TimeRaw(small, dt, ref smallBytes));
                    ours.Add(TimeOurs(physics, dt, ref oursBytes));
                    theirs.Add(TimeRaw(raw, dt, ref theirBytes));
                    break;
            }
        }

        bool same = true;
        // The ground has no Rigidbody and drops out. What remains is matched to the raw bodies by
        // index, which depends on AllObjects listing the pieces in the order they were created.
        var objects = engine.Scene.AllObjects.Where(o => o.GetComponent<Rigidbody>() != null).ToList();
        for (int i = 0; i < objects.Count; i++)
        {
            var p = objects[i].Transform.Position;
            var q = rawBodies[i].Position;
            // Compared exactly, with no tolerance: equal positions show that both worlds did the
            // same work, so that their times can fairly be set against each other.
            if (p.X != q.X || p.Y != q.Y || p.Z != q.Z) same = false;
        }
        engine.Shutdown();
        raw.Dispose();
        small.Dispose();
        // Times are medians, so a few disturbed steps do not move them; bytes are averaged over
        // all steps, so that even one allocation shows.
        return (Stats.Median(ours), Stats.Median(theirs), (double)oursBytes / steps, (double)theirBytes / steps, same, Stats.Median(smalls));
    }

    private static double TimeOurs(PhysicsWorld physics, float dt, ref long bytes)
    {
        // The byte counter is read outside the two timestamps, so its own cost stays out of the
        // time. TimeRaw keeps the same order, which makes the two figures comparable.
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        physics.Step(dt);
        long t1 = Stopwatch.GetTimestamp();
        bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        // Timer ticks to milliseconds: at a frequency of 1,000,000,000, 250,000 ticks are 0.25 ms.
        return (t1 - t0) * 1000.0 / Stopwatch.Frequency;
    }

    private static double TimeRaw(World raw, float dt, ref long bytes)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        raw.Step(dt, false);
        long t1 = Stopwatch.GetTimestamp();
        bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        return (t1 - t0) * 1000.0 / Stopwatch.Frequency;
    }
}

/// <summary>A scripted tumbling run, headless; prints a hash of the final poses to compare across launches.</summary>
public sealed class PhysicsDeterminismBench : IBenchmark
{
    public string Name => "physics-determinism";
    public string Description => "hash of the poses after a scripted physics run (compare two launches)";

    public int Run(string[] args)
    {
        // A frame lasts exactly one physics step, which ties the script's frame numbers to physics
        // time.
        var host = new HeadlessHost(frameTime: Engine.PhysicsStepSeconds);
        // Filled in by the scene builder, along with pieces, so neither can be used before the
        // scene is loaded.
        GameObject sweeper = null!;
        var pieces = new List<GameObject>();
        host.RegisterScene("replay", () =>
        {
            Piles.BuildScene(0, listeners: false);
            for (int i = 0; i < 30; i++)
            {
                var o = new GameObject($"B{i}");
                // Everything is derived from the index and nothing is random, so each launch
                // starts alike. Piece 17 is at x 2 × 0.7 - 1.5 = -0.1, y 0.6 + 3 × 0.8 = 3.0 and z
                // 2 × 0.15 = 0.3.
                o.Transform.Position = new Vector3(i % 5 * 0.7f - 1.5f, 0.6f + i / 5 * 0.8f, i % 3 * 0.15f);
                o.Transform.EulerAngles = new Vector3(i * 7f, i * 13f, i * 3f);
                o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.5f, 0.6f);
                o.AddComponent<Rigidbody>().Mass = 1f + i % 3 * 0.3f;
                o.AddComponent<ContactCounter>();
                pieces.Add(o);
            }
            var ball = new GameObject("Ball");
            ball.Transform.Position = new Vector3(0.2f, 6f, 0.1f);
            ball.AddComponent<SphereCollider>().Radius = 0.3f;
            ball.AddComponent<Rigidbody>();
            sweeper = new GameObject("Sweeper");
            sweeper.Transform.Position = new Vector3(-4f, 0.3f, 0f);
            sweeper.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.6f, 3f);
            sweeper.AddComponent<Rigidbody>().IsKinematic = true;
        });
        host.LoadScene("replay");
        // Cleared before the first frame, so that the printed count covers this run alone.
        ContactCounter.Starts = 0;
        for (int f = 0; f < 600; f++)
        {
            // Frames 61 to 299 move it 239 times by 1.5 cm, about 3.6 m, from x = -4 to about -0.4
            // and into the boxes.
            if (f is > 60 and < 300) sweeper.Transform.Position += new Vector3(0.015f, 0f, 0f);
            // Removing a piece and then, at frame 250, freezing another in mid-run brings both
            // changes into the hash.
            if (f == 150) GameObject.Destroy(pieces[7]);
            if (f == 250) pieces[3].GetComponent<Rigidbody>()!.IsKinematic = true;
            host.RunFrames(1);
        }
        ulong h = 14695981039346656037UL;
        foreach (var o in host.Scene.AllObjects)
        {
            // Leaves out the ground, which has no Rigidbody, and the piece destroyed on the way.
            if (o.GetComponent<Rigidbody>() == null || !GameObject.IsAlive(o)) continue;
            var p = o.Transform.Position;
            var q = o.Transform.Rotation;
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                // The raw bits are hashed, so a difference in the last bit of one number changes
                // the result. The cast to uint keeps a negative float's sign bit from spreading
                // into the upper half. Each value is multiplied in, so the order of objects and
                // numbers counts too.
                h ^= (uint)BitConverter.SingleToInt32Bits(f);
                h *= 1099511628211UL;
            }
        }
        Console.WriteLine($"contact starts {ContactCounter.Starts}");
        Console.WriteLine($"physics-determinism: pose hash {h:x16}");
        return 0;
    }
}

/// <summary>How far a resting pile creeps over a simulated minute, for the world settings that matter.</summary>
public sealed class PhysicsSettleBench : IBenchmark
{
    public string Name => "physics-settle";
    public string Description => "drift of a 20-box pile and a 10-box column over 60 s per sub-step and sleep setting";

    public int Run(string[] args)
    {
        Console.WriteLine("layout        substeps  sleeping  drift 1-61 s (cm)  from start (cm)  max sway (cm)  asleep  ms/sim-s");
        foreach (var (layout, count) in new[] { ("pile of 20", 20), ("column of 10", 10) })
            foreach (int substeps in new[] { 1, 2 })
                foreach (bool sleeping in new[] { true, false })
                {
                    // The label itself selects the layout, so renaming it in the list above
                    // without changing this comparison would turn the column into a pile.
                    var r = Run(count, layout == "column of 10", substeps, sleeping);
                    Console.WriteLine($"{layout,-12}  {substeps,8}  {(sleeping ? "yes" : "no"),8}  {r.Drift,17:F3}  {r.FromStart,15:F2}  {r.Sway,13:F2}  {r.Asleep,3}/{count,-2}  {r.Ms,8:F2}");
                }
        Console.WriteLine("physics-settle: done");
        return 0;
    }

    private static (float Drift, float FromStart, float Sway, int Asleep, double Ms) Run(int count, bool column, int substeps, bool sleeping)
    {
        Log.Sink = new MemoryLogSink();
        var engine = new Engine();
        var pieces = new List<GameObject>();
        var starts = new List<Vector3>();
        engine.RegisterScene("pile", () =>
        {
            Piles.BuildScene(0, listeners: false);
            for (int i = 0; i < count; i++)
            {
                var o = new GameObject($"P{i}");
                // The column stacks its pieces face to face with no gap: centres at 0.25, 0.75 and
                // so on up to 4.75 for the tenth.
                var p = column ? new Vector3(0f, 0.25f + i * 0.5f, 0f) : Piles.Place(i, count);
                o.Transform.Position = p;
                starts.Add(p);
                var c = o.AddComponent<BoxCollider>();
                c.Size = Piles.PieceSize;
                c.Friction = 0.5f;
                o.AddComponent<Rigidbody>().Mass = Piles.PieceMass;
                pieces.Add(o);
            }
        });
        engine.LoadSceneNow("pile");
        // Set on the loaded scene's world and before its first step, so the whole run uses them.
        engine.Scene.Physics.SubstepCount = substeps;
        engine.Scene.Physics.AllowSleeping = sleeping;
        var physics = engine.Scene.Physics;
        float sway = 0f;
        var sw = Stopwatch.StartNew();
        // With a 0.02 s step, 50 steps are the first simulated second, in which the pile finds its
        // rest.
        for (int i = 0; i < 50; i++) physics.Step(Engine.PhysicsStepSeconds);
        // ToList takes the positions now; a lazy query would read them again later and show no
        // movement at all.
        var settled = pieces.Select(p => p.Transform.Position).ToList();
        for (int i = 0; i < 3000; i++)
        {
            // Sway is the largest distance from the settled position at any step, while drift is
            // taken only at the end: a piece that leans out and comes back shows in the first and
            // not in the second.
            physics.Step(Engine.PhysicsStepSeconds);
            for (int k = 0; k < pieces.Count; k++)
                sway = Math.Max(sway, Vector3.Distance(pieces[k].Transform.Position, settled[k]));
        }
        sw.Stop();
        // The worst piece counts, not the average, so one that creeps is not hidden by the others.
        float drift = pieces.Select((p, k) => Vector3.Distance(p.Transform.Position, settled[k])).Max();
        float fromStart = pieces.Select((p, k) => Vector3.Distance(p.Transform.Position, starts[k])).Max();
        // Read before the shutdown, while the bodies still exist.
        int asleep = pieces.Count(p => p.GetComponent<Rigidbody>()!.IsSleeping);
        engine.Shutdown();
        // Distances go from metres to centimetres. The stopwatch ran over all 3050 steps, 61
        // simulated seconds, hence the divisor; it includes the sway checks between steps.
        return (drift * 100f, fromStart * 100f, sway * 100f, asleep, sw.Elapsed.TotalMilliseconds / 61.0);
    }
}
