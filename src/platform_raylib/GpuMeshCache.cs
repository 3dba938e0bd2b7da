using System.Numerics;
using Raylib_cs;
using PMesh = Platform.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace PlatformRaylib;

/// <summary>
/// GPU copies of meshes, one raylib mesh per submesh, uploaded on first use and again after a
/// change; copies not drawn for a while are freed so that meshes made per level do not pile up.
/// A renderer whose submeshes differ only in colour draws one merged mesh instead, the colours in its
/// vertices, so it costs one draw: the merged positions, normals and indices are the mesh's and shared
/// by all its renderers, each renderer has only its colours of its own.
/// Shared meshes give their arrays up once uploaded: their recipes make them again for a later upload.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private sealed class Entry
    {
        public required GpuMeshCache Owner;
        public required PMesh Source;
        public RMesh[] Parts = [];
        public int Version = -1;
        public long LastUsed;
        public long Bytes;
        public bool Colored;
    }

    /// <summary>
    /// A mesh's merged form without colours: each submesh numbers its own vertices, so a vertex shared by two
    /// submeshes takes two colours. What a renderer's colours need is kept here, small: each merged vertex's
    /// submesh and its own colour (an index into the mesh's few distinct colours).
    /// </summary>
    private sealed class Layout
    {
        public required PMesh Source;
        public required int Version;
        public RMesh Mesh;
        public byte[] Sub = [];
        public ushort[] Tint = [];
        public Platform.Color[]? Palette;
        public int Users;
        public long Bytes;
    }

    private sealed class Merged
    {
        public required GpuMeshCache Owner;
        public required Platform.Renderer Renderer;
        public required PMesh Source;
        public Layout? Layout;
        public RMesh Mesh;
        public uint ColorBuffer;
        public bool Loaded;
        public int Version = -1;
        public Platform.Color[] Colors = [];
        public long LastUsed;
        public long Bytes;
    }

    private readonly List<Entry> _entries = new();
    private readonly List<Merged> _merged = new();
    private readonly Dictionary<PMesh, Layout> _layouts = new(ReferenceEqualityComparer.Instance);
    private byte[] _colorScratch = [];

    public int Count => _entries.Count + _merged.Count;

    /// <summary>GPU meshes alive and the bytes of their buffers.</summary>
    public (int Meshes, long Bytes) Figures()
    {
        int n = _merged.Count;
        long bytes = 0;
        foreach (var e in _merged) bytes += e.Bytes;
        foreach (var l in _layouts.Values) bytes += l.Bytes;
        foreach (var e in _entries)
        {
            n += e.Parts.Length;
            bytes += e.Bytes;
        }
        return (n, bytes);
    }

    private static long BytesOf(in RMesh m, bool colors) =>
        (long)m.VertexCount * (24 + (colors ? 4 : 0)) + (long)m.TriangleCount * 3 * 2;

    /// <summary>Meshes uploaded so far: a GL may hand a freed buffer's name to a new one, so names alone do not tell a change.</summary>
    public static long Uploads { get; private set; }

    /// <summary>
    /// One mesh for all the renderer's submeshes, each vertex coloured by its submesh's material (the
    /// renderer's tint is left to the draw); made again when the mesh or one of those colours changes.
    /// </summary>
    public RMesh GetMerged(Platform.Renderer renderer, PMesh mesh, Platform.Material[] mats, long frame)
    {
        if (renderer.BackendHandle is not Merged e || e.Owner != this)
        {
            e = new Merged { Owner = this, Renderer = renderer, Source = mesh };
            renderer.BackendHandle = e;
            _merged.Add(e);
        }
        int n = mesh.SubMeshCount;
        if (e.Colors.Length != n) e.Colors = new Platform.Color[n];
        bool stale = !e.Loaded || e.Version != mesh.Version || e.Source != mesh;
        for (int s = 0; s < n; s++)
        {
            var c = mats[Math.Min(s, mats.Length - 1)].Color;
            if (c != e.Colors[s]) { e.Colors[s] = c; stale = true; }
        }
        if (stale)
        {
            // The form first: one this renderer alone used stays up for it, not uploaded again.
            var layout = LayoutOf(mesh);
            layout.Users++;
            FreeMergedMesh(e);
            e.Source = mesh;
            e.Layout = layout;
            e.Mesh = Colour(layout, e.Colors, out e.ColorBuffer);
            e.Bytes = (long)e.Mesh.VertexCount * 4;
            e.Loaded = true;
            e.Version = mesh.Version;
        }
        e.LastUsed = frame;
        return e.Mesh;
    }

    public RMesh[] Get(PMesh mesh, long frame)
    {
        if (mesh.BackendHandle is not Entry e || e.Owner != this)
        {
            e = new Entry { Owner = this, Source = mesh };
            mesh.BackendHandle = e;
            _entries.Add(e);
        }
        if (e.Version != mesh.Version)
        {
            Free(e);
            e.Parts = Upload(mesh, out e.Colored);
            e.Bytes = 0;
            foreach (var p in e.Parts) e.Bytes += BytesOf(p, e.Colored);
            e.Version = mesh.Version;
            Uploaded(mesh);
        }
        e.LastUsed = frame;
        return e.Parts;
    }

    /// <summary>
    /// Frees what has not been drawn for the given number of frames, and takes again the arrays of meshes
    /// the GL holds that something read since their upload.
    /// </summary>
    public void Evict(long frame, long unusedFrames)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (frame - e.LastUsed < unusedFrames)
            {
                if (e.Version == e.Source.Version) e.Source.ReleaseArrays();
                continue;
            }
            Free(e);
            if (e.Source.BackendHandle == e) e.Source.BackendHandle = null;
            _entries.RemoveAt(i);
        }
        for (int i = _merged.Count - 1; i >= 0; i--)
        {
            var e = _merged[i];
            if (frame - e.LastUsed < unusedFrames) continue;
            FreeMerged(e);
            _merged.RemoveAt(i);
        }
        foreach (var l in _layouts.Values)
            if (l.Version == l.Source.Version) l.Source.ReleaseArrays();
    }

    private void FreeMerged(Merged e)
    {
        FreeMergedMesh(e);
        if (e.Renderer.BackendHandle == e) e.Renderer.BackendHandle = null;
    }

    private void FreeMergedMesh(Merged e)
    {
        if (e.Loaded)
        {
            rlUnloadVertexArray(e.Mesh.VaoId);
            rlUnloadVertexBuffer(e.ColorBuffer);
            e.Mesh = default;
            e.ColorBuffer = 0;
            e.Loaded = false;
        }
        e.Bytes = 0;
        var layout = e.Layout;
        e.Layout = null;
        if (layout == null || --layout.Users > 0) return;
        // The last renderer of this form: its buffers go with it.
        Unload(layout.Mesh);
        if (_layouts.TryGetValue(layout.Source, out var now) && now == layout) _layouts.Remove(layout.Source);
    }

    private static void Free(Entry e)
    {
        foreach (var p in e.Parts) Unload(p);
        e.Parts = [];
        e.Bytes = 0;
        e.Version = -1;
    }

    // A shared mesh gives its arrays up as soon as the GL has them: one form serves all its merged renderers, so
    // none reads them again in the frame, and what its recipe made dies young.
    private static void Uploaded(PMesh mesh) => mesh.ReleaseArrays();

    /// <summary>The mesh's merged form in the GL, uploaded when no renderer has it yet or the mesh changed since.</summary>
    private Layout LayoutOf(PMesh mesh)
    {
        if (_layouts.TryGetValue(mesh, out var l) && l.Version == mesh.Version) return l;
        // A form of an older version stays with the renderers that still draw it until they are made again.
        l = UploadLayout(mesh);
        _layouts[mesh] = l;
        Uploaded(mesh);
        return l;
    }

    /// <summary>
    /// A mesh's merged form on the CPU side: the source vertex and submesh of each merged vertex, the merged
    /// indices, and what a renderer's colours are made from.
    /// </summary>
    internal sealed class MergedPlan
    {
        public required (int Vertex, int Sub)[] Order;
        public required ushort[] Indices;
        public required byte[] Sub;
        public required ushort[] Tint;
        public Platform.Color[]? Palette;
    }

    internal static MergedPlan Plan(string name, in Platform.MeshArrays a, IReadOnlyList<Platform.SubMesh> subs)
    {
        int indexCount = 0;
        for (int s = 0; s < subs.Count; s++) indexCount += subs[s].IndexCount;
        if (subs.Count > 256) throw new InvalidOperationException($"Mesh '{name}' has too many submeshes to merge.");
        var remap = new int[a.Vertices.Length];
        var order = new List<(int Vertex, int Sub)>(a.Vertices.Length);
        var ind = new ushort[indexCount];
        int k = 0;
        var idx = a.Indices;
        for (int s = 0; s < subs.Count; s++)
        {
            Array.Fill(remap, -1);
            var sub = subs[s];
            for (int i = sub.IndexStart; i < sub.IndexStart + sub.IndexCount; i++)
            {
                int v = idx[i];
                if (remap[v] < 0) { remap[v] = order.Count; order.Add((v, s)); }
                ind[k++] = (ushort)remap[v];
            }
        }
        if (order.Count > PMesh.MaxVertices) throw new InvalidOperationException($"Mesh '{name}' has too many vertices to merge.");
        var plan = new MergedPlan { Order = order.ToArray(), Indices = ind, Sub = new byte[order.Count], Tint = [] };
        var colors = a.Colors;
        Dictionary<Platform.Color, ushort>? palette = colors == null ? null : new();
        if (colors != null) plan.Tint = new ushort[order.Count];
        for (int i = 0; i < order.Count; i++)
        {
            var (v, s) = order[i];
            plan.Sub[i] = (byte)s;
            if (palette == null) continue;
            if (!palette.TryGetValue(colors![v], out var t))
            {
                if (palette.Count > ushort.MaxValue) throw new InvalidOperationException($"Mesh '{name}' has too many colours to merge.");
                palette[colors[v]] = t = (ushort)palette.Count;
            }
            plan.Tint[i] = t;
        }
        if (palette != null)
        {
            plan.Palette = new Platform.Color[palette.Count];
            foreach (var (c, t) in palette) plan.Palette[t] = c;
        }
        return plan;
    }

    /// <summary>A renderer's colours of a merged form: each submesh's colour times the vertex's own.</summary>
    internal static void Colours(byte[] sub, ushort[] tint, Platform.Color[]? palette, Platform.Color[] subColors, Span<Raylib_cs.Color> into)
    {
        for (int i = 0; i < sub.Length; i++)
        {
            var c = subColors[sub[i]];
            if (palette != null)
            {
                var v = palette[tint[i]];
                c = new Platform.Color(c.R * v.R, c.G * v.G, c.B * v.B, c.A * v.A);
            }
            into[i] = RaylibColors.ToRaylib(c);
        }
        into[sub.Length..].Clear();
    }

    private static Layout UploadLayout(PMesh mesh)
    {
        var a = mesh.Arrays;
        var plan = Plan(mesh.Name, a, mesh.SubMeshes);
        var order = plan.Order;
        var rm = new RMesh(Math.Max(order.Length, 1), plan.Indices.Length / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocIndices();
        var pos = rm.VerticesAs<Vector3>();
        var nrm = rm.NormalsAs<Vector3>();
        for (int i = 0; i < order.Length; i++)
        {
            pos[i] = a.Vertices[order[i].Vertex];
            nrm[i] = a.Normals[order[i].Vertex];
        }
        plan.Indices.CopyTo(rm.IndicesAs<ushort>());
        Raylib.UploadMesh(ref rm, false);
        Uploads++;
        DropCpuCopies(ref rm);
        // Never drawn itself: its renderers' vertex arrays bind its buffers.
        var l = new Layout { Source = mesh, Version = mesh.Version, Mesh = rm, Sub = plan.Sub, Tint = plan.Tint, Palette = plan.Palette };
        l.Bytes = (long)rm.VertexCount * 24 + (long)plan.Indices.Length * 2 + l.Sub.Length + l.Tint.Length * 2L;
        return l;
    }

    /// <summary>
    /// A renderer's merged mesh: a vertex array of its own over the form's positions, normals and indices, with a
    /// buffer of its colours.
    /// </summary>
    private RMesh Colour(Layout l, Platform.Color[] subColors, out uint colorBuffer)
    {
        int n = l.Mesh.VertexCount;
        if (_colorScratch.Length < n * 4) _colorScratch = new byte[Math.Max(n * 4, _colorScratch.Length * 2)];
        Colours(l.Sub, l.Tint, l.Palette, subColors, System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Raylib_cs.Color>(_colorScratch.AsSpan(0, n * 4)));
        var src = l.Mesh;
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(src.VboId[RMesh.VboIdIndexVertices]);
        Rlgl.SetVertexAttribute(AttribPosition, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(AttribPosition);
        Rlgl.EnableVertexBuffer(src.VboId[RMesh.VboIdIndexNormals]);
        Rlgl.SetVertexAttribute(AttribNormal, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(AttribNormal);
        fixed (byte* p = _colorScratch) colorBuffer = Rlgl.LoadVertexBuffer(p, n * 4, false);
        Rlgl.SetVertexAttribute(AttribColor, 4, GlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(AttribColor);
        Rlgl.EnableVertexBufferElement(src.VboId[RMesh.VboIdIndexIndices]);
        Rlgl.DisableVertexArray();
        Uploads++;
        // Drawn through its vertex array: raylib draws indexed while it sees an index pointer, whose contents it
        // does not read then; the indices are the form's.
        return new RMesh(n, src.TriangleCount) { VaoId = vao, Indices = IndexMark };
    }

    // raylib's default attribute locations, which its shader loader binds the attribute names to.
    private const uint AttribPosition = 0, AttribNormal = 2, AttribColor = 3;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    private static readonly ushort* IndexMark = (ushort*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(2);

    [System.Runtime.InteropServices.DllImport("raylib")]
    private static extern void rlUnloadVertexArray(uint vaoId);

    [System.Runtime.InteropServices.DllImport("raylib")]
    private static extern void rlUnloadVertexBuffer(uint vboId);

    private static RMesh[] Upload(PMesh mesh, out bool colored)
    {
        var subs = mesh.SubMeshes;
        var parts = new RMesh[subs.Count];
        var a = mesh.Arrays;
        colored = a.Colors != null;
        var remap = new int[a.Vertices.Length];
        var order = new List<int>(a.Vertices.Length);
        for (int s = 0; s < subs.Count; s++)
        {
            Array.Fill(remap, -1);
            order.Clear();
            var sub = subs[s];
            var idx = a.Indices;
            for (int k = sub.IndexStart; k < sub.IndexStart + sub.IndexCount; k++)
            {
                int v = idx[k];
                if (remap[v] < 0) { remap[v] = order.Count; order.Add(v); }
            }
            var rm = new RMesh(Math.Max(order.Count, 1), Math.Max(sub.IndexCount / 3, 0));
            rm.AllocVertices();
            rm.AllocNormals();
            rm.AllocIndices();
            var colors = a.Colors;
            if (colors != null) rm.AllocColors();
            var pos = rm.VerticesAs<Vector3>();
            var nrm = rm.NormalsAs<Vector3>();
            for (int i = 0; i < order.Count; i++)
            {
                pos[i] = a.Vertices[order[i]];
                nrm[i] = a.Normals[order[i]];
            }
            if (colors != null)
            {
                var col = rm.ColorsAs<Raylib_cs.Color>();
                for (int i = 0; i < order.Count; i++) col[i] = RaylibColors.ToRaylib(colors[order[i]]);
            }
            var ind = rm.IndicesAs<ushort>();
            for (int k = 0; k < sub.IndexCount; k++) ind[k] = (ushort)remap[idx[sub.IndexStart + k]];
            Raylib.UploadMesh(ref rm, false);
            Uploads++;
            DropCpuCopies(ref rm);
            parts[s] = rm;
        }
        return parts;
    }

    /// <summary>
    /// The arrays a mesh was built from: once in GL buffers no draw reads them (the source mesh stays in
    /// managed memory for a re-upload), so they are freed; raylib's unload skips what is null. raylib draws
    /// indexed only while it sees an index pointer, whose contents it does not read with a vertex array: the
    /// mark stands in for them.
    /// </summary>
    private static void DropCpuCopies(ref RMesh m)
    {
        if (m.VaoId == 0) return; // not in a vertex array: raylib would bind from these
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.Colors);
        Raylib.MemFree(m.Indices);
        m.Vertices = null;
        m.Normals = null;
        m.Colors = null;
        m.Indices = IndexMark;
    }

    private static void Unload(RMesh m)
    {
        if (m.Indices == IndexMark) m.Indices = null;
        Raylib.UnloadMesh(m);
    }

    public void Dispose()
    {
        foreach (var e in _merged) FreeMerged(e);
        _merged.Clear();
        _layouts.Clear();
        foreach (var e in _entries)
        {
            Free(e);
            if (e.Source.BackendHandle == e) e.Source.BackendHandle = null;
        }
        _entries.Clear();
    }
}

internal static class RaylibColors
{
    public static Raylib_cs.Color ToRaylib(Platform.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public static Vector3 Rgb(Platform.Color c) => new(c.R, c.G, c.B);

    /// <summary>Into the shader's gamma-2 working space.</summary>
    public static Vector3 Linear(Platform.Color c) => new(c.R * c.R, c.G * c.G, c.B * c.B);
}
