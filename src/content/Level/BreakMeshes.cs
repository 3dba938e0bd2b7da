/*
 * Builds the geometry for things that break: egg parts, stains, splinters, chunks, floor cracks
 * and bottle halves. The shape methods pass a key and a builder to one shared cache, and the
 * builder does the work. The irregular shapes draw their numbers from a Random with a given seed,
 * so the order and count of draws are part of the shape: an added or moved draw changes what an
 * existing seed produces. Splinters and chunks go through Solid, which settles winding and normals
 * and does no caching itself, while the bottle halves share JaggedTube.
 */
using System.Numerics;
using Platform;

namespace Content;

/// <summary>Meshes of the break effects, generated once from fixed seeds.</summary>
public static class BreakMeshes
{
    private static readonly MeshCache<string> Cache = new();

    /// <summary>
    /// All shapes share one key space, so each needs its own prefix, and the key must hold every
    /// argument that changes the geometry. Cracks with seed 3 and reach 1 must not get the same key
    /// as seed 3 and reach 2.
    /// </summary>
    private static Mesh Cached(string key, Func<Mesh> build) => Cache.Get(key, build);

    /// <summary>The yolk that runs out of a broken egg.</summary>
    public static Mesh Yolk() => Cached("yolk", static () => Mesh.Sphere(0.06f, 20, 10));

    /// <summary>Half of a broken egg's shell.</summary>
    public static Mesh Shell() => Cached("shell", static () =>
        FragileMeshes.Lathe("Shell", new (float, float)[] { (0f, 0f), (0f, 0.07f), (0.03f, 0.105f), (0.09f, 0.118f), (0.13f, 0.1f) }, 9, FragileMeshes.EggShell));

