using System.Numerics;
using GameMain;
using Platform;

namespace Content;

/// <summary>
/// The four break effects. Each template is a small root (a kinematic trigger with
/// <see cref="ImportantEffectScript"/>, which hides luggage passing through it) that, when it starts,
/// lays out its break where the object came down: on a site fixed in the stage, so the pieces stay put
/// whatever the object does afterwards.
/// </summary>
public static class BreakEffects
{
    private static readonly Color Glass = FragileMeshes.Glass;
    private static readonly Color GlassLight = Color.FromRgb(92, 170, 110);
    private static readonly Color WineRed = Color.FromRgb(122, 10, 34);
    private static readonly Color WineDark = Color.FromRgb(84, 4, 22);
    private static readonly Color Crack = Color.FromRgb(46, 40, 40);
    private static readonly Color Soot = Color.FromRgb(30, 26, 26);
    private static readonly Color Char = Color.FromRgb(52, 44, 40);

    public static GameObject Egg() => Root("EggBreak", FragileKinds.Egg, BuildEgg);

    public static GameObject Wine() => Root("WineBreak", FragileKinds.Wine, BuildWine);

    public static GameObject Bomb() => Root("Explosion", FragileKinds.Bomb, BuildBlast);

    public static GameObject Dumbbell()
    {
        var o = Root("DumbbellCrack", FragileKinds.Dumbbell, BuildCrack);
        // The dumbbell itself stays on the cracked floor, turned as it landed.
        var dumbbell = new GameObject("DumbbellObject");
        dumbbell.Transform.SetParent(o.Transform, false);
        dumbbell.Transform.LocalPosition = new Vector3(0, -0.03f, 0);
        var r = dumbbell.AddComponent<MeshRenderer>();
        dumbbell.AddComponent<MeshFilter>().Mesh = FragileMeshes.Of(FragileKinds.Dumbbell);
        r.SharedMaterials = new[] { FragileMeshes.MaterialOf(FragileKinds.Dumbbell) };
        return o;
    }

    private static GameObject Root(string name, FragileKind kind, Action<BreakSite> build)
    {
        var o = new GameObject(name);
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var trigger = o.AddComponent<SphereCollider>();
        trigger.Radius = kind.BreakRadius;
        trigger.IsTrigger = true;
        o.AddComponent<ImportantEffectScript>();
        o.AddComponent<BreakSiteScript>().Build = build;
        return o;
    }

    // ---- egg ----

    private static void BuildEgg(BreakSite s)
    {
        var white = s.Stain("EggWhite", 101, new Color(1f, 0.98f, 0.93f, 1f), 0.9f);
        s.Spread(white, 0.006f, Vector3.Zero, new Vector3(0.2f, 1, 0.16f), 0f, 0.35f);
        for (int i = 0; i < 3; i++)
        {
            float a = s.Range(0, MathF.Tau);
            var lobe = s.Stain("EggWhite", 102 + i, new Color(1f, 0.98f, 0.93f, 1f), 0.9f);
            s.Spread(lobe, 0.006f, Vector3.Zero, new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * s.Range(0.08f, 0.16f),
                new Vector3(s.Range(0.06f, 0.1f), 1, s.Range(0.05f, 0.08f)), s.Range(0.02f, 0.15f), 0.4f);
        }
        var yolk = s.Part("Yolk", BreakMeshes.Yolk(), FragileMeshes.Yolk, new Vector3(0.02f, 0.012f, 0), 0.9f);
        yolk.Transform.LocalScale = new Vector3(1.2f, 0.45f, 1.2f);
        var shell = BreakMeshes.Shell();
        var shellMat = new Material("Shell", Color.White) { Glossiness = 0.5f };
        var pieces = s.Pieces();
        pieces.Add("ShellA", shell, shellMat, new Vector3(0, 0.1f, 0), new Vector3(-0.7f, 1.2f, 0.1f), new Vector3(0, 0, 1), 300f, 0.005f)
            .Transform.LocalEulerAngles = new Vector3(0, 0, 70);
        pieces.Add("ShellB", shell, shellMat, new Vector3(0, 0.1f, 0), new Vector3(0.8f, 1f, -0.15f), new Vector3(0.2f, 0, -1), 280f, 0.005f)
            .Transform.LocalEulerAngles = new Vector3(0, 40, -75);
        var chip = new Material("ShellChip", FragileMeshes.EggShell) { Glossiness = 0.4f };
        for (int i = 0; i < 10; i++) s.Throw(pieces, "ShellChip", BreakMeshes.Shard(i % 4), chip, 0.025f, 0.12f, 0.5f, 1.4f, 1.2f);
        s.Particles("Drops", ParticleLook.Soft, 14, new Color(1f, 0.97f, 0.88f, 1f), new FloatRange(0.6f, 1.4f), new FloatRange(0.03f, 0.05f),
            new FloatRange(0.35f, 0.6f), new Vector3(0, -7f, 0), FragileMeshes.Yolk);
    }

