using System.Numerics;
using Platform;

namespace Content;

/// <summary>
/// Mesh pieces for skins: surfaces of revolution that hug a capsule body or a round head, star prisms,
/// arcs, and a list of coloured parts merged into one vertex-coloured mesh (one renderer per hat).
/// </summary>
internal static class SkinMeshes
{
    /// <summary>Coloured parts in one local space, merged into one mesh.</summary>
    internal sealed class Parts
    {
        private readonly List<(Mesh, Matrix4x4)> _parts = new();
        private readonly List<Color> _colors = new();

        public int Count => _parts.Count;

        public Parts Add(Mesh mesh, Color color, Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
        {
            var m = Matrix4x4.CreateScale(scale ?? Vector3.One)
                    * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity)
                    * Matrix4x4.CreateTranslation(position);
            _parts.Add((mesh, m));
            _colors.Add(color);
            return this;
        }

        public Parts Add(Mesh mesh, Color color, Matrix4x4 transform)
        {
            _parts.Add((mesh, transform));
            _colors.Add(color);
            return this;
        }

        public Mesh Build(string name) => Mesh.Combine(name, _parts, partColors: _colors);
    }

    private static readonly MeshCache<string> Cache = new();

    /// <summary>Meshes are shared by every object that shows them, so each one is made once.</summary>
    public static Mesh Cached(string key, Func<Mesh> make) => Cache.Get(key, make);

    public static Mesh Sphere => Cached("sphere", () => Mesh.Sphere(1f, 20, 12));
    public static Mesh SmallSphere => Cached("sphere_s", () => Mesh.Sphere(1f, 12, 8));
    public static Mesh Cylinder => Cached("cylinder", () => Mesh.Cylinder(1f, 1f, 32));
    public static Mesh Cone => Cached("cone", () => Mesh.Cone(1f, 1f, 28));
    public static Mesh Capsule => Cached("capsule", () => Mesh.Capsule(0.5f, 2f, 16, 6));

    public static Mesh Frustum(float bottom, float top) =>
        Cached($"frustum{bottom:0.###}_{top:0.###}", () => Mesh.Frustum("Frustum", bottom, top, 1f, 32));

    public static Mesh Star => Cached("star", () => StarPrism(1f, 0.45f, 0.35f));

    public static Mesh Torus(float tube) => Cached($"torus{tube:0.###}", () => Mesh.Torus(1f, tube, 36, 10));

