using System.Numerics;

namespace Platform;

/// <summary>A range of a mesh's index list drawn with one material of the renderer.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangle geometry in object local space: positions, normals, optional vertex colours, indices and
/// optional submeshes (one per material). A front face winds so that cross(b - a, c - a) points out
/// of the surface, the same rule as the normals. Generated meshes are centred on the origin, their
/// long axis along +Y. After changing the arrays in place call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    /// <summary>The backend's index type is 16-bit.</summary>
    public const int MaxVertices = 65535;

    private Vector3[] _vertices;
    private Vector3[] _normals;
    private Color[]? _colors;
    private int[] _indices;
    private SubMesh[] _subMeshes;
    // While set, the arrays are given up and this makes them again on the first read.
    private Func<Mesh>? _rebuild;
    private int _vertexCount, _indexCount;

    public string Name { get; set; }

    /// <summary>Bumped on every change so the backend knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's GPU copy; owned by the backend.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Centre and half size of the box around all vertices.</summary>
    public Vector3 BoundsCenter { get; private set; }
    public Vector3 BoundsExtents { get; private set; }

    public Mesh(string name, Vector3[] vertices, Vector3[]? normals, int[] indices, Color[]? colors = null)
    {
        Name = name;
        _vertices = vertices;
        _indices = indices;
        _normals = normals ?? new Vector3[vertices.Length];
        _colors = colors;
        _subMeshes = [new SubMesh(0, indices.Length)];
        Validate();
        if (normals == null) RecalculateNormals();
        RecalculateBounds();
    }

    public Vector3[] Vertices { get => Arrays.Vertices; set { Restore(); _vertices = value; Changed(); } }
    public Vector3[] Normals { get => Arrays.Normals; set { Restore(); _normals = value; Changed(); } }
    public Color[]? Colors { get => Arrays.Colors; set { Restore(); _colors = value; Changed(); } }
    public int[] Indices
    {
        get => Arrays.Indices;
        set { Restore(); _indices = value; _subMeshes = [new SubMesh(0, value.Length)]; Changed(); }
    }
    // Counts of their own: another thread may give the arrays up while these are read.
    public int VertexCount => Volatile.Read(ref _vertexCount);
    public int TriangleCount => Volatile.Read(ref _indexCount) / 3;

    /// <summary>
    /// All four arrays at one moment, made again first if they were given up. Read them through this where
    /// another thread may give them up meanwhile: a read of one array after another could see them gone.
    /// </summary>
    public MeshArrays Arrays
    {
        get
        {
            while (true)
            {
                Restore();
                lock (_gate)
                    if (_rebuild == null) return new MeshArrays(_vertices, _normals, _colors, _indices);
            }
        }
    }

    /// <summary>
    /// Whether meshes shared through a <see cref="MeshCache{TKey}"/> keep their arrays. A process that draws
    /// nothing (headless) gives them up: its scenes read only bounds and counts, and an array read makes
    /// the mesh again from its recipe.
    /// </summary>
    public static bool ArraysKept { get; private set; } = true;

    public static void KeepNoArrays() => ArraysKept = false;

    /// <summary>Whether the arrays are given up for now (see <see cref="ReleaseArrays"/>).</summary>
    public bool ArraysReleased => Volatile.Read(ref _rebuild) != null;

    /// <summary>Whether the mesh knows a recipe that makes it again (shared meshes), so that it can give its arrays up.</summary>
    public bool CanReleaseArrays => Volatile.Read(ref _recipe) != null;

    // Arrays made again from recipes since start, on any thread: how often, bytes allocated, time taken.
    private static long _remakes, _remakeBytes, _remakeTicks;

    /// <summary>How many times a mesh's arrays were made again after they were given up, what that allocated and how long it took.</summary>
    public static (long Count, long Bytes, TimeSpan Time) Remakes =>
        (Interlocked.Read(ref _remakes), Interlocked.Read(ref _remakeBytes), TimeSpan.FromTicks(Interlocked.Read(ref _remakeTicks)));

    /// <summary>Bytes of the arrays held now (none while given up).</summary>
    public long ArrayBytes
    {
        get
        {
            lock (_gate)
                return _rebuild != null ? 0 : (long)_vertices.Length * 12 + (long)_normals.Length * 12 + (_colors?.LongLength ?? 0) * 16 + (long)_indices.Length * 4;
        }
    }

    /// <summary>
    /// Keeps the recipe that made this mesh, for <see cref="ReleaseArrays()"/>; the first one stays. A change to
    /// the mesh after this forgets it, since the recipe no longer makes what the mesh is.
    /// </summary>
    internal void KeepRecipe(Func<Mesh> recipe) => Interlocked.CompareExchange(ref _recipe, recipe, null);

    /// <summary>Gives up the arrays if the mesh knows its recipe; true if they are given up now.</summary>
    public bool ReleaseArrays()
    {
        var recipe = Volatile.Read(ref _recipe);
        if (recipe == null) return false;
        ReleaseArrays(recipe);
        return true;
    }

    /// <summary>
    /// Gives up the arrays, keeping name, bounds, counts and submeshes; the first read of an array makes them
    /// again with the recipe, which must make this same mesh.
    /// </summary>
    public void ReleaseArrays(Func<Mesh> rebuild)
    {
        lock (_gate)
        {
            if (_rebuild != null) return;
            _vertices = _normals = [];
            _colors = _colors == null ? null : [];
            _indices = [];
            Volatile.Write(ref _rebuild, rebuild);
        }
    }

    private readonly object _gate = new();
    private Func<Mesh>? _recipe;

    private void Restore()
    {
        var rebuild = Volatile.Read(ref _rebuild);
        if (rebuild == null) return;
        // Made outside the lock: a recipe may take other shared meshes, and with them their caches' locks.
        long bytes = GC.GetAllocatedBytesForCurrentThread(), started = System.Diagnostics.Stopwatch.GetTimestamp();
        var made = rebuild();
        if (ReferenceEquals(made, this) || made.VertexCount != _vertexCount || made.TriangleCount * 3 != _indexCount
            || made.BoundsCenter != BoundsCenter || made.BoundsExtents != BoundsExtents)
            throw new InvalidOperationException($"Mesh '{Name}' was made again as another mesh.");
        var a = made.Arrays;
        lock (_gate)
        {
            // Another thread may have made them first; theirs are the same.
            if (_rebuild == null) return;
            _vertices = a.Vertices;
            _normals = a.Normals;
            _colors = a.Colors;
            _indices = a.Indices;
            Volatile.Write(ref _rebuild, null);
        }
        Interlocked.Increment(ref _remakes);
        Interlocked.Add(ref _remakeBytes, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Interlocked.Add(ref _remakeTicks, System.Diagnostics.Stopwatch.GetElapsedTime(started).Ticks);
    }

    public IReadOnlyList<SubMesh> SubMeshes => _subMeshes;
    public int SubMeshCount => _subMeshes.Length;

    /// <summary>Splits the index list into ranges, one per material slot of the renderer.</summary>
    public void SetSubMeshes(params SubMesh[] subMeshes)
    {
        Restore();
        foreach (var s in subMeshes)
            if (s.IndexStart < 0 || s.IndexCount < 0 || s.IndexCount % 3 != 0 || s.IndexStart + s.IndexCount > _indices.Length)
                throw new ArgumentException($"Submesh {s} does not fit the {_indices.Length} indices of '{Name}'.");
        _subMeshes = subMeshes.Length == 0 ? [new SubMesh(0, _indices.Length)] : subMeshes;
        Volatile.Write(ref _recipe, null);
        Version++;
    }

    /// <summary>Tells the backend that the arrays were changed in place.</summary>
    public void MarkChanged() => Changed();

    private void Changed()
    {
        Restore();
        Volatile.Write(ref _recipe, null);
        Validate();
        RecalculateBounds();
        Version++;
    }

    private void Validate()
    {
        if (_vertices.Length > MaxVertices)
            throw new ArgumentException($"Mesh '{Name}' has {_vertices.Length} vertices; at most {MaxVertices} fit one mesh.");
        if (_normals.Length != _vertices.Length)
            throw new ArgumentException($"Mesh '{Name}' has {_normals.Length} normals for {_vertices.Length} vertices.");
        if (_colors != null && _colors.Length != _vertices.Length)
            throw new ArgumentException($"Mesh '{Name}' has {_colors.Length} colours for {_vertices.Length} vertices.");
        if (_indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}' has {_indices.Length} indices, not whole triangles.");
        foreach (int i in _indices)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"Mesh '{Name}' has index {i} outside its {_vertices.Length} vertices.");
        Volatile.Write(ref _vertexCount, _vertices.Length);
        Volatile.Write(ref _indexCount, _indices.Length);
    }

    /// <summary>Smooth normals from the triangles, weighted by their areas.</summary>
    public void RecalculateNormals()
    {
        Restore();
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _indices.Length; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Volatile.Write(ref _recipe, null);
        Version++;
    }

    private void RecalculateBounds()
    {
        if (_vertices.Length == 0) { BoundsCenter = BoundsExtents = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsCenter = (min + max) * 0.5f;
        BoundsExtents = (max - min) * 0.5f;
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {TriangleCount} triangles)";

    // ---------------- generators ----------------

    /// <summary>A box with flat faces.</summary>
    public static Mesh Box(Vector3 size) => RoundedBox(size, 0f, 1);

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>
    /// A box whose edges and corners are rounded with the given radius (clamped to half the smallest
    /// side); segments is the number of steps across each rounded edge.
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 4)
    {
        var h = size * 0.5f;
        float r = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        if (r <= 1e-6f) segments = 0;
        segments = Math.Max(segments, 0);
        var inner = h - new Vector3(r);
        // Each face: normal, then two in-plane axes with u x v = normal.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        // Sized first: shared meshes are made again from recipes while frames are drawn.
        int vertices = 0, indices = 0;
        foreach (var f in faces)
        {
            int nu = StepCount(MathF.Abs(Vector3.Dot(inner, f.U)), segments), nv = StepCount(MathF.Abs(Vector3.Dot(inner, f.V)), segments);
            vertices += nu * nv;
            indices += (nu - 1) * (nv - 1) * 6;
        }
        var b = new MeshBuilder(vertices, indices);
        foreach (var f in faces) Face(b, f.N, f.U, f.V, h, inner, r, segments);
        return b.Build(r > 0 ? "RoundedBox" : "Box");

        static int StepCount(float inner, int seg) => seg == 0 ? 2 : 2 * seg + 2 - (inner <= 1e-6f ? 1 : 0);

        static void Face(MeshBuilder b, Vector3 n, Vector3 u, Vector3 v, Vector3 h, Vector3 inner, float r, int seg)
        {
            float hu = MathF.Abs(Vector3.Dot(h, u)), hv = MathF.Abs(Vector3.Dot(h, v)), hn = MathF.Abs(Vector3.Dot(h, n));
            float iu = MathF.Abs(Vector3.Dot(inner, u)), iv = MathF.Abs(Vector3.Dot(inner, v));
            var us = Steps(hu, iu, r, seg);
            var vs = Steps(hv, iv, r, seg);
            int start = b.VertexCount;
            foreach (float sv in vs)
                foreach (float su in us)
                {
                    var p = u * su + v * sv + n * hn;
                    var clamped = Vector3.Clamp(p, -inner, inner);
                    var d = p - clamped;
                    var normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : n;
                    b.Vertex(r > 0 ? clamped + normal * r : p, r > 0 ? normal : n);
                }
            int cols = us.Length;
            for (int j = 0; j + 1 < vs.Length; j++)
                for (int i = 0; i + 1 < cols; i++)
                {
                    int a = start + j * cols + i;
                    b.Quad(a, a + 1, a + 1 + cols, a + cols);
                }
        }

        // Positions along one face axis: dense across the rounded bands, one step over the flat middle.
        static float[] Steps(float half, float inner, float r, int seg)
        {
            if (seg == 0) return [-half, half];
            var list = new List<float>(2 * seg + 2);
            for (int k = seg; k >= 0; k--) list.Add(-(inner + r * MathF.Tan(k / (float)seg * MathF.PI / 4f)));
            for (int k = 0; k <= seg; k++) list.Add(inner + r * MathF.Tan(k / (float)seg * MathF.PI / 4f));
            if (inner <= 1e-6f) list.RemoveAt(seg + 1);
            return list.ToArray();
        }
    }

    public static Mesh RoundedBox(float x, float y, float z, float radius, int segments = 4) =>
        RoundedBox(new Vector3(x, y, z), radius, segments);

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 16)
    {
        segments = Math.Max(segments, 3);
        rings = Math.Max(rings, 2);
        var b = new MeshBuilder((rings + 1) * (segments + 1), rings * segments * 6);
        for (int j = 0; j <= rings; j++)
        {
            float phi = MathF.PI * j / rings;
            for (int i = 0; i <= segments; i++)
            {
                float theta = 2f * MathF.PI * i / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * radius, n);
            }
        }
        b.Grid(0, segments + 1, rings, segments, flip: false);
        return b.Build("Sphere");
    }

    /// <summary>A capsule along Y: total height includes both hemispheres (at least 2 × radius).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 32, int capRings = 8)
    {
        segments = Math.Max(segments, 3);
        capRings = Math.Max(capRings, 1);
        float half = MathF.Max(0f, height * 0.5f - radius);
        var b = new MeshBuilder(2 * (capRings + 1) * (segments + 1), (2 * capRings + 1) * segments * 6);
        int rows = 0;
        // Top cap, then bottom cap: the ring at the equator of each cap bounds the straight part.
        for (int cap = 0; cap < 2; cap++)
            for (int j = 0; j <= capRings; j++)
            {
                float phi = cap == 0 ? MathF.PI * 0.5f * j / capRings : MathF.PI * 0.5f * (1f + j / (float)capRings);
                float yOff = cap == 0 ? half : -half;
                for (int i = 0; i <= segments; i++)
                {
                    float theta = 2f * MathF.PI * i / segments;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                    b.Vertex(n * radius + new Vector3(0, yOff, 0), n);
                }
                rows++;
            }
        b.Grid(0, segments + 1, rows - 1, segments, flip: false);
        return b.Build("Capsule");
    }

    /// <summary>A cylinder along Y with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 32) =>
        Frustum("Cylinder", radius, radius, height, segments);

    /// <summary>A cone along Y: the base at -height/2, the tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 32) =>
        Frustum("Cone", radius, 0f, height, segments);

    /// <summary>A cylinder whose top radius may differ from the bottom (a cone when it is 0).</summary>
    public static Mesh Frustum(string name, float bottomRadius, float topRadius, float height, int segments = 32)
    {
        segments = Math.Max(segments, 3);
        float hh = height * 0.5f;
        var b = new MeshBuilder(4 * segments + 6, 12 * segments);
        // Side normals lean by the slope so that shading matches the shape.
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        for (int j = 0; j < 2; j++)
        {
            float y = j == 0 ? -hh : hh;
            float r = j == 0 ? bottomRadius : topRadius;
            for (int i = 0; i <= segments; i++)
            {
                float theta = 2f * MathF.PI * i / segments;
                // A tip has no single normal: give each of its copies the normal of its own segment.
                float t = r == 0f ? 2f * MathF.PI * (i + 0.5f) / segments : theta;
                var radial = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                var nr = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
                b.Vertex(radial * r + new Vector3(0, y, 0), Vector3.Normalize(nr + new Vector3(0, slope, 0)));
            }
        }
        b.Grid(0, segments + 1, 1, segments, flip: true);
        if (bottomRadius > 0f) b.Disc(-hh, bottomRadius, segments, down: true);
        if (topRadius > 0f) b.Disc(hh, topRadius, segments, down: false);
        return b.Build(name);
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1)
    {
        subdivisions = Math.Max(subdivisions, 1);
        var b = new MeshBuilder((subdivisions + 1) * (subdivisions + 1), subdivisions * subdivisions * 6);
        for (int j = 0; j <= subdivisions; j++)
            for (int i = 0; i <= subdivisions; i++)
                b.Vertex(new Vector3((i / (float)subdivisions - 0.5f) * width, 0, (j / (float)subdivisions - 0.5f) * depth), Vector3.UnitY);
        b.Grid(0, subdivisions + 1, subdivisions, subdivisions, flip: true);
        return b.Build("Plane");
    }

    /// <summary>A ring lying in the XZ plane around the Y axis.</summary>
    public static Mesh Torus(float radius = 0.5f, float tubeRadius = 0.15f, int segments = 40, int sides = 16)
    {
        segments = Math.Max(segments, 3);
        sides = Math.Max(sides, 3);
        var b = new MeshBuilder((segments + 1) * (sides + 1), segments * sides * 6);
        for (int j = 0; j <= segments; j++)
        {
            float theta = 2f * MathF.PI * j / segments;
            var radial = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            for (int i = 0; i <= sides; i++)
            {
                float phi = 2f * MathF.PI * i / sides;
                var n = radial * MathF.Cos(phi) + Vector3.UnitY * MathF.Sin(phi);
                b.Vertex(radial * radius + n * tubeRadius, n);
            }
        }
        b.Grid(0, sides + 1, segments, sides, flip: false);
        return b.Build("Torus");
    }

    /// <summary>Merges meshes, each placed by its matrix, into one (one submesh per part when asked).</summary>
    public static Mesh Combine(string name, IEnumerable<(Mesh Mesh, Matrix4x4 Transform)> parts, bool subMeshPerPart = false, IEnumerable<Color>? partColors = null)
    {
        // Written straight into arrays of the final size: meshes are made again from recipes in a frame.
        var list = parts as IReadOnlyList<(Mesh Mesh, Matrix4x4 Transform)> ?? parts.ToList();
        var arrays = new MeshArrays[list.Count];
        int vertexCount = 0, indexCount = 0;
        bool anyColor = partColors != null;
        for (int p = 0; p < list.Count; p++)
        {
            var a = arrays[p] = list[p].Mesh.Arrays;
            vertexCount += a.Vertices.Length;
            indexCount += a.Indices.Length;
            if (a.Vertices.Length > 0) anyColor |= a.Colors != null;
        }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colorsOut = anyColor ? new Color[vertexCount] : null;
        var indices = new int[indexCount];
        var subs = subMeshPerPart ? new SubMesh[list.Count] : null;
        using var colors = partColors?.GetEnumerator();
        int baseVertex = 0, k = 0;
        for (int p = 0; p < list.Count; p++)
        {
            var m = list[p].Transform;
            var a = arrays[p];
            Color? partColor = colors != null && colors.MoveNext() ? colors.Current : null;
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            bool mirrored = m.GetDeterminant() < 0;
            int indexStart = k;
            for (int i = 0; i < a.Vertices.Length; i++)
            {
                vertices[baseVertex + i] = Vector3.Transform(a.Vertices[i], m);
                normals[baseVertex + i] = Vector3.Normalize(Vector3.TransformNormal(a.Normals[i], nm));
                if (colorsOut != null) colorsOut[baseVertex + i] = partColor ?? a.Colors?[i] ?? Color.White;
            }
            var idx = a.Indices;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                indices[k++] = baseVertex + idx[t];
                indices[k++] = baseVertex + idx[mirrored ? t + 2 : t + 1];
                indices[k++] = baseVertex + idx[mirrored ? t + 1 : t + 2];
            }
            if (subs != null) subs[p] = new SubMesh(indexStart, k - indexStart);
            baseVertex += a.Vertices.Length;
        }
        if (k != indexCount) Array.Resize(ref indices, k);
        var result = new Mesh(name, vertices, normals, indices, colorsOut);
        if (subs != null) result.SetSubMeshes(subs);
        return result;
    }
}

