using System.Numerics;
using Raylib_cs;
using PMesh = Platform.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace PlatformRaylib;

/// <summary>
/// GPU copies of meshes, one raylib mesh per submesh, uploaded on first use and again after a
/// change; copies not drawn for a while are freed so that meshes made per level do not pile up.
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
    }

    private readonly List<Entry> _entries = new();

    public int Count => _entries.Count;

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
    }

    private static void Free(Entry e)
    {
        foreach (var p in e.Parts) Raylib.UnloadMesh(p);
        e.Parts = [];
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
            parts[s] = rm;
        }
        return parts;
    }

    public void Dispose()
    {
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