    /// <summary>
    /// A surface of revolution around +Y through the profile (radius, height) from bottom to top, over the
    /// angles from..to in degrees, 0 facing +Z and turning towards +X. Open at both ends.
    /// </summary>
    public static Mesh Lathe(string name, IReadOnlyList<(float R, float Y)> profile, float fromDeg = 0, float toDeg = 360, int segments = 40)
    {
        int rows = profile.Count;
        int cols = segments + 1;
        var v = new Vector3[rows * cols];
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                float th = (fromDeg + (toDeg - fromDeg) * i / segments) * MathF.PI / 180f;
                var (r, y) = profile[j];
                v[j * cols + i] = new Vector3(r * MathF.Sin(th), y, r * MathF.Cos(th));
            }
        var idx = new List<int>();
        for (int j = 0; j + 1 < rows; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = j * cols + i, b = a + 1, c = a + 1 + cols, d = a + cols;
                idx.Add(a); idx.Add(b); idx.Add(c);
                idx.Add(a); idx.Add(c); idx.Add(d);
            }
        return new Mesh(name, v, null, idx.ToArray());
    }

    /// <summary>The part of a sphere (centre at the origin) above height yFrom, closed at the top.</summary>
    public static Mesh SphereCap(float radius, float yFrom, float fromDeg = 0, float toDeg = 360) =>
        Cached($"cap{radius:0.###}_{yFrom:0.###}_{fromDeg:0}_{toDeg:0}", () =>
        {
            var profile = new List<(float, float)>();
            float a0 = MathF.Asin(Math.Clamp(yFrom / radius, -1f, 1f));
            const int n = 14;
            for (int k = 0; k <= n; k++)
            {
                float a = a0 + (MathF.PI / 2 - a0) * k / n;
                profile.Add((radius * MathF.Cos(a), radius * MathF.Sin(a)));
            }
            return Lathe("SphereCap", profile, fromDeg, toDeg);
        });

    /// <summary>A band of a sphere between two heights, over an angle range.</summary>
    public static Mesh SphereBand(float radius, float y0, float y1, float fromDeg, float toDeg) =>
        Cached($"band{radius:0.###}_{y0:0.###}_{y1:0.###}_{fromDeg:0}_{toDeg:0}", () =>
        {
            var profile = new List<(float, float)>();
            const int n = 8;
            for (int k = 0; k <= n; k++)
            {
                float y = y0 + (y1 - y0) * k / n;
                profile.Add((MathF.Sqrt(MathF.Max(0, radius * radius - y * y)), y));
            }
            return Lathe("SphereBand", profile, fromDeg, toDeg, 24);
        });

    /// <summary>A five-pointed star in the XY plane, extruded along Z, with flat faces.</summary>
    public static Mesh StarPrism(float outer, float inner, float depth)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(r * MathF.Sin(a), r * MathF.Cos(a));
        }
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        float hz = depth / 2;
        foreach (float side in new[] { 1f, -1f })
        {
            int c = v.Count;
            v.Add(new Vector3(0, 0, side * hz));
            n.Add(new Vector3(0, 0, side));
            for (int i = 0; i < 10; i++)
            {
                v.Add(new Vector3(pts[i], side * hz));
                n.Add(new Vector3(0, 0, side));
            }
            for (int i = 0; i < 10; i++)
            {
                int a = c + 1 + i, b = c + 1 + (i + 1) % 10;
                // Points run clockwise seen from +Z, so the front face takes them in reverse.
                if (side > 0) { idx.Add(c); idx.Add(b); idx.Add(a); }
                else { idx.Add(c); idx.Add(a); idx.Add(b); }
            }
        }
        for (int i = 0; i < 10; i++)
        {
            var p0 = pts[i];
            var p1 = pts[(i + 1) % 10];
            var e = p1 - p0;
            var normal = Vector3.Normalize(new Vector3(e.Y, -e.X, 0));
            if (Vector3.Dot(normal, new Vector3(p0 + p1, 0)) < 0) normal = -normal;
            int s = v.Count;
            v.Add(new Vector3(p0, hz)); v.Add(new Vector3(p1, hz)); v.Add(new Vector3(p1, -hz)); v.Add(new Vector3(p0, -hz));
            for (int k = 0; k < 4; k++) n.Add(normal);
            var face = Vector3.Cross(v[s + 1] - v[s], v[s + 2] - v[s]);
            if (Vector3.Dot(face, normal) >= 0) { idx.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]); }
            else { idx.AddRange([s, s + 2, s + 1, s, s + 3, s + 2]); }
        }
        return new Mesh("Star", v.ToArray(), n.ToArray(), idx.ToArray());
    }

    /// <summary>Part of a ring in the XY plane around the origin, angles in degrees from +X towards +Y.</summary>
    public static Mesh Arc(float radius, float tube, float fromDeg, float toDeg) =>
        Cached($"arc{radius:0.###}_{tube:0.###}_{fromDeg:0}_{toDeg:0}", () =>
        {
            const int seg = 28, sides = 10;
            var v = new List<Vector3>();
            var idx = new List<int>();
            for (int j = 0; j <= seg; j++)
            {
                float a = (fromDeg + (toDeg - fromDeg) * j / seg) * MathF.PI / 180f;
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                for (int i = 0; i <= sides; i++)
                {
                    float p = 2 * MathF.PI * i / sides;
                    var nrm = radial * MathF.Cos(p) + Vector3.UnitZ * MathF.Sin(p);
                    v.Add(radial * radius + nrm * tube);
                }
            }
            for (int j = 0; j < seg; j++)
                for (int i = 0; i < sides; i++)
                {
                    int a = j * (sides + 1) + i, b = a + 1, c = a + sides + 2, d = a + sides + 1;
                    idx.AddRange([a, c, b, a, d, c]);
                }
            var mesh = new Mesh("Arc", v.ToArray(), null, idx.ToArray());
            return mesh;
        });

    /// <summary>The rotation that turns +Z to the given direction, keeping +Y as upright as it can.</summary>
    public static Quaternion Facing(Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        var up = MathF.Abs(Vector3.Dot(dir, Vector3.UnitY)) > 0.98f ? Vector3.UnitZ : Vector3.UnitY;
        var x = Vector3.Normalize(Vector3.Cross(up, dir));
        var y = Vector3.Cross(dir, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, dir.X, dir.Y, dir.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion Euler(float x, float y, float z) => MathUtil.Euler(x, y, z);

    /// <summary>A point on a ring around +Y: angle in degrees from +Z towards +X.</summary>
    public static Vector3 Around(float deg, float radius, float y)
    {
        float a = deg * MathF.PI / 180f;
        return new Vector3(radius * MathF.Sin(a), y, radius * MathF.Cos(a));
    }
}