    // ---- wine ----

    private static void BuildWine(BreakSite s)
    {
        // The spill: one pool that runs out unevenly, with tongues and splashes at their own pace.
        var pool = s.Stain("Puddle", 201, WineRed, 0.95f, 0.3f);
        s.Spread(pool, 0.006f, Vector3.Zero, new Vector3(s.Range(0.26f, 0.32f), 1, s.Range(0.2f, 0.24f)), 0f, 0.9f);
        int tongues = 6;
        for (int i = 0; i < tongues; i++)
        {
            float a = i * MathF.Tau / tongues + s.Range(-0.4f, 0.4f);
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var lobe = s.Stain("Spill", 202 + i, i % 2 == 0 ? WineRed : WineDark, 0.95f, 0.35f);
            float reach = s.Range(0.16f, 0.42f);
            s.Spread(lobe, 0.007f + i * 0.0004f, dir * 0.05f, dir * reach, new Vector3(s.Range(0.08f, 0.16f), 1, s.Range(0.06f, 0.11f)),
                s.Range(0.05f, 0.45f), s.Range(0.5f, 1.1f));
        }
        for (int i = 0; i < 7; i++)
        {
            float a = s.Range(0, MathF.Tau);
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var drop = s.Stain("Splash", 210 + i % 3, WineRed, 0.95f, 0.2f);
            float size = s.Range(0.02f, 0.045f);
            s.Spread(drop, 0.008f, dir * 0.1f, dir * s.Range(0.35f, 0.6f), new Vector3(size, 1, size), s.Range(0.08f, 0.2f), 0.25f);
        }

        // The bottle itself: the base stays, the neck topples over, and glass flies everywhere.
        var glass = new Material("Glass", Glass) { Glossiness = 0.9f };
        var glassFlat = new Material("GlassShard", Glass) { Glossiness = 0.95f };
        var glassPale = new Material("GlassShardLight", GlassLight) { Glossiness = 0.95f };
        var pieces = s.Pieces();
        var bottom = pieces.Add("BrokenBase", BreakMeshes.BrokenBase(), glass, new Vector3(-0.02f, 0, 0.01f),
            Vector3.Zero, Vector3.UnitY, 0f, 0f);
        bottom.Transform.LocalEulerAngles = new Vector3(0, s.Range(0, 360), 0);
        var neck = pieces.Add("BrokenNeck", BreakMeshes.BrokenNeck(), glass, new Vector3(0.02f, 0.12f, 0),
            new Vector3(0.55f, 0.6f, -0.1f), new Vector3(0.1f, 0, -1), 260f, 0.03f);
        neck.Transform.LocalEulerAngles = new Vector3(0, 0, -20);
        for (int i = 0; i < 18; i++)
            s.Throw(pieces, "Shard", BreakMeshes.Shard(i % 6), i % 3 == 0 ? glassPale : glassFlat, 0.03f, 0.075f, 0.7f, 2.2f, 1.8f);
        s.Particles("Droplets", ParticleLook.Soft, 36, WineRed, new FloatRange(0.8f, 2.2f), new FloatRange(0.025f, 0.05f),
            new FloatRange(0.35f, 0.7f), new Vector3(0, -8f, 0), WineDark);
        var glint = s.Particles("Glints", ParticleLook.Spark, 12, new Color(0.85f, 1f, 0.9f, 1f), new FloatRange(0.5f, 1.6f), new FloatRange(0.05f, 0.1f),
            new FloatRange(0.2f, 0.45f), new Vector3(0, -3f, 0));
        glint.Additive = true;
    }

    // ---- dumbbell ----