/// <summary>A mesh's arrays taken together (see <see cref="Mesh.Arrays"/>).</summary>
public readonly record struct MeshArrays(Vector3[] Vertices, Vector3[] Normals, Color[]? Colors, int[] Indices);

/// <summary>Collects vertices and triangles for the generators, in arrays sized up front when the counts are known.</summary>
internal sealed class MeshBuilder(int vertices = 16, int indices = 48)
{
    private Vector3[] _v = new Vector3[Math.Max(vertices, 1)];
    private Vector3[] _n = new Vector3[Math.Max(vertices, 1)];
    private int[] _i = new int[Math.Max(indices, 3)];
    private int _vc, _ic;

    public int VertexCount => _vc;
    public int IndexCount => _ic;

    public int Vertex(Vector3 p, Vector3 n)
    {
        if (_vc == _v.Length)
        {
            Array.Resize(ref _v, _vc * 2);
            Array.Resize(ref _n, _vc * 2);
        }
        _v[_vc] = p;
        _n[_vc] = n;
        return _vc++;
    }

    public void Triangle(int a, int b, int c)
    {
        if (_ic + 3 > _i.Length) Array.Resize(ref _i, Math.Max(_i.Length * 2, _ic + 3));
        _i[_ic++] = a; _i[_ic++] = b; _i[_ic++] = c;
    }

