/*
 * Fills the current scene with sample objects and keeps them moving. Register gives Build to the
 * engine under the scene name, and Build then needs a current engine, whose scene it sets up. The
 * coin and the smoke run by themselves, while the figure, sparkle and shards are handed to a
 * DemoDirector. Each frame the director compares the level time with three deadlines, and plays an
 * effect or the next figure state when one has passed.
 */
using System.Numerics;
using Platform;

namespace App.Demo;

/// <summary>
/// A scene that shows what the engine draws: lit meshes of every generated kind on a shadowed
/// ground under a sky gradient, a spinning coin, a little carrier figure cycling through its
/// animation states, and sparkle, shard and smoke effects.
/// </summary>
public static class EngineDemo
{
    public const string SceneName = "EngineDemo";

    public static void Register(Engine engine) => engine.RegisterScene(SceneName, Build);

    private static Material Lit(string name, float r, float g, float b, float gloss = 0.35f) =>
        new(name, new Color(r, g, b)) { Glossiness = gloss };

    public static void Build()
    {
        var scene = Engine.Current!.Scene;
        scene.RenderSettings.Skybox = Material.Sky("DemoSky", new Color(0.70f, 0.82f, 0.95f), new Color(0.96f, 0.93f, 0.88f), 0.022f);
        scene.RenderSettings.LightDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.55f));

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FieldOfView = 55f;
        cam.Transform.Position = new Vector3(0f, 3.4f, -8.2f);
        cam.Transform.EulerAngles = new Vector3(15f, 0f, 0f);

        var ground = MeshRenderer.Create("Ground", Mesh.Plane(400f, 400f), Lit("Ground", 0.93f, 0.90f, 0.85f, 0.05f));
        // The ground is the lowest surface, so its shadow would have nothing to fall on.
        ground.GetComponent<MeshRenderer>()!.CastShadow = false;

        var shapes = new GameObject("Shapes");
        // Heights are half of each upright shape's size, so it rests on the ground: the sphere of
        // radius 0.55 is centred at y = 0.55.
        Place("Box", Mesh.Box(1f, 1f, 1f), Lit("Pink", 1f, 0.52f, 0.68f), new Vector3(-1.6f, 0.5f, 3.4f), new Vector3(0, 28, 0));
        Place("Sphere", Mesh.Sphere(0.55f), Lit("Cream", 1f, 0.9f, 0.6f, 0.5f), new Vector3(1.7f, 0.55f, 3.6f), Vector3.Zero);
        Place("Cylinder", Mesh.Cylinder(0.5f, 1f), Lit("Teal", 0.25f, 0.85f, 0.72f), new Vector3(-1.7f, 0.5f, 1.1f), Vector3.Zero);
        Place("Capsule", Mesh.Capsule(0.35f, 1.5f), Lit("Blue", 0.25f, 0.6f, 0.85f, 0.6f), new Vector3(1.75f, 0.75f, 1.3f), new Vector3(0, 0, -4));
        Place("Cone", Mesh.Cone(0.5f, 1.1f), Lit("Violet", 0.62f, 0.42f, 1f), new Vector3(-1.6f, 0.55f, -1.2f), Vector3.Zero);
        Place("Torus", Mesh.Torus(0.42f, 0.13f), Lit("Peach", 1f, 0.66f, 0.38f), new Vector3(1.6f, 0.5f, -1.1f), new Vector3(0, 0, 62));

        // See-through things are drawn after the solid ones, far to near.
        var glass = MeshRenderer.Create("Glass", Mesh.Sphere(0.32f), new Material("Glass", new Color(0.55f, 0.85f, 1f, 0.45f)) { Glossiness = 0.9f }, shapes.Transform);
        glass.Transform.Position = new Vector3(1.05f, 0.32f, -0.2f);
        glass.GetComponent<MeshRenderer>()!.CastShadow = false;

        // A small pile of rounded luggage with an egg on top.
        var pile = new GameObject("Pile");
        pile.Transform.Position = new Vector3(0f, 0f, 2.3f);
        var luggage = Mesh.RoundedBox(new Vector3(1.3f, 0.42f, 0.8f), 0.09f);
        var colors = new[] { (0.95f, 0.45f, 0.4f), (0.45f, 0.7f, 0.95f), (0.98f, 0.8f, 0.35f), (0.55f, 0.85f, 0.5f) };
        for (int i = 0; i < 4; i++)
        {
            var (r, g, b) = colors[i];
            var piece = MeshRenderer.Create($"Luggage{i}", luggage, Lit($"Luggage{i}", r, g, b, 0.25f), pile.Transform);
            // Pieces 0.42 high are stacked every 0.43, which leaves a gap of 0.01 between them.
            // Centres run from 0.21 to 1.5, so the top of the pile is at 1.71.
            piece.Transform.LocalPosition = new Vector3((i % 2 == 0 ? -0.08f : 0.1f), 0.21f + i * 0.43f, 0);
            piece.Transform.LocalEulerAngles = new Vector3(0, i * 17f - 20f, 0);
        }
        var egg = MeshRenderer.Create("Egg", Mesh.Sphere(0.22f), Lit("Egg", 1f, 0.98f, 0.93f, 0.7f), pile.Transform);
        // The egg's half height is 0.22 * 1.1, about 0.24, so its lower end sits at about 1.72,
        // just above the pile.
        egg.Transform.LocalPosition = new Vector3(0.02f, 1.72f + 0.24f, 0);
        egg.Transform.LocalScale = new Vector3(0.85f, 1.1f, 0.85f);

        // A coin spinning in place by a plain animation component.
        var coinRoot = new GameObject("CoinPickup");
        coinRoot.Transform.Position = new Vector3(-0.5f, 1.3f, -0.2f);
        var coin = MeshRenderer.Create("Coin", Mesh.Cylinder(0.28f, 0.07f), Lit("Gold", 1f, 0.8f, 0.2f, 0.85f), coinRoot.Transform);
        coin.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var spin = coinRoot.AddComponent<SimpleAnimation>();
        // The clip moves the child and not the root, so the pickup keeps its place in the world;
        // the child is found by the name given above.
        spin.Clip = new AnimationClip("CoinSpin", 1.6f, static (root, t) =>
        {
            var c = root.Find("Coin")!;
            // The right-hand rotation applies first: it stands the coin on edge, then the left one
            // turns it about the vertical. Swapped, the coin would turn about its own axis and
            // seem still. A full 360 degrees per 1.6 s clip hides the loop's seam.
            c.LocalRotation = MathUtil.Euler(0f, t / 1.6f * 360f, 0f) * MathUtil.Euler(90f, 0f, 0f);
            c.LocalPosition = new Vector3(0f, 0.08f * MathF.Sin(t / 1.6f * MathF.Tau), 0f);
        });

        var carrier = CarrierFigure.Build("Carrier", new Color(1f, 0.6f, 0.3f));
        carrier.Transform.Position = new Vector3(0.35f, 0f, -2.1f);
        // The figure faces its local +Z, so a yaw of 200 turns it towards the camera at negative
        // z, 20 degrees off straight.
        carrier.Transform.EulerAngles = new Vector3(0f, 200f, 0f);

        var sparkle = new GameObject("Sparkle");
        sparkle.Transform.Position = new Vector3(-0.5f, 1.35f, -0.2f);
        // Play on awake is off because the director starts each burst; the shards below work the
        // same way.
        sparkle.AddComponent<ParticleSystem>().UseSparkle(new Color(1f, 0.85f, 0.3f), 30).PlayOnAwake = false;

        var shards = new GameObject("Shards");
        shards.Transform.Position = new Vector3(1.7f, 1.15f, 3.6f);
        shards.AddComponent<ParticleSystem>().UseShards(new Color(0.95f, 0.72f, 0.3f), 36).PlayOnAwake = false;

        var smoke = new GameObject("Smoke");
        smoke.Transform.Position = new Vector3(-1.7f, 1.05f, 1.1f);
        smoke.AddComponent<ParticleSystem>().UseSmoke(new Color(0.85f, 0.85f, 0.88f, 0.55f), 10f);

        var director = new GameObject("DemoDirector").AddComponent<DemoDirector>();
        // These must be set before the director's Start runs, which skips the first state if
        // Figure is null.
        director.Figure = carrier.GetComponent<Animator>();
        director.Sparkle = sparkle.GetComponent<ParticleSystem>();
        director.Shards = shards.GetComponent<ParticleSystem>();

        // Sets position and rotation in world space after parenting, so the values hold wherever
        // the parent stands.
        void Place(string name, Mesh mesh, Material mat, Vector3 pos, Vector3 euler)
        {
            var o = MeshRenderer.Create(name, mesh, mat, shapes.Transform);
            o.Transform.Position = pos;
            o.Transform.EulerAngles = euler;
        }
    }
}

