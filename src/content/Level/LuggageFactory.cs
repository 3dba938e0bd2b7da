using System.Numerics;
using GameMain;
using Platform;

namespace Content;

/// <summary>
/// Builds luggage pieces: a root tagged "LuggageParent" with the body, the hit sound and the colour logic,
/// one touchable box part tagged "Luggage", and decorations (handles, straps, tape, bands) that neither
/// collide nor take the random colour. Body and decorations are one mesh with a submesh each, so that the
/// renderer draws a piece at once.
/// </summary>
public static class LuggageFactory
{
    public const string HitEffectPath = "GameMain/Prefab/Effect/LuggageHit";

    // Trials build piles on worker threads: the meshes are shared by every engine.
    private static readonly MeshCache<(LuggageKind Kind, Vector3 Size)> PieceMeshes = new();
    private static AudioClip[]? _hitClips;
    // The decorations shine as the body does: materials that differ only in colour draw together.
    private static readonly Material ShinyTrim = new("LuggageTrim", Color.White) { Glossiness = 0.55f };
    private static readonly Material DullTrim = new("LuggageTrim", Color.White) { Glossiness = 0.25f };

    public static GameObject Build(PieceSpec layout, int index)
    {
        var piece = new GameObject($"Luggage{index}") { Tag = "LuggageParent" };
        piece.Transform.LocalPosition = layout.Center;

        var rb = piece.AddComponent<Rigidbody>();
        rb.Mass = layout.Mass;
        rb.AngularDrag = 0.05f;

        _hitClips ??= new[] { Synth.LuggageHit(0), Synth.LuggageHit(1), Synth.LuggageHit(2) };
        var audio = piece.AddComponent<AudioSource>();
        audio.Clip = _hitClips[index % _hitClips.Length];
        audio.Volume = 0.7f;

        var size = layout.Size;
        var body = new GameObject("Body") { Tag = "Luggage" };
        body.Transform.SetParent(piece.Transform, false);
        var box = body.AddComponent<BoxCollider>();
        box.Size = size;
        box.Friction = PileGeometry.LuggageFriction;
        var rend = body.AddComponent<MeshRenderer>();
        rend.GameObject.AddComponent<MeshFilter>().Mesh = PieceMesh(layout.Kind, size);
        bool shiny = layout.Kind == LuggageKind.Suitcase;
        rend.SharedMaterials = new[]
        {
            new Material("Luggage", Color.White) { Glossiness = shiny ? 0.55f : 0.25f },
            shiny ? ShinyTrim : DullTrim,
        };

        var luggage = piece.AddComponent<LuggageScript>();
        luggage.LuggageObject = new[] { body };
        luggage.ColEffect = Resources.Load<Prefab>(HitEffectPath);
        return piece;
    }

    /// <summary>The body (submesh 0, takes the piece's colour) and its decorations (submesh 1, coloured per vertex).</summary>
    private static Mesh PieceMesh(LuggageKind kind, Vector3 size) => PieceMeshes.Get((kind, size), MakePieceMesh);

    private static Mesh MakePieceMesh((LuggageKind Kind, Vector3 Size) key) =>
        Mesh.Combine($"Luggage{key.Kind}", [(BodyMesh(key.Kind, key.Size), Matrix4x4.Identity), (TrimMesh(key.Kind, key.Size), Matrix4x4.Identity)],
            subMeshPerPart: true);

    private static Mesh BodyMesh(LuggageKind kind, Vector3 size)
    {
        // A hair smaller than the collider so neighbours never z-fight.
        var s = size - new Vector3(0.012f);
        float minSide = MathF.Min(s.X, MathF.Min(s.Y, s.Z));
        float radius = kind switch
        {
            LuggageKind.Bag => minSide * 0.38f,
            LuggageKind.Suitcase => minSide * 0.16f,
            LuggageKind.Trunk => minSide * 0.06f,
            _ => minSide * 0.04f,
        };
        return Mesh.RoundedBox(s, radius, kind == LuggageKind.Bag ? 6 : 3);
    }

    private static Matrix4x4 At(Vector3 p) => Matrix4x4.CreateTranslation(p);

