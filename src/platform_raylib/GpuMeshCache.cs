using System.Numerics;
using Raylib_cs;
using PMesh = Platform.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace PlatformRaylib;

/// <summary>
/// GPU copies of meshes, one raylib mesh per submesh, uploaded on first use and again after a
/// change; copies not drawn for a while are freed so that meshes made per level do not pile up.
/// A renderer whose submeshes differ only in colour gets one merged mesh of its own instead, the
/// colours in its vertices, so it costs one draw.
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
    }

    private sealed class Merged
    {
        public required GpuMeshCache Owner;
        public required Platform.Renderer Renderer;
        public required PMesh Source;
        public RMesh Mesh;
        public bool Loaded;
        public int Version = -1;
        public Platform.Color[] Colors = [];
        public long LastUsed;
        public long Bytes;
    }

    private readonly List<Entry> _entries = new();
    private readonly List<Merged> _merged = new();

    public int Count => _entries.Count + _merged.Count;

    /// <summary>GPU meshes alive and the bytes of their buffers (the GL's copy and the index array raylib keeps).</summary>
    public (int Meshes, long Bytes) Figures()
    {
        int n = _merged.Count;
        long bytes = 0;
        foreach (var e in _merged) bytes += e.Bytes;
        foreach (var e in _entries)
        {
            n += e.Parts.Length;
            bytes += e.Bytes;
        }
        return (n, bytes);
    }

    private static long BytesOf(in RMesh m, bool colors) =>
        (long)m.VertexCount * (24 + (colors ? 4 : 0)) + (long)m.TriangleCount * 3 * 2 * 2;

    /// <summary>Meshes uploaded so far: a GL may hand a freed buffer's name to a new one, so names alone do not tell a change.</summary>
    public static long Uploads { get; private set; }

    /// <summary>
    /// One mesh for all the renderer's submeshes, each vertex coloured by its submesh's material (the
    /// renderer's tint is left to the draw); uploaded again when the mesh or one of those colours changes.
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
            if (e.Loaded) Raylib.UnloadMesh(e.Mesh);
            e.Source = mesh;
            e.Mesh = UploadMerged(mesh, e.Colors);
            e.Bytes = BytesOf(e.Mesh, true);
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
            e.Parts = Upload(mesh);
            e.Bytes = 0;
            foreach (var p in e.Parts) e.Bytes += BytesOf(p, mesh.Colors != null);
            e.Version = mesh.Version;
        }
        e.LastUsed = frame;
        return e.Parts;
    }

    /// <summary>Frees what has not been drawn for the given number of frames.</summary>
    public void Evict(long frame, long unusedFrames)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (frame - e.LastUsed < unusedFrames) continue;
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
    }

    private static void FreeMerged(Merged e)
    {
        if (e.Loaded) Raylib.UnloadMesh(e.Mesh);
        e.Loaded = false;
        e.Bytes = 0;
        if (e.Renderer.BackendHandle == e) e.Renderer.BackendHandle = null;
    }

    private static void Free(Entry e)
    {
        foreach (var p in e.Parts) Raylib.UnloadMesh(p);
        e.Parts = [];
        e.Bytes = 0;
        e.Version = -1;
    }

    private static RMesh[] Upload(PMesh mesh)
    {
        var subs = mesh.SubMeshes;
        var parts = new RMesh[subs.Count];
        var remap = new int[mesh.VertexCount];
        var order = new List<int>(mesh.VertexCount);
        for (int s = 0; s < subs.Count; s++)
        {
            Array.Fill(remap, -1);
            order.Clear();
            var sub = subs[s];
            var idx = mesh.Indices;
            for (int k = sub.IndexStart; k < sub.IndexStart + sub.IndexCount; k++)
            {
                int v = idx[k];
                if (remap[v] < 0) { remap[v] = order.Count; order.Add(v); }
            }
            var rm = new RMesh(Math.Max(order.Count, 1), Math.Max(sub.IndexCount / 3, 0));
            rm.AllocVertices();
            rm.AllocNormals();
            rm.AllocIndices();
            var colors = mesh.Colors;
            if (colors != null) rm.AllocColors();
            var pos = rm.VerticesAs<Vector3>();
            var nrm = rm.NormalsAs<Vector3>();
            for (int i = 0; i < order.Count; i++)
            {
                pos[i] = mesh.Vertices[order[i]];
                nrm[i] = mesh.Normals[order[i]];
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

    private static RMesh UploadMerged(PMesh mesh, Platform.Color[] subColors)
    {
        var subs = mesh.SubMeshes;
        int indexCount = 0;
        for (int s = 0; s < subs.Count; s++) indexCount += subs[s].IndexCount;
        // A vertex shared by two submeshes takes two colours: each submesh numbers its own vertices.
        var remap = new int[mesh.VertexCount];
        var order = new List<(int Vertex, int Sub)>(mesh.VertexCount);
        var ind = new ushort[indexCount];
        int k = 0;
        var idx = mesh.Indices;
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
        if (order.Count > PMesh.MaxVertices) throw new InvalidOperationException($"Mesh '{mesh.Name}' has too many vertices to merge.");
        var rm = new RMesh(Math.Max(order.Count, 1), indexCount / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocIndices();
        rm.AllocColors();
        var pos = rm.VerticesAs<Vector3>();
        var nrm = rm.NormalsAs<Vector3>();
        var col = rm.ColorsAs<Raylib_cs.Color>();
        var colors = mesh.Colors;
        for (int i = 0; i < order.Count; i++)
        {
            var (v, s) = order[i];
            pos[i] = mesh.Vertices[v];
            nrm[i] = mesh.Normals[v];
            var c = subColors[s];
            if (colors != null) c = new Platform.Color(c.R * colors[v].R, c.G * colors[v].G, c.B * colors[v].B, c.A * colors[v].A);
            col[i] = RaylibColors.ToRaylib(c);
        }
        ind.CopyTo(rm.IndicesAs<ushort>());
        Raylib.UploadMesh(ref rm, false);
        Uploads++;
        DropCpuCopies(ref rm);
        return rm;
    }

    /// <summary>
    /// The arrays a mesh was built from: once in GL buffers no draw reads them (the source mesh stays in
    /// managed memory for a re-upload), so they are freed; raylib's unload skips what is null. The indices
    /// stay: raylib draws indexed only while it sees them.
    /// </summary>
    private static void DropCpuCopies(ref RMesh m)
    {
        if (m.VaoId == 0) return; // not in a vertex array: raylib would bind from these
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.Colors);
        m.Vertices = null;
        m.Normals = null;
        m.Colors = null;
    }

    public void Dispose()
    {
        foreach (var e in _merged) FreeMerged(e);
        _merged.Clear();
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