    /// <summary>a, b, c, d in order around the quad, turning so that (b - a) x (d - a) is the outward side.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Quads between rows of (cols) vertices laid out row after row; flip reverses the turn.</summary>
    public void Grid(int start, int cols, int rows, int quadsPerRow, bool flip)
    {
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < quadsPerRow; i++)
            {
                int a = start + j * cols + i, bIdx = a + 1, c = a + 1 + cols, d = a + cols;
                if (flip) Quad(a, d, c, bIdx);
                else Quad(a, bIdx, c, d);
            }
    }

    public void Disc(float y, float radius, int segments, bool down)
    {
        var n = down ? -Vector3.UnitY : Vector3.UnitY;
        int centre = Vertex(new Vector3(0, y, 0), n);
        int first = VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float theta = 2f * MathF.PI * i / segments;
            Vertex(new Vector3(MathF.Cos(theta) * radius, y, MathF.Sin(theta) * radius), n);
        }
        for (int i = 0; i < segments; i++)
            if (down) Triangle(centre, first + i, first + i + 1);
            else Triangle(centre, first + i + 1, first + i);
    }

    public Mesh Build(string name) => new(name, Exact(_v, _vc), Exact(_n, _vc), Exact(_i, _ic));

    // The arrays themselves when they were sized right.
    private static T[] Exact<T>(T[] a, int count) => a.Length == count ? a : a.AsSpan(0, count).ToArray();
}