    private static void BuildCrack(BreakSite s)
    {
        s.Part("Cracks", BreakMeshes.Cracks(301, 0.55f), Crack, new Vector3(0, 0.007f, 0), 0.05f)
            .Transform.LocalEulerAngles = new Vector3(0, s.Range(0, 360), 0);
        var dent = s.Stain("Dent", 302, Color.Lerp(Crack, Palette.FloorRing, 0.3f), 0.05f, 0.3f);
        dent.Transform.LocalPosition = new Vector3(0, 0.006f, 0);
        dent.Transform.LocalScale = new Vector3(0.09f, 1, 0.2f);
        var chipMat = new Material("FloorChip", Color.Lerp(Palette.Floor, Palette.FloorRing, 0.5f)) { Glossiness = 0.1f };
        var darkMat = new Material("FloorChipDark", Palette.FloorRing) { Glossiness = 0.1f };
        var pieces = s.Pieces();
        for (int i = 0; i < 14; i++) s.Throw(pieces, "Chip", BreakMeshes.Chunk(i % 5), i % 2 == 0 ? chipMat : darkMat, 0.02f, 0.05f, 0.8f, 1.8f, 1.6f);
        s.Particles("Dust", ParticleLook.Smoke, 14, new Color(0.86f, 0.83f, 0.78f, 0.75f), new FloatRange(0.3f, 0.8f), new FloatRange(0.15f, 0.3f),
            new FloatRange(0.8f, 1.4f), new Vector3(0, 0.1f, 0)).EndSize = 2.2f;
    }

    // ---- bomb ----

    private static void BuildBlast(BreakSite s)
    {
        // The blast goes off where the effect was placed, in front of the camera's last pose.
        var centre = s.EffectAt;
        s.MoveTo(centre);
        // The bomb's hidden body stays where it was put, so the camera that follows it keeps the blast in view.
        s.HoldObject();
        s.BurstLuggage(centre, FragileKinds.Bomb.BreakRadius);

        // A ball of fire that billows out and darkens into smoke, a brief glow inside it, and flames that
        // keep licking up from the crater for a while.
        var fire = s.Particles("Fire", ParticleLook.Smoke, 40, new Color(1f, 0.62f, 0.12f, 1f), new FloatRange(0.8f, 2.2f),
            new FloatRange(0.3f, 0.5f), new FloatRange(0.5f, 0.9f), new Vector3(0, 1.4f, 0), new Color(1f, 0.86f, 0.3f, 1f));
        fire.EndSize = 2.2f;
        fire.Drag = 3.5f;
        fire.Shape = ParticleShape.Sphere;
        fire.Radius = 0.15f;
        fire.EndTint = new Color(0.35f, 0.12f, 0.06f, 0f);
        var glow = s.Particles("Glow", ParticleLook.Soft, 12, new Color(1f, 0.75f, 0.35f, 0.9f), new FloatRange(0.3f, 1f),
            new FloatRange(0.4f, 0.7f), new FloatRange(0.15f, 0.3f), Vector3.Zero);
        glow.Additive = true;
        glow.EndSize = 1.6f;
        var flames = s.Particles("Flames", ParticleLook.Smoke, 0, new Color(1f, 0.55f, 0.1f, 1f), new FloatRange(0.5f, 1.1f),
            new FloatRange(0.14f, 0.26f), new FloatRange(0.35f, 0.6f), new Vector3(0, 2f, 0), new Color(1f, 0.82f, 0.25f, 1f));
        flames.Duration = 1.6f;
        flames.RateOverTime = 36f;
        flames.Bursts.Clear();
        flames.Shape = ParticleShape.Cone;
        flames.Radius = 0.3f;
        flames.ConeAngle = 15f;
        flames.EndSize = 0.3f;
        flames.EndTint = new Color(0.8f, 0.2f, 0.05f, 0f);
        flames.Transform.LocalPosition = new Vector3(0, s.FloorBelow(centre) - centre.Y, 0);
        // Embers: glowing bits that arc out and fall.
        s.Particles("Embers", ParticleLook.Soft, 36, new Color(1f, 0.55f, 0.1f, 1f), new FloatRange(2.5f, 5.5f),
            new FloatRange(0.035f, 0.07f), new FloatRange(0.5f, 1f), new Vector3(0, -6f, 0), new Color(1f, 0.8f, 0.25f, 1f));
        var smoke = s.Particles("Smoke", ParticleLook.Smoke, 26, new Color(0.26f, 0.25f, 0.27f, 0.9f), new FloatRange(0.6f, 1.6f),
            new FloatRange(0.3f, 0.55f), new FloatRange(1.4f, 2.4f), new Vector3(0, 0.9f, 0), new Color(0.42f, 0.4f, 0.4f, 0.85f));
        smoke.EndSize = 2.6f;
        smoke.Drag = 1.5f;
        smoke.FadeIn = 0.1f;
        var plume = s.Particles("Plume", ParticleLook.Smoke, 0, new Color(0.22f, 0.21f, 0.22f, 0.8f), new FloatRange(0.3f, 0.6f),
            new FloatRange(0.2f, 0.35f), new FloatRange(1.2f, 2f), new Vector3(0, 0.6f, 0));
        plume.Duration = 3f;
        plume.RateOverTime = 10f;
        plume.Bursts.Clear();
        plume.Shape = ParticleShape.Cone;
        plume.Radius = 0.3f;
        plume.EndSize = 3f;
        plume.FadeIn = 0.2f;
        plume.Transform.LocalPosition = flames.Transform.LocalPosition;

        // The burnt patch on whatever is left below the blast.
        float floor = s.FloorBelow(centre);
        var scorch = s.Stain("Scorch", 401, Soot, 0.02f, 0.35f);
        s.Spread(scorch, floor - centre.Y + 0.008f, Vector3.Zero, new Vector3(0.5f, 1, 0.34f), 0.02f, 0.25f);
        var ring = s.Stain("ScorchEdge", 402, Char, 0.02f, 0.3f);
        s.Spread(ring, floor - centre.Y + 0.006f, Vector3.Zero, new Vector3(0.66f, 1, 0.44f), 0f, 0.3f);
    }
}

