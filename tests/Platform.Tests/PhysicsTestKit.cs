/*
 * Builds small physics scenes in code and records what happens in them. Host loads a build action
 * as a scene in a headless host, and that action calls the object helpers to place ground, boxes
 * and balls. Record attaches a component that turns each physics callback into an event stamped
 * with its frame, which tests query by kind. PoseHash reduces the final poses to one number, so
 * two runs can be compared exactly.
 */
using System.Numerics;

namespace Platform.Tests;

/// <summary>Scenes built in code for the physics tests: one physics step per frame.</summary>
internal static class PhysicsKit
{
    public const float Step = Engine.PhysicsStepSeconds;

    public static HeadlessHost Host(Action build)
    {
        var host = new HeadlessHost(frameTime: Step);
        host.RegisterScene("physics", build);
        host.LoadScene("physics");
        return host;
    }

    public static GameObject Ground(float friction = 0.8f)
    {
        var g = new GameObject("Ground") { Tag = "Ground" };
        // Half the box's height of 1 below zero, so the top face lies at y = 0 and a ball of
        // radius 0.25 rests with its centre at about 0.25.
        g.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var c = g.AddComponent<BoxCollider>();
        c.Size = new Vector3(40f, 1f, 40f);
        c.Friction = friction;
        return g;
    }

    public static GameObject StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    public static GameObject Box(string name, Vector3 position, Vector3 size, float mass = 1f, float friction = 0.5f)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Friction = friction;
        o.AddComponent<Rigidbody>().Mass = mass;
        return o;
    }

    public static GameObject Ball(string name, Vector3 position, float radius = 0.25f)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        o.AddComponent<Rigidbody>();
        return o;
    }

    public static PhysicsRecorder Record(GameObject o) => o.AddComponent<PhysicsRecorder>();

    /// <summary>Bit patterns of every rigid body's pose, hashed (FNV-1a), for replay comparisons.</summary>
    public static ulong PoseHash(Scene scene)
    {
        ulong h = 14695981039346656037UL;
        // The hash depends on the order of AllObjects as well as on the poses, so equal hashes
        // need the same objects in the same order.
        foreach (var o in scene.AllObjects)
        {
            if (o.GetComponent<Rigidbody>() == null) continue;
            var p = o.Transform.Position;
            var q = o.Transform.Rotation;
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                // Mixes in the 32 bits of a float as one unit, not byte by byte, so the results
                // match only other hashes made here. Using bits makes the smallest difference
                // count, even 0 against -0.
                h ^= (uint)BitConverter.SingleToInt32Bits(f);
                h *= 1099511628211UL;
            }
        }
        return h;
    }
}

/// <summary>
/// Events from triggers carry no contact data: Points is 0 and both vectors are zero.
/// </summary>
public readonly record struct PhysicsEvent(string Kind, string Other, long Frame, int Points, Vector3 Point, Vector3 Normal);

/// <summary>Writes down every physics callback it receives, with the frame it came in.</summary>
public sealed class PhysicsRecorder : Component
{
    public List<PhysicsEvent> Events { get; } = new();

    /// <summary>Shared by all recorders of a test, to check the order across objects.</summary>
    public List<(string Receiver, string Kind)>? Global { get; set; }

    public IEnumerable<PhysicsEvent> Of(string kind) => Events.Where(e => e.Kind == kind);

    /// <summary>
    /// The kinds are plain strings given by the callbacks below. A misspelt kind matches nothing,
    /// so a test expecting no events would pass without checking anything.
    /// </summary>
    public int Count(string kind) => Events.Count(e => e.Kind == kind);

    private void Add(string kind, Collision c)
    {
        // Only the first contact is kept. A collision can come without contacts, and then point
        // and normal stay zero instead of GetContact being called with a bad index.
        var first = c.ContactCount > 0 ? c.GetContact(0) : default;
        Events.Add(new PhysicsEvent(kind, c.GameObject.Name, Time.FrameCount, c.ContactCount, first.Point, first.Normal));
        Global?.Add((Name, kind));
    }

    private void Add(string kind, string other)
    {
        Events.Add(new PhysicsEvent(kind, other, Time.FrameCount, 0, default, default));
        Global?.Add((Name, kind));
    }

    protected internal override void ContactStart(Collision collision) => Add("start", collision);
    protected internal override void ContactStay(Collision collision) => Add("stay", collision);
    protected internal override void ContactEnd(Collision collision) => Add("end", collision);
    protected internal override void TriggerEnter(Collider other) => Add("enter", other.GameObject.Name);
    protected internal override void TriggerStay(Collider other) => Add("inside", other.GameObject.Name);
    protected internal override void TriggerExit(Collider other) => Add("exit", other.GameObject.Name);
    /// <summary>
    /// Has a kind of its own, so 2D entries never mix with the 3D "enter" events.
    /// </summary>
    protected internal override void TriggerEnter2D(Collider2D other) => Add("enter2d", other.GameObject.Name);
}

/// <summary>Runs an action in the physics-step hook of chosen frames.</summary>
public sealed class PhysicsStepProbe : Component
{
    public Action<long>? OnStep { get; set; }

    /// <summary>
    /// Runs on each step and passes the frame number, so the action itself picks the frames it acts
    /// in.
    /// </summary>
    protected internal override void PhysicsStep() => OnStep?.Invoke(Time.FrameCount);
}
