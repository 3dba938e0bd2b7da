using System.Numerics;
using GameMain;
using Platform;

namespace Content;

/// <summary>
/// The carrier character: a round little porter built from meshes, 1.8 units tall at scale 1 and placed
/// at scale 0.45, so the carry point (0, 2, 0) sits 0.9 above its feet, on its raised hands. Standing well in
/// front of the pile, his head stays below the top of its lowest row as the camera sees it. Its parts are named so skins can dress it ("Body",
/// "Head", "HatAnchor"); its seven animation states are posed in code. He casts no shadow map shadow (he is
/// always moving, and would redraw the map every frame) but a soft round shadow of his own on the floor.
/// </summary>
public static class Carrier
{
    public const float Scale = 0.45f;

    /// <summary>The catch zone in world units, relative to the carrier's feet: it reaches back over the pile's depth.</summary>
    public static readonly Vector3 ZoneSize = new(0.7f, 0.7f, 1.75f);
    public static readonly Vector3 ZoneCenter = new(0f, 0.35f, 0.975f);

    /// <summary>The soft disc on the floor below the carrier.</summary>
    public const string ShadowName = "Shadow";

    private static readonly MeshCache<string> Meshes = new();

    public static readonly Color DefaultBody = Color.FromRgb(238, 96, 72);
    public static readonly Color Skin = Color.FromRgb(255, 214, 176);

    public static GameObject Build(Vector3 position)
    {
        var root = new GameObject("Chara");
        root.Transform.LocalPosition = position;
        root.Transform.LocalScale = new Vector3(Scale);
        root.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);

        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;

        var torso = Meshes.Get("torso", static () => Mesh.Capsule(0.24f, 0.8f, 24, 8));
        var headMesh = Meshes.Get("head", static () => Mesh.Sphere(0.26f, 28, 16));
        var limb = Meshes.Get("limb", static () => Mesh.Capsule(0.075f, 0.5f, 12, 4));
        var hand = Meshes.Get("hand", static () => Mesh.Sphere(0.085f, 14, 8));
        var eye = Meshes.Get("eye", static () => Mesh.Sphere(0.04f, 12, 6));
        var foot = Meshes.Get("foot", static () => Mesh.RoundedBox(0.2f, 0.1f, 0.3f, 0.05f));

        var bodyMat = new Material("CarrierBody", DefaultBody) { Glossiness = 0.35f };
        var skinMat = new Material("CarrierSkin", Skin) { Glossiness = 0.25f };
        var darkMat = new Material("CarrierDark", Color.FromRgb(44, 40, 52)) { Glossiness = 0.6f };
        var pantsMat = new Material("CarrierPants", Color.FromRgb(60, 76, 120)) { Glossiness = 0.2f };

        // The body is the first renderer below the root: the carrier's materials go on it.
        var hips = Node(root, "Body", new Vector3(0, 0.66f, 0), torso, bodyMat, new Vector3(0, 0.36f, 0));
        var head = Node(hips, "Head", new Vector3(0, 0.96f, 0), headMesh, skinMat, Vector3.Zero);
        Node(head, "EyeL", new Vector3(-0.09f, 0.04f, 0.225f), eye, darkMat, Vector3.Zero);
        Node(head, "EyeR", new Vector3(0.09f, 0.04f, 0.225f), eye, darkMat, Vector3.Zero);
        var hat = new GameObject("HatAnchor");
        hat.Transform.SetParent(head.Transform, false);
        hat.Transform.LocalPosition = new Vector3(0, 0.23f, 0);
        foreach (var (name, x) in new[] { ("ArmL", -0.3f), ("ArmR", 0.3f) })
        {
            var arm = Node(hips, name, new Vector3(x, 0.62f, 0), limb, bodyMat, new Vector3(0, -0.25f, 0));
            Node(arm, "Hand", new Vector3(0, -0.55f, 0), hand, skinMat, Vector3.Zero);
        }
        foreach (var (name, x) in new[] { ("LegL", -0.12f), ("LegR", 0.12f) })
        {
            var leg = Node(root, name, new Vector3(x, 0.66f, 0), limb, pantsMat, new Vector3(0, -0.3f, 0));
            Node(leg, "Foot", new Vector3(0, -0.62f, 0.05f), foot, darkMat, Vector3.Zero);
        }

        var anim = root.AddComponent<Animator>();
        anim.FadeSeconds = 0.12f;
        foreach (var clip in Clips()) anim.AddState(clip.Name, clip);