    private static Mesh TrimMesh(LuggageKind kind, Vector3 size)
    {
        var parts = new List<(Mesh, Matrix4x4)>();
        var colors = new List<Color>();
        void Add(Mesh mesh, Matrix4x4 t, Color c) { parts.Add((mesh, t)); colors.Add(c); }
        float hx = size.X / 2, hy = size.Y / 2, hz = size.Z / 2;
        switch (kind)
        {
            case LuggageKind.Suitcase:
                // Handle on the front face, corner guards, a zip line round the middle.
                Add(Mesh.RoundedBox(MathF.Min(0.28f, size.X * 0.4f), 0.05f, 0.06f, 0.02f), At(new Vector3(0, hy * 0.35f, -hz - 0.01f)), Palette.Handle);
                Add(Mesh.Box(size.X - 0.02f, 0.018f, size.Z + 0.006f), At(Vector3.Zero), Palette.Handle);
                foreach (var sx in new[] { -1f, 1f })
                    foreach (var sy in new[] { -1f, 1f })
                        Add(Mesh.RoundedBox(0.07f, 0.07f, size.Z + 0.008f, 0.02f), At(new Vector3(sx * (hx - 0.03f), sy * (hy - 0.03f), 0)), Palette.Metal);
                break;
            case LuggageKind.Box:
                // Parcel tape across the front and a shipping label.
                Add(Mesh.Box(0.09f, size.Y + 0.004f, 0.004f), At(new Vector3(0, 0, -hz - 0.002f)), Palette.Tape);
                Add(Mesh.Box(size.X + 0.004f, 0.004f, 0.09f), At(new Vector3(0, hy + 0.002f, 0)), Palette.Tape);
                Add(Mesh.Box(MathF.Min(0.2f, size.X * 0.3f), MathF.Min(0.12f, size.Y * 0.3f), 0.004f),
                    At(new Vector3(hx * 0.5f, -hy * 0.35f, -hz - 0.003f)), Palette.Label);
                break;
            case LuggageKind.Bag:
                // Two straps round the bag and a carrying loop.
                foreach (var sx in new[] { -0.32f, 0.32f })
                    Add(Mesh.RoundedBox(0.06f, size.Y + 0.008f, size.Z * 0.86f, 0.02f), At(new Vector3(sx * size.X, 0, 0)), Palette.Strap);
                Add(Mesh.Box(size.X * 0.5f, 0.03f, 0.03f), At(new Vector3(0, hy * 0.55f, -hz - 0.012f)), Palette.Strap);
                break;
            case LuggageKind.Trunk:
                // Metal bands and latches of an old travel trunk.
                foreach (var sx in new[] { -0.3f, 0.3f })
                    Add(Mesh.Box(0.05f, size.Y + 0.006f, size.Z + 0.006f), At(new Vector3(sx * size.X, 0, 0)), Palette.Strap);
                foreach (var sx in new[] { -0.15f, 0.15f })
                    Add(Mesh.RoundedBox(0.06f, 0.08f, 0.02f, 0.008f), At(new Vector3(sx * size.X, hy * 0.5f, -hz - 0.008f)), Palette.Metal);
                break;
        }
        return Mesh.Combine($"Trim{kind}", parts, partColors: colors);
    }

    /// <summary>The small puff and sparkle shown where luggage hits something.</summary>
    public static void RegisterEffects()
    {
        Resources.RegisterPrefab(HitEffectPath, () =>
        {
            var o = new GameObject("LuggageHit");
            var dust = o.AddComponent<ParticleSystem>();
            dust.Look = ParticleLook.Smoke;
            dust.Duration = 0.5f;
            dust.StartLifetime = new FloatRange(0.35f, 0.6f);
            dust.StartSpeed = new FloatRange(0.3f, 0.8f);
            dust.StartSize = new FloatRange(0.08f, 0.16f);
            dust.EndSize = 2.2f;
            dust.StartColor = new Color(0.95f, 0.92f, 0.86f, 0.8f);
            dust.Drag = 2f;
            dust.Shape = ParticleShape.Hemisphere;
            dust.Radius = 0.05f;
            dust.Bursts.Add(new ParticleBurst(0f, 8));
            dust.PlayOnAwake = true;
            return o;
        });
    }
}