/// <summary>Builds a break effect's site once the effect has been placed.</summary>
public sealed class BreakSiteScript : Component
{
    public Action<BreakSite>? Build;
    public BreakSite? Site { get; private set; }

    protected override void Start()
    {
        if (Build == null) return;
        Site = new BreakSite(this);
        Build(Site);
    }
}

/// <summary>
/// Where a break is laid out: an object fixed in the stage at the surface the fragile object came down on,
/// with helpers for stains, thrown pieces, particles and, for the blast, the luggage it reaches.
/// </summary>
public sealed class BreakSite
{
    private readonly Random _rng;
    private readonly ImportantObjectScript? _object;
    private readonly List<(Vector3 Min, Vector3 Max)> _standing = new();
    private BreakPieces? _pieces;
    private SpreadingStain? _stains;

    public GameObject Root { get; }
    /// <summary>The luggage pieces the break burst, and those left standing in their place.</summary>
    public int Burst { get; private set; }
    public int Standing => _standing.Count;

    public BreakSite(Component effect)
    {
        _object = effect.Transform.Parent?.GameObject.GetComponent<ImportantObjectScript>();
        var at = effect.Transform.Position;
        EffectAt = at;
        // The surface below: the failing contact's height, else the nearest collider under the object.
        float surface = at.Y;
        if (_object != null && _object.PreHitPosY != 0f && _object.PreHitPosY <= at.Y + 0.05f && _object.PreHitPosY > at.Y - 0.5f)
            surface = _object.PreHitPosY;
        else if (Physics.Raycast(at + new Vector3(0, -0.002f, 0), -Vector3.UnitY, out var hit, 2f)) surface = hit.Point.Y;
        var p = new Vector3(at.X, MathF.Max(0f, surface), at.Z);
        _rng = new Random(unchecked((int)(BitConverter.SingleToInt32Bits(p.X) * 31 + BitConverter.SingleToInt32Bits(p.Z) * 17 + 12345)));
        Root = new GameObject(effect.GameObject.Name + "Site");
        var stage = GameObject.FindWithTag("Stage");
        if (stage != null) Root.Transform.SetParent(stage.Transform, false);
        Root.Transform.Position = p;
    }

    /// <summary>World position of the effect object when it started.</summary>
    public Vector3 EffectAt { get; }

    /// <summary>Stops the broken object's hidden body where it is.</summary>
    public void HoldObject()
    {
        var body = _object?.GetComponent<Rigidbody>();
        if (body == null) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.IsKinematic = true;
    }

    private Vector3 BombCentre => _object != null ? _object.Transform.Position + new Vector3(0, 0.14f, 0) : EffectAt;

    public void MoveTo(Vector3 world) => Root.Transform.Position = world;

    public float Range(float min, float max) => min + (max - min) * (float)_rng.NextDouble();