        var chara = root.AddComponent<CharaControllerScript>();
        chara.MatPlay = bodyMat;
        chara.MatClear = new Material("CarrierClear", Color.FromRgb(255, 206, 64)) { Glossiness = 0.6f, Emission = new Color(0.25f, 0.18f, 0.02f, 1f) };
        root.AddComponent<CarrierLook>();

        // The catch zone: world-aligned whichever way the carrier faces, reaching back over the pile's depth.
        var zone = new GameObject("CatchZone");
        zone.Transform.SetParent(root.Transform, false);
        var zrb = zone.AddComponent<Rigidbody>();
        zrb.IsKinematic = true;
        zrb.UseGravity = false;
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = ZoneSize / Scale;
        box.Center = ZoneCenter / Scale;
        zone.AddComponent<CatchZoneScript>();

        var blob = new GameObject(ShadowName);
        blob.Transform.SetParent(root.Transform, false);
        // Just above the carpet (its top is at 0.004), so the two never fight over depth.
        blob.Transform.LocalPosition = new Vector3(0, 0.014f / Scale, 0);
        var br = blob.AddComponent<MeshRenderer>();
        blob.AddComponent<MeshFilter>().Mesh = Meshes.Get("shadow", static () => BlobMesh(0.34f / Scale, 24));
        br.SharedMaterials = new[] { new Material("CarrierShadow", new Color(0.1f, 0.12f, 0.2f, 0.99f)) { Unlit = true } };
        br.CastShadow = false;
        br.ReceiveShadow = false;

        Skins.Dress(root, Skins.Current());
        return root;
    }

    /// <summary>A flat disc facing up, dark in the middle and fading to nothing at the rim.</summary>
    private static Mesh BlobMesh(float radius, int segments)
    {
        var v = new Vector3[segments * 2 + 1];
        var n = new Vector3[v.Length];
        var c = new Color[v.Length];
        var idx = new List<int>();
        v[0] = Vector3.Zero;
        c[0] = new Color(1, 1, 1, 0.42f);
        for (int k = 0; k < segments; k++)
        {
            float a = k * MathF.PI * 2 / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            v[1 + k] = dir * radius * 0.55f;
            c[1 + k] = new Color(1, 1, 1, 0.3f);
            v[1 + segments + k] = dir * radius;
            c[1 + segments + k] = new Color(1, 1, 1, 0f);
        }
        for (int i = 0; i < n.Length; i++) n[i] = Vector3.UnitY;
        for (int k = 0; k < segments; k++)
        {
            int k1 = (k + 1) % segments;
            int i0 = 1 + k, i1 = 1 + k1, o0 = 1 + segments + k, o1 = 1 + segments + k1;
            // Facing up: (b - a) x (c - a) points to +Y.
            idx.AddRange(new[] { 0, i1, i0 });
            idx.AddRange(new[] { i0, o1, o0, i0, i1, o1 });
        }
        return new Mesh("CarrierShadow", v, n, idx.ToArray(), c);
    }

    private static GameObject Node(GameObject parent, string name, Vector3 pos, Mesh mesh, Material mat, Vector3 meshOffset)
    {
        var n = new GameObject(name);
        n.Transform.SetParent(parent.Transform, false);
        n.Transform.LocalPosition = pos;
        var r = n.AddComponent<MeshRenderer>();
        // Limb meshes hang from the node so the part turns at its joint.
        r.GameObject.AddComponent<MeshFilter>().Mesh = meshOffset == Vector3.Zero ? mesh : Shifted(mesh, meshOffset);
        r.SharedMaterials = new[] { mat };
        return n;
    }

    private static readonly MeshCache<(Mesh Mesh, Vector3 Offset)> ShiftCache = new();

    private static Mesh Shifted(Mesh mesh, Vector3 offset) =>
        ShiftCache.Get((mesh, offset), static k => Mesh.Combine(k.Mesh.Name + "Shifted", new[] { (k.Mesh, Matrix4x4.CreateTranslation(k.Offset)) }));

    private static float Swing(float t, float period, float amplitude, float phase = 0) =>
        MathF.Sin((t / period + phase) * MathF.PI * 2) * amplitude;

    private static void Pose(Transform root, float bodyY, float bodyPitch, float armL, float armR, float legL, float legR, float armSpread = 8f, float headTilt = 0f)
    {
        var body = root.Find("Body");
        if (body == null) return;
        body.LocalPosition = new Vector3(0, 0.66f + bodyY, 0);
        body.LocalRotation = MathUtil.Euler(bodyPitch, 0, 0);
        body.Find("ArmL")!.LocalRotation = MathUtil.Euler(armL, 0, -armSpread);
        body.Find("ArmR")!.LocalRotation = MathUtil.Euler(armR, 0, armSpread);
        body.Find("Head")!.LocalRotation = MathUtil.Euler(headTilt, 0, 0);
        root.Find("LegL")!.LocalRotation = MathUtil.Euler(legL, 0, 0);
        root.Find("LegR")!.LocalRotation = MathUtil.Euler(legR, 0, 0);
    }

    private static IEnumerable<AnimationClip> Clips()
    {
        yield return new AnimationClip("Stand", 2f, (r, t) =>
            Pose(r, Swing(t, 2f, 0.015f), 0, Swing(t, 2f, 3f), -Swing(t, 2f, 3f), 0, 0));
        yield return new AnimationClip("Run", 0.42f, (r, t) =>
        {
            float s = Swing(t, 0.42f, 1f);
            Pose(r, MathF.Abs(Swing(t, 0.42f, 0.06f)), 10f, -s * 45f, s * 45f, s * 40f, -s * 40f);
        });
        yield return new AnimationClip("Walking", 0.8f, (r, t) =>
        {
            float s = Swing(t, 0.8f, 1f);
            Pose(r, MathF.Abs(Swing(t, 0.8f, 0.025f)), 2f, -s * 18f, s * 18f, s * 20f, -s * 20f);
        });
        yield return new AnimationClip("Surprised", 0.6f, (r, t) =>
        {
            float k = MathF.Min(1f, t / 0.15f);
            float hop = t < 0.3f ? MathF.Sin(t / 0.3f * MathF.PI) * 0.12f : 0f;
            Pose(r, hop, -12f * k, -150f * k, -150f * k, -10f * k, 10f * k, 35f * k, -15f * k);
        }, loop: false);
        yield return new AnimationClip("Dying", 1.0f, (r, t) =>
        {
            float k = MathF.Min(1f, t / 0.6f);
            Pose(r, -0.35f * k, -75f * k, -90f * k, -90f * k, 20f * k, 20f * k, 40f);
        }, loop: false);
        yield return new AnimationClip("WinStop", 0.5f, (r, t) =>
        {
            float hop = MathF.Abs(MathF.Sin(t / 0.5f * MathF.PI)) * 0.15f;
            Pose(r, hop, 0, -160f, -160f, 0, 0, 25f);
        });
        yield return new AnimationClip("Hanging", 1.2f, (r, t) =>
            Pose(r, Swing(t, 1.2f, 0.02f), -4f, -172f + Swing(t, 1.2f, 3f), -172f - Swing(t, 1.2f, 3f), 0, 0, 6f, -10f));
    }
}

