using System.Numerics;
using GameMain;
using Platform;

namespace Content;

/// <summary>
/// The four fragile objects (egg, dumbbell, bomb, wine) and their break effects. Each object is one
/// convex hull with a flat base, one renderer on its root (so hiding it hides all of it) and the
/// object's component; the effect replaces it after a failure.
/// </summary>
public static class FragileObjects
{
    public const string PrefabPath = "GameMain/Prefab/ImportantObject/ImportantObject";
    public const string EffectPath = "GameMain/Prefab/ImportantEffect/Effect";

    private static readonly Mesh[] Meshes = new Mesh[5];
    private static readonly Color EggShell = Color.FromRgb(250, 240, 222);
    private static readonly Color Yolk = Color.FromRgb(255, 178, 28);
    private static readonly Color Iron = Color.FromRgb(58, 62, 70);
    private static readonly Color Chrome = Color.FromRgb(196, 200, 208);
    private static readonly Color BombBlack = Color.FromRgb(36, 38, 46);
    private static readonly Color Fuse = Color.FromRgb(206, 170, 110);
    private static readonly Color Glass = Color.FromRgb(40, 110, 62);
    private static readonly Color Wine = Color.FromRgb(132, 16, 40);
    private static readonly Color Cork = Color.FromRgb(196, 150, 96);

    public static void Register()
    {
        for (int kind = 1; kind <= 4; kind++)
        {
            int k = kind;
            Resources.RegisterPrefab(PrefabPath + k, () => Build(k));
        }
        Resources.RegisterPrefab(EffectPath + 1, BuildEggBreak);
        Resources.RegisterPrefab(EffectPath + 2, BuildDumbbellDent);
        Resources.RegisterPrefab(EffectPath + 3, BuildExplosion);
        Resources.RegisterPrefab(EffectPath + 4, BuildWineSpill);
    }

    public static GameObject Build(int kind)
    {
        var o = new GameObject("ImportantObject" + kind) { Tag = "ImportantObject" };
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = ObjectShapes.Physics[kind].Mass;
        // About 11 % of the spin lost per physics step: a tilted object settles instead of rolling off the
        // pile (with 5 %, 2.3 % of sampled first builds had no clear the bot could find; with 11 %, 1.1 %).
        rb.AngularDrag = 6f;
        var hull = o.AddComponent<ConvexHullCollider>();
        hull.Points = Hull(kind).ToArray();
        hull.Friction = ObjectShapes.Physics[kind].Friction;
        var rend = o.AddComponent<MeshRenderer>();
        rend.GameObject.AddComponent<MeshFilter>().Mesh = Meshes[kind] ??= BuildMesh(kind);
        rend.SharedMaterials = new[] { new Material("Fragile" + kind, Color.White) { Glossiness = kind == 4 ? 0.85f : 0.55f } };
        var script = o.AddComponent<ImportantObjectScript>();
        script.ObjectNum = kind;
        script.Mydirection = Resources.Load<Prefab>(EffectPath + kind);
        return o;
    }

    public static List<Vector3> Hull(int kind) => kind switch
    {
        1 => ObjectShapes.Egg(),
        2 => ObjectShapes.Dumbbell(),
        3 => ObjectShapes.Bomb(),
        _ => ObjectShapes.Wine(),
    };

    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
    private static Matrix4x4 AlongX => Matrix4x4.CreateRotationZ(MathF.PI / 2);