    /// <summary>
    /// A flat, irregular stain of about unit radius, facing up: the outline wanders in and out by up to
    /// <paramref name="roughness"/> of the radius.
    /// </summary>
    public static Mesh Blob(int seed, float roughness = 0.25f) => Cached($"blob{seed}:{roughness}", () =>
    {
        var rng = new Random(seed);
        const int n = 40;
        var waves = new (int F, float A, float P)[4];
        for (int w = 0; w < waves.Length; w++)
            waves[w] = (2 + w * 2 + rng.Next(0, 2), roughness * (0.55f - w * 0.1f) * (0.6f + 0.4f * (float)rng.NextDouble()), (float)rng.NextDouble() * MathF.Tau);
        var v = new Vector3[n + 1];
        var nrm = new Vector3[n + 1];
        var idx = new int[n * 3];
        v[0] = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            float r = 1f;
            foreach (var (f, amp, ph) in waves) r += amp * MathF.Sin(f * a + ph);
            v[i + 1] = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
        }
        for (int i = 0; i <= n; i++) nrm[i] = Vector3.UnitY;
        for (int i = 0; i < n; i++)
        {
            // Counter-clockwise seen from above faces up.
            idx[i * 3] = 0;
            // Rim points start at index 1 because 0 is the centre. The modulo closes the fan: at i
            // = 39 the next point is 1 again.
            idx[i * 3 + 1] = 1 + (i + 1) % n;
            idx[i * 3 + 2] = 1 + i;
        }
        return new Mesh("Blob", v, nrm, idx);
    });

    /// <summary>A closed solid from points and triangles, each face turned outwards and flat-shaded.</summary>
    public static Mesh Solid(string name, Vector3[] points, (int A, int B, int C)[] faces)
    {
        // The mean of the points is the reference for "outwards", so it must lie on the inner side
        // of each face's plane, as it does in a convex solid. At least one point is needed for the
        // division.
        var centre = Vector3.Zero;
        foreach (var p in points) centre += p;
        centre /= points.Length;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        foreach (var (a, b0, c0) in faces)
        {
            int b = b0, c = c0;
            var normal = Vector3.Cross(points[b] - points[a], points[c] - points[a]);
            // Callers may list a face's corners in either order. Shard gives its lower face (0, 1,
            // 2) and upper face (3, 4, 5) the same winding; the upper one points inwards here and
            // gets swapped.
            if (Vector3.Dot(normal, (points[a] + points[b] + points[c]) / 3 - centre) < 0) (b, c) = (c, b);
            // Taken again because a swap reverses the cross product. The face must have some area,
            // or there is no direction to normalize.
            normal = Vector3.Normalize(Vector3.Cross(points[b] - points[a], points[c] - points[a]));
            foreach (int k in new[] { a, b, c })
            {
                // Corners are not shared between faces, so each keeps its own face's normal and
                // edges stay hard: twelve faces give 36 vertices.
                idx.Add(v.Count);
                v.Add(points[k]);
                n.Add(normal);
            }
        }
        return new Mesh(name, v.ToArray(), n.ToArray(), idx.ToArray());
    }

    /// <summary>A thin splinter: an irregular triangle with some thickness, about unit size.</summary>
    public static Mesh Shard(int seed) => Cached("shard" + seed, () =>
    {
        var rng = new Random(seed);
        float R() => (float)rng.NextDouble();
        // The jitter ranges keep the three corners well apart, so no seed collapses the triangle.
        var tri = new[]
        {
            new Vector2(-0.5f + 0.2f * R(), -0.4f + 0.2f * R()),
            new Vector2(0.45f + 0.2f * R(), -0.3f + 0.3f * R()),
            new Vector2(-0.1f + 0.3f * R(), 0.6f + 0.4f * R()),
        };
        const float h = 0.08f;
        var pts = new Vector3[6];
        for (int i = 0; i < 3; i++)
        {
            // Point i + 3 sits straight above point i, which is the pairing the side faces below
            // rely on.
            pts[i] = new Vector3(tri[i].X, -h, tri[i].Y);
            pts[i + 3] = new Vector3(tri[i].X, h, tri[i].Y);
        }
        return Solid("Shard", pts, new[] { (0, 1, 2), (3, 4, 5), (0, 1, 4), (0, 4, 3), (1, 2, 5), (1, 5, 4), (2, 0, 3), (2, 3, 5) });
    });

    /// <summary>A lumpy chunk of about unit size (rubble, chips, fragments).</summary>
    public static Mesh Chunk(int seed) => Cached("chunk" + seed, () =>
    {
        var rng = new Random(seed);
        // A factor from 0.75 to 1.25 moves a corner without changing its sign: -0.5 ends between
        // -0.625 and -0.375.
        float J() => 0.75f + 0.5f * (float)rng.NextDouble();
        var pts = new[]
        {
            new Vector3(-0.5f * J(), -0.5f * J(), -0.5f * J()), new Vector3(0.5f * J(), -0.5f * J(), -0.5f * J()),
            new Vector3(0.5f * J(), -0.5f * J(), 0.5f * J()), new Vector3(-0.5f * J(), -0.5f * J(), 0.5f * J()),
            new Vector3(-0.4f * J(), 0.5f * J(), -0.4f * J()), new Vector3(0.4f * J(), 0.45f * J(), -0.45f * J()),
            new Vector3(0.45f * J(), 0.5f * J(), 0.4f * J()), new Vector3(-0.45f * J(), 0.4f * J(), 0.45f * J()),
        };
        return Solid("Chunk", pts, new[]
        {
            (0, 1, 2), (0, 2, 3), (4, 5, 6), (4, 6, 7), (0, 1, 5), (0, 5, 4), (1, 2, 6), (1, 6, 5), (2, 3, 7), (2, 7, 6), (3, 0, 4), (3, 4, 7),
        });
    });

    /// <summary>
    /// Cracks running out from a point, flat on the floor: a few jagged lines that fork and thin towards
    /// their ends, about <paramref name="reach"/> long.
    /// </summary>
    public static Mesh Cracks(int seed, float reach) => Cached($"cracks{seed}:{reach}", () =>
    {
        var rng = new Random(seed);
        var v = new List<Vector3>();
        var idx = new List<int>();
        // The widths are measured from the centre line to each side, so the strip is twice as
        // wide. The ends must differ, or the direction cannot be normalized; reach must therefore
        // be above zero.
        void Segment(Vector2 a, Vector2 b, float wa, float wb)
        {
            var d = Vector2.Normalize(b - a);
            var side = new Vector2(-d.Y, d.X);
            int i0 = v.Count;
            v.Add(new Vector3(a.X + side.X * wa, 0, a.Y + side.Y * wa));
            v.Add(new Vector3(a.X - side.X * wa, 0, a.Y - side.Y * wa));
            v.Add(new Vector3(b.X + side.X * wb, 0, b.Y + side.Y * wb));
            v.Add(new Vector3(b.X - side.X * wb, 0, b.Y - side.Y * wb));
            // Both windings: the strip reads from above whichever way it runs.
            idx.AddRange(new[] { i0, i0 + 2, i0 + 1, i0 + 1, i0 + 2, i0 + 3, i0, i0 + 1, i0 + 2, i0 + 1, i0 + 3, i0 + 2 });
        }
        void Crack(Vector2 from, float angle, float length, float width, int depth)
        {
            var p = from;
            int steps = 4 + rng.Next(0, 3);
            for (int s = 0; s < steps; s++)
            {
                // Turns add up along the crack, each at most 0.45 radians either way.
                angle += ((float)rng.NextDouble() - 0.5f) * 0.9f;
                float len = length / steps * (0.7f + 0.6f * (float)rng.NextDouble());
                var q = p + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * len;
                // Tapers linearly: with four steps the first piece runs from full width to three
                // quarters. The extra 0.002 keeps the tip from closing to a point.
                float w0 = width * (1f - s / (float)steps), w1 = width * (1f - (s + 1f) / steps) + 0.002f;
                Segment(p, q, w0, w1);
                // Arms start at depth 1 and forks get 0, which ends the recursion. At depth 0 the
                // chance is not drawn, so changing the depth also shifts all later random numbers.
                if (depth > 0 && rng.NextDouble() < 0.35)
                    Crack(q, angle + (rng.NextDouble() < 0.5 ? -1 : 1) * (0.5f + 0.5f * (float)rng.NextDouble()), length * 0.45f, w0 * 0.6f, depth - 1);
                p = q;
            }
        }
        int arms = 6 + rng.Next(0, 3);
        for (int i = 0; i < arms; i++)
        {
            // Even with eight arms, 0.785 radians apart, a jitter of up to 0.3 each way leaves
            // neighbours in order and separate.
            float a = i * MathF.Tau / arms + ((float)rng.NextDouble() - 0.5f) * 0.6f;
            var start = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.06f;
            Crack(start, a, reach * (0.55f + 0.45f * (float)rng.NextDouble()), 0.014f, 1);
        }
        var n = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray();
        return new Mesh("Cracks", v.ToArray(), n, idx.ToArray());
    });

    /// <summary>The bottom of a broken bottle: a short tube with a jagged rim.</summary>
    public static Mesh BrokenBase() => Cached("brokenbase", () => JaggedTube("BrokenBase", 0.08f, 0.075f, 0.07f, 0.05f, 14, 11));

    /// <summary>The top of a broken bottle: shoulder and neck with a jagged lower edge.</summary>
    public static Mesh BrokenNeck() => Cached("brokenneck", () =>
    {
        var body = JaggedTube("NeckRim", 0.08f, 0.08f, 0.05f, 0.04f, 14, 29);
        var neck = FragileMeshes.Lathe("Neck", new (float, float)[] { (0.05f, 0.08f), (0.08f, 0.06f), (0.1f, 0.032f), (0.18f, 0.03f), (0.2f, 0.033f), (0.2f, 0f) }, 14, Color.White);
        return Mesh.Combine("BrokenNeck", new[] { (body, Matrix4x4.Identity), (neck, Matrix4x4.Identity) }, partColors: new[] { Color.White, Color.White });
    });

    private static Mesh JaggedTube(string name, float r0, float r1, float height, float jag, int segments, int seed)
    {
        var rng = new Random(seed);
        var v = new List<Vector3>();
        var idx = new List<int>();
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            // Even columns can drop by the whole jag and odd ones by only 0.3 of it, which makes
            // teeth. For BrokenBase that is 0.02 to 0.07 against 0.055 to 0.07.
            float top = height - jag * (float)rng.NextDouble() * (s % 2 == 0 ? 1f : 0.3f);
            // The last column repeats the first one's position, so it takes the same rim height; a
            // height of its own would leave a step at the seam.
            if (s == segments) top = v[1].Y;
            v.Add(new Vector3(MathF.Cos(a) * r0, 0, MathF.Sin(a) * r0));
            v.Add(new Vector3(MathF.Cos(a) * r1, top, MathF.Sin(a) * r1));
        }
        for (int s = 0; s < segments; s++)
        {
            // Each column added two vertices, bottom then top, so a and b are this column and c
            // and d the next.
            int a = s * 2, b = a + 1, c = a + 2, d = a + 3;
            // Outside and inside: the tube is open.
            idx.AddRange(new[] { a, b, c, c, b, d, a, c, b, c, d, b });
        }
        var mesh = new Mesh(name, v.ToArray(), null, idx.ToArray());
        mesh.RecalculateNormals();
        return mesh;
    }
}