    public GameObject Part(string name, Mesh mesh, Color color, Vector3 position, float gloss)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(Root.Transform, false);
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<MeshRenderer>();
        o.AddComponent<MeshFilter>().Mesh = mesh;
        r.SharedMaterials = new[] { new Material(name, color) { Glossiness = gloss } };
        r.CastShadow = false;
        return o;
    }

    public GameObject Stain(string name, int seed, Color color, float gloss, float roughness = 0.25f) =>
        Part(name, BreakMeshes.Blob(seed, roughness), color, Vector3.Zero, gloss);

    /// <summary>Lets a stain grow from nothing to its size while it slides from one point to another.</summary>
    public void Spread(GameObject stain, float height, Vector3 from, Vector3 size, float start, float length) =>
        Spread(stain, height, from, from, size, start, length);

    public void Spread(GameObject stain, float height, Vector3 from, Vector3 to, Vector3 size, float start, float length)
    {
        _stains ??= Root.AddComponent<SpreadingStain>();
        stain.Transform.LocalEulerAngles = new Vector3(0, Range(0, 360), 0);
        _stains.Add(stain.Transform, from + new Vector3(0, height, 0), to + new Vector3(0, height, 0), size, start, length);
    }

    public BreakPieces Pieces() => _pieces ??= Root.AddComponent<BreakPieces>();

    /// <summary>A piece thrown out from just above the site in a random direction, landing on the site's surface.</summary>
    public void Throw(BreakPieces pieces, string name, Mesh mesh, Material material, float minSize, float maxSize, float minSpeed, float maxSpeed, float up)
    {
        float a = Range(0, MathF.Tau), speed = Range(minSpeed, maxSpeed), size = Range(minSize, maxSize);
        var v = new Vector3(MathF.Cos(a) * speed, Range(0.3f, 1f) * up, MathF.Sin(a) * speed * 0.8f);
        var o = pieces.Add(name, mesh, material, new Vector3(0, 0.06f, 0), v, new Vector3(Range(-1, 1), Range(-1, 1), Range(-1, 1)),
            Range(200f, 720f), size * 0.12f);
        o.Transform.LocalScale = new Vector3(size, size, size);
        o.Transform.LocalEulerAngles = new Vector3(Range(0, 360), Range(0, 360), Range(0, 360));
    }

    public ParticleSystem Particles(string name, ParticleLook look, int count, Color color, FloatRange speed, FloatRange size,
        FloatRange life, Vector3 gravity, Color? alt = null)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(Root.Transform, false);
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
        if (count > 0) ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.PlayOnAwake = true;
        return ps;
    }

    /// <summary>
    /// The blast reaches the stage's luggage: a piece within the radius of the centre bursts into
    /// fragments of its own colours; the others are drawn on where they stood. The pieces themselves
    /// are the stage's, hidden by it at the failure.
    /// </summary>
    public int BurstLuggage(Vector3 centre, float radius)
    {
        var stage = GameObject.FindWithTag("Stage")?.GetComponent<StageControllerScript>();
        if (stage == null) return 0;
        var pieces = Pieces();
        var standing = new GameObject("StandingLuggage");
        standing.Transform.SetParent(Root.Transform.Parent, false);
        foreach (var block in stage.AutomaticCreationObjectList)
        {
            if (!GameObject.IsAlive(block)) continue;
            for (int j = 0; j < block.Transform.ChildCount; j++)
            {
                var piece = block.Transform.GetChild(j).GameObject;
                if (!GameObject.IsAlive(piece) || !piece.CompareTag("LuggageParent")) continue;
                var body = piece.Transform.Find("Body");
                var box = body?.GameObject.GetComponent<BoxCollider>();
                var rend = body?.GameObject.GetComponent<MeshRenderer>();
                if (body == null || box == null || rend == null) continue;
                var local = body.InverseTransformPoint(centre);
                var half = box.Size / 2;
                var nearest = Vector3.Clamp(local, -half, half);
                var nearestWorld = body.TransformPoint(nearest);
                // A piece in the blast bursts; so does one the bomb's own body now lies in, which a stand-in
                // with a body of its own would throw about.
                bool inBlast = Vector3.Distance(nearestWorld, centre) <= radius;
                bool onBomb = _object != null && Vector3.Distance(body.TransformPoint(Vector3.Clamp(body.InverseTransformPoint(BombCentre), -half, half)), BombCentre) < 0.25f;
                if (inBlast || onBomb) BurstPiece(pieces, body, box.Size, rend, centre);
                else StandIn(standing.Transform, piece.Transform);
            }
        }
        return Burst;
    }

    private void BurstPiece(BreakPieces pieces, Transform body, Vector3 size, MeshRenderer rend, Vector3 centre)
    {
        Burst++;
        var colour = rend.SharedMaterials.Length > 0 ? rend.SharedMaterials[0].Color : Color.White;
        var own = new Material("Fragment", colour) { Glossiness = 0.3f };
        var burnt = new Material("FragmentBurnt", Color.Lerp(colour, Color.FromRgb(30, 26, 26), 0.6f)) { Glossiness = 0.1f };
        int n = 7 + (int)(size.X * size.Y * 10f);
        for (int i = 0; i < n; i++)
        {
            var inside = new Vector3(Range(-0.45f, 0.45f) * size.X, Range(-0.45f, 0.45f) * size.Y, Range(-0.45f, 0.45f) * size.Z);
            var world = body.TransformPoint(inside);
            var away = world - centre;
            away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : new Vector3(Range(-1, 1), 1, Range(-1, 1));
            var v = away * Range(2f, 4.5f) + new Vector3(0, Range(1.5f, 3.5f), 0);
            // Nothing flies into the camera, which looks at the blast from the front.
            v.Z = MathF.Max(v.Z, Range(-0.2f, 0.6f));
            float s = Range(0.05f, 0.12f) * MathF.Min(1f, MathF.Max(size.X, size.Y) * 0.8f + 0.3f);
            var o = pieces.Add("Fragment", BreakMeshes.Chunk(i % 5), i % 3 == 0 ? burnt : own, world - Root.Transform.Position, v,
                new Vector3(Range(-1, 1), Range(-1, 1), Range(-1, 1)), Range(300f, 900f), s * 0.4f - Root.Transform.Position.Y, 0f, shadow: true);
            o.Transform.LocalScale = new Vector3(s * Range(0.8f, 1.6f), s * Range(0.5f, 1f), s * Range(0.8f, 1.4f));
            o.Transform.LocalEulerAngles = new Vector3(Range(0, 360), Range(0, 360), Range(0, 360));
        }
    }

    /// <summary>
    /// A stand-in for a piece out of the blast's reach: its body and trim where it stood, with a body of its
    /// own, so the rest of the pile goes on standing, or falling, as it was.
    /// </summary>
    private void StandIn(Transform parent, Transform piece)
    {
        var copy = new GameObject(piece.GameObject.Name + "Standing");
        copy.Transform.SetParent(parent, false);
        copy.Transform.Position = piece.Position;
        copy.Transform.Rotation = piece.Rotation;
        var original = piece.GameObject.GetComponent<Rigidbody>();
        var rb = copy.AddComponent<Rigidbody>();
        rb.Mass = original?.Mass ?? 1.5f;
        rb.AngularDrag = original?.AngularDrag ?? 0.05f;
        for (int i = 0; i < piece.ChildCount; i++)
        {
            var child = piece.GetChild(i);
            var rend = child.GameObject.GetComponent<MeshRenderer>();
            var mesh = child.GameObject.GetComponent<MeshFilter>()?.Mesh;
            if (rend == null || mesh == null || !rend.Enabled) continue;
            var part = new GameObject(child.GameObject.Name);
            part.Transform.SetParent(copy.Transform, false);
            part.Transform.LocalPosition = child.LocalPosition;
            part.Transform.LocalRotation = child.LocalRotation;
            part.Transform.LocalScale = child.LocalScale;
            var r = part.AddComponent<MeshRenderer>();
            part.AddComponent<MeshFilter>().Mesh = mesh;
            r.SharedMaterials = rend.SharedMaterials;
            var box = child.GameObject.GetComponent<BoxCollider>();
            if (box != null)
            {
                var collider = part.AddComponent<BoxCollider>();
                collider.Size = box.Size;
                collider.Center = box.Center;
                collider.Friction = box.Friction;
                var h = box.Size / 2;
                var w = piece.Position;
                _standing.Add((w - h, w + h));
            }
        }
    }

    /// <summary>The top of the highest standing piece under a point, or the ground.</summary>
    public float FloorBelow(Vector3 p)
    {
        float best = 0f;
        foreach (var (min, max) in _standing)
            if (p.X >= min.X && p.X <= max.X && p.Z >= min.Z - 0.3f && p.Z <= max.Z + 0.3f && max.Y <= p.Y + 0.05f && max.Y > best)
                best = max.Y;
        return best;
    }
}