    private static Mesh BuildMesh(int kind)
    {
        switch (kind)
        {
            case 1:
                return Lathe("Egg", EggProfile(), 28, EggShell);
            case 2:
            {
                // A bar with a weight at each end; the hull is the hexagonal prism around it.
                var parts = new List<(Mesh, Matrix4x4)>
                {
                    (Mesh.Cylinder(0.028f, 0.34f, 16), AlongX * At(0, 0.11f, 0)),
                    (Mesh.Cylinder(0.105f, 0.07f, 6), AlongX * At(-0.2f, 0.105f, 0)),
                    (Mesh.Cylinder(0.105f, 0.07f, 6), AlongX * At(0.2f, 0.105f, 0)),
                    (Mesh.Cylinder(0.08f, 0.03f, 20), AlongX * At(-0.25f, 0.105f, 0)),
                    (Mesh.Cylinder(0.08f, 0.03f, 20), AlongX * At(0.25f, 0.105f, 0)),
                };
                return Mesh.Combine("Dumbbell", parts, partColors: new[] { Chrome, Iron, Iron, Chrome, Chrome });
            }
            case 3:
            {
                var parts = new List<(Mesh, Matrix4x4)>
                {
                    (Mesh.Sphere(0.16f, 28, 16), At(0, 0.13f, 0)),
                    (Mesh.Cylinder(0.045f, 0.05f, 16), At(0, 0.3f, 0)),
                    (Mesh.Cylinder(0.012f, 0.09f, 8), Matrix4x4.CreateRotationZ(-0.5f) * At(0.02f, 0.36f, 0)),
                    (Mesh.Sphere(0.02f, 10, 6), At(0.045f, 0.4f, 0)),
                };
                return Mesh.Combine("Bomb", parts, partColors: new[] { BombBlack, Chrome, Fuse, Yolk });
            }
            default:
            {
                var bottle = Lathe("WineBottle", new (float, float)[]
                {
                    (0f, 0f), (0f, 0.072f), (0.01f, 0.08f), (0.27f, 0.08f), (0.3f, 0.06f), (0.32f, 0.032f), (0.4f, 0.03f), (0.42f, 0.032f), (0.42f, 0f),
                }, 24, Glass);
                var parts = new List<(Mesh, Matrix4x4)>
                {
                    (bottle, Matrix4x4.Identity),
                    (Mesh.Cylinder(0.0815f, 0.1f, 24), At(0, 0.15f, 0)),
                    (Mesh.Cylinder(0.0325f, 0.05f, 16), At(0, 0.4f, 0)),
                };
                return Mesh.Combine("Wine", parts, partColors: new[] { Glass, Color.FromRgb(240, 232, 210), Wine });
            }
        }
    }

    private static (float Y, float R)[] EggProfile()
    {
        var pts = new List<(float, float)> { (0f, 0f) };
        foreach (var p in ObjectShapes.Egg().Where((_, i) => i % 12 == 0)) pts.Add((p.Y, MathF.Sqrt(p.X * p.X + p.Z * p.Z)));
        pts.Add((0.285f, 0f));
        // A smoother outline than the hull: interpolate the ring radii.
        var smooth = new List<(float, float)>();
        for (int i = 0; i < pts.Count - 1; i++)
        {
            smooth.Add(pts[i]);
            var (y0, r0) = pts[i];
            var (y1, r1) = pts[i + 1];
            smooth.Add(((y0 + y1) / 2, (r0 + r1) / 2 * 1.01f));
        }
        smooth.Add(pts[^1]);
        return smooth.ToArray();
    }