/// <summary>Moves the demo along: figure states in turn, effects on a beat.</summary>
public sealed class DemoDirector : Component
{
    /// <summary>
    /// Each name must match a state that CarrierFigure adds to its Animator. At 2.5 s each, a full
    /// round takes 12.5 s.
    /// </summary>
    private static readonly string[] States = ["Run", "Stand", "Walking", "Surprised", "WinStop"];
    /// <summary>
    /// Deadlines in seconds of level time. Sparkles come at 1.75, 3.25, 4.75 and shards at 1.5,
    /// 4.5, 7.5, so the two do not start together.
    /// </summary>
    private float _nextSparkle = 1.75f;
    private float _nextShards = 1.5f;
    private int _state;
    private float _nextState = 2.5f;

    public Animator? Figure { get; set; }
    public ParticleSystem? Sparkle { get; set; }
    public ParticleSystem? Shards { get; set; }

    protected override void Start() => Figure?.Play(States[0]);

    protected override void FrameStep()
    {
        float t = Time.TimeSinceLevelLoad;
        // The deadline moves by a fixed step and not from the current time, so late frames cause
        // no drift. After a long stall it catches up one step a frame: a first frame at t = 5
        // plays on three frames running, for 1.75, 3.25 and 4.75.
        if (t >= _nextSparkle) { Sparkle?.Play(); _nextSparkle += 1.5f; }
        if (t >= _nextShards) { Shards?.Play(); _nextShards += 3f; }
        if (t >= _nextState && Figure != null)
        {
            // Start has already played index 0, so the first change goes to index 1; after the
            // last name the index wraps to 0.
            _state = (_state + 1) % States.Length;
            Figure.Play(States[_state]);
            _nextState += 2.5f;
        }
    }
}