/// <summary>
/// Keeps the whole figure in step with its body: the game switches materials and visibility on the first
/// renderer only, and the other parts follow it here.
/// </summary>
public sealed class CarrierLook : Component
{
    private MeshRenderer? _body;
    private MeshRenderer[] _parts = Array.Empty<MeshRenderer>();
    private MeshRenderer[] _sameCloth = Array.Empty<MeshRenderer>();
    private bool _lastEnabled = true;
    private Material? _lastMaterial;

    protected override void Start()
    {
        _body = GetComponentInChildren<MeshRenderer>();
        _parts = GetComponentsInChildren<MeshRenderer>(true).Where(r => r != _body).ToArray();
        // The figure moves all the time: the soft disc below it stands in for its shadow.
        if (_body != null) _body.CastShadow = false;
        foreach (var p in _parts) p.CastShadow = false;
        _lastMaterial = _body?.SharedMaterial;
        // Parts cut from the same cloth as the body (the sleeves) change with it.
        _sameCloth = _parts.Where(p => p.SharedMaterial != null && p.SharedMaterial == _lastMaterial).ToArray();
    }

    protected override void FrameStep()
    {
        if (_body == null) return;
        if (_body.Enabled != _lastEnabled)
        {
            _lastEnabled = _body.Enabled;
            foreach (var p in _parts) p.Enabled = _lastEnabled;
        }
        var m = _body.SharedMaterial;
        if (m != _lastMaterial)
        {
            _lastMaterial = m;
            foreach (var p in _sameCloth) p.SharedMaterial = m;
        }
    }
}

/// <summary>The carrier's catch zone: stays level whichever way the carrier faces and hands overlaps to it.</summary>
public sealed class CatchZoneScript : Component
{
    private CharaControllerScript? _chara;

    protected override void Start() => _chara = Transform.Parent?.GameObject.GetComponent<CharaControllerScript>();

    protected override void PhysicsStep() => Transform.Rotation = Quaternion.Identity;

    protected override void FrameStep() => Transform.Rotation = Quaternion.Identity;

    protected override void TriggerStay(Collider other) => _chara?.CatchTest(other);
}