    /// <summary>A surface of revolution about +Y from (height, radius) pairs, bottom to top.</summary>
    internal static Mesh Lathe(string name, (float Y, float R)[] profile, int segments, Color color)
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        for (int i = 0; i < profile.Length; i++)
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.PI * 2 / segments;
                v.Add(new Vector3(MathF.Cos(a) * profile[i].R, profile[i].Y, MathF.Sin(a) * profile[i].R));
            }
        int row = segments + 1;
        for (int i = 0; i < profile.Length - 1; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = i * row + s, b = a + 1, c = a + row, d = c + 1;
                idx.Add(a); idx.Add(c); idx.Add(b);
                idx.Add(b); idx.Add(c); idx.Add(d);
            }
        var mesh = new Mesh(name, v.ToArray(), null, idx.ToArray(), Enumerable.Repeat(color, v.Count).ToArray());
        mesh.RecalculateNormals();
        return mesh;
    }

    // ---- Break effects ----

    private static GameObject EffectRoot(string name, float triggerRadius)
    {
        var o = new GameObject(name);
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var trigger = o.AddComponent<SphereCollider>();
        trigger.Radius = triggerRadius;
        trigger.IsTrigger = true;
        o.AddComponent<ImportantEffectScript>();
        return o;
    }

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Color color, Vector3 pos, Vector3 euler = default, float gloss = 0.4f)
    {
        var p = new GameObject(name);
        p.Transform.SetParent(parent.Transform, false);
        p.Transform.LocalPosition = pos;
        p.Transform.LocalEulerAngles = euler;
        var r = p.AddComponent<MeshRenderer>();
        r.GameObject.AddComponent<MeshFilter>().Mesh = mesh;
        r.SharedMaterials = new[] { new Material(name, color) { Glossiness = gloss } };
        return p;
    }

    private static ParticleSystem Burst(GameObject parent, string name, ParticleLook look, int count, Color color, FloatRange speed,
        FloatRange size, FloatRange life, Vector3 gravity, Color? alt = null)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Look = look;
        ps.Duration = 0.3f;
        ps.StartColor = color;
        ps.StartColorAlt = alt;
        ps.StartSpeed = speed;
        ps.StartSize = size;
        ps.StartLifetime = life;
        ps.Gravity = gravity;
        ps.Shape = ParticleShape.Hemisphere;
        ps.Radius = 0.05f;
        ps.Spin = new FloatRange(-360f, 360f);
        ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.PlayOnAwake = true;
        return ps;
    }

    private static void Grow(GameObject target, float seconds, Vector3 from, Vector3 to)
    {
        var anim = target.AddComponent<SimpleAnimation>();
        anim.Clip = new AnimationClip("grow", loop: false).Scale("", KeyInterpolation.Smooth, (0f, from), (seconds, to));
        anim.Play();
    }

    private static GameObject BuildEggBreak()
    {
        var o = EffectRoot("EggBreak", 0.25f);
        var white = Part(o, "EggWhite", Mesh.Cylinder(0.2f, 0.014f, 32), new Color(1f, 0.98f, 0.93f, 1f), new Vector3(0, 0.018f, 0), gloss: 0.9f);
        Grow(white, 0.35f, new Vector3(0.3f, 1, 0.3f), new Vector3(1.15f, 1, 0.9f));
        var yolk = Part(o, "Yolk", Mesh.Sphere(0.06f, 20, 10), Yolk, new Vector3(0.02f, 0.032f, 0), gloss: 0.9f);
        yolk.Transform.LocalScale = new Vector3(1.2f, 0.45f, 1.2f);
        var shell = Lathe("Shell", new (float, float)[] { (0f, 0f), (0f, 0.07f), (0.03f, 0.105f), (0.09f, 0.118f), (0.13f, 0.1f) }, 9, EggShell);
        Part(o, "ShellA", shell, EggShell, new Vector3(-0.13f, 0.01f, 0.02f), new Vector3(0, 0, 70));
        Part(o, "ShellB", shell, EggShell, new Vector3(0.15f, 0.01f, -0.03f), new Vector3(0, 40, -75));
        Burst(o, "Splash", ParticleLook.Shard, 14, EggShell, new FloatRange(0.6f, 1.6f), new FloatRange(0.02f, 0.05f),
            new FloatRange(0.4f, 0.8f), new Vector3(0, -6f, 0), Yolk);
        return o;
    }

    private static GameObject BuildDumbbellDent()
    {
        var o = EffectRoot("DumbbellDent", 0.3f);
        var crater = Part(o, "Crater", Mesh.Cylinder(0.36f, 0.01f, 28), Color.FromRgb(110, 100, 92), new Vector3(0, 0.014f, 0), gloss: 0.05f);
        crater.Transform.LocalScale = new Vector3(1.1f, 1, 0.75f);
        foreach (var (a, len) in new[] { (10f, 0.5f), (75f, 0.35f), (140f, 0.45f), (210f, 0.4f), (290f, 0.5f) })
            Part(o, "Crack", Mesh.Box(len, 0.006f, 0.018f), Color.FromRgb(60, 54, 50), new Vector3(0, 0.02f, 0), new Vector3(0, a, 0));
        var dumbbell = new GameObject("DumbbellObject");
        dumbbell.Transform.SetParent(o.Transform, false);
        dumbbell.Transform.LocalPosition = new Vector3(0, -0.03f, 0);
        var r = dumbbell.AddComponent<MeshRenderer>();
        r.GameObject.AddComponent<MeshFilter>().Mesh = Meshes[2] ??= BuildMesh(2);
        r.SharedMaterials = new[] { new Material("Dumbbell", Color.White) { Glossiness = 0.55f } };
        Burst(o, "Debris", ParticleLook.Shard, 16, Color.FromRgb(150, 140, 128), new FloatRange(0.8f, 2f), new FloatRange(0.02f, 0.05f),
            new FloatRange(0.5f, 0.9f), new Vector3(0, -7f, 0));
        Burst(o, "Dust", ParticleLook.Smoke, 10, new Color(0.85f, 0.82f, 0.78f, 0.7f), new FloatRange(0.2f, 0.6f),
            new FloatRange(0.15f, 0.3f), new FloatRange(0.8f, 1.4f), new Vector3(0, 0.2f, 0));
        return o;
    }

    private static GameObject BuildExplosion()
    {
        var o = EffectRoot("Explosion", 1.1f);
        // A white-hot core that swells and vanishes, inside a ball of glowing fire and smoke.
        var core = Part(o, "Core", Mesh.Sphere(0.5f, 24, 12), Color.FromRgb(255, 236, 160), Vector3.Zero, gloss: 0f);
        var coreMat = core.GetComponent<MeshRenderer>()!.SharedMaterials[0];
        coreMat.Unlit = true;
        coreMat.Emission = new Color(1f, 0.9f, 0.5f, 1f);
        core.Transform.LocalScale = Vector3.Zero;
        var anim = core.AddComponent<SimpleAnimation>();
        anim.Clip = new AnimationClip("boom", loop: false)
            .Scale("", KeyInterpolation.Smooth, (0f, new Vector3(0.15f)), (0.1f, new Vector3(0.75f)), (0.3f, new Vector3(0.35f)), (0.4f, Vector3.Zero));
        anim.Play();
        var fire = Burst(o, "Fire", ParticleLook.Soft, 36, new Color(1f, 0.55f, 0.12f, 1f), new FloatRange(0.8f, 2.4f),
            new FloatRange(0.25f, 0.45f), new FloatRange(0.35f, 0.7f), new Vector3(0, 0.6f, 0), new Color(1f, 0.82f, 0.3f, 1f));
        fire.Additive = true;
        fire.EndSize = 1.8f;
        fire.Drag = 3f;
        fire.Shape = ParticleShape.Sphere;
        var scorch = Part(o, "Scorch", Mesh.Cylinder(0.5f, 0.01f, 32), Color.FromRgb(40, 36, 36), new Vector3(0, -1.085f, 0), gloss: 0f);
        scorch.Transform.LocalScale = new Vector3(1, 1, 0.8f);
        Burst(o, "Sparks", ParticleLook.Spark, 40, new Color(1f, 0.85f, 0.3f, 1f), new FloatRange(2.5f, 6f), new FloatRange(0.03f, 0.07f),
            new FloatRange(0.4f, 0.9f), new Vector3(0, -5f, 0), new Color(1f, 0.5f, 0.1f, 1f)).Additive = true;
        var smoke = Burst(o, "Smoke", ParticleLook.Smoke, 24, new Color(0.3f, 0.3f, 0.32f, 0.85f), new FloatRange(0.6f, 1.6f),
            new FloatRange(0.3f, 0.55f), new FloatRange(1.2f, 2.2f), new Vector3(0, 0.8f, 0));
        smoke.EndSize = 2.5f;
        smoke.Drag = 1.5f;
        return o;
    }

    private static GameObject BuildWineSpill()
    {
        var o = EffectRoot("WineSpill", 0.3f);
        var pool = Part(o, "Puddle", Mesh.Cylinder(0.3f, 0.01f, 32), Wine, new Vector3(0, 0.016f, 0), gloss: 0.95f);
        Grow(pool, 0.9f, new Vector3(0.15f, 1, 0.15f), new Vector3(1.2f, 1, 0.85f));
        var neck = Lathe("BrokenNeck", new (float, float)[] { (0f, 0f), (0f, 0.06f), (0.05f, 0.06f), (0.08f, 0.032f), (0.16f, 0.03f), (0.18f, 0.033f), (0.18f, 0f) }, 16, Glass);
        Part(o, "Neck", neck, Glass, new Vector3(0.12f, 0.03f, 0.04f), new Vector3(0, 0, 80), gloss: 0.85f);
        var shard = Mesh.Box(0.05f, 0.008f, 0.03f);
        foreach (var (x, z, a) in new[] { (-0.2f, 0.05f, 20f), (-0.08f, -0.14f, 65f), (0.22f, -0.08f, 120f), (0.02f, 0.16f, 200f), (-0.25f, -0.1f, 300f) })
            Part(o, "Shard", shard, Glass, new Vector3(x, 0.024f, z), new Vector3(0, a, 0), gloss: 0.85f);
        Burst(o, "Glass", ParticleLook.Shard, 22, new Color(0.3f, 0.6f, 0.4f, 0.9f), new FloatRange(0.8f, 2.2f), new FloatRange(0.02f, 0.05f),
            new FloatRange(0.4f, 0.8f), new Vector3(0, -7f, 0), new Color(0.6f, 0.05f, 0.12f, 1f));
        return o;
    }
}
