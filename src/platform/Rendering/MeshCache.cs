namespace Platform;

/// <summary>
/// Meshes made once per key and shared by every object and every engine that shows them: trials build
/// levels on worker threads at the same moment as the live game, and each mesh is still made only once
/// (a mesh is made under the cache's lock; one mesh's recipe may take others from the same cache).
/// Each mesh keeps its recipe, so that it can give its arrays up and make them again when read: at once in
/// a process that keeps no arrays (<see cref="Mesh.ArraysKept"/>), once the GL holds a copy in a window.
/// </summary>
public sealed class MeshCache<TKey> : MeshCaches.ISet where TKey : notnull
{
    private readonly Dictionary<TKey, Mesh> _meshes = new();

    public MeshCache() => MeshCaches.Add(this);

    public int Count
    {
        get { lock (_meshes) return _meshes.Count; }
    }

    public Mesh Get(TKey key, Func<Mesh> make)
    {
        lock (_meshes)
        {
            if (_meshes.TryGetValue(key, out var mesh)) return mesh;
            mesh = make();
            mesh.KeepRecipe(make);
            if (!Mesh.ArraysKept) mesh.ReleaseArrays();
            _meshes[key] = mesh;
            return mesh;
        }
    }

    public Mesh Get(TKey key, Func<TKey, Mesh> make)
    {
        lock (_meshes)
        {
            if (_meshes.TryGetValue(key, out var mesh)) return mesh;
            mesh = make(key);
            mesh.KeepRecipe(() => make(key));
            if (!Mesh.ArraysKept) mesh.ReleaseArrays();
            _meshes[key] = mesh;
            return mesh;
        }
    }

    void MeshCaches.ISet.Add(ref MeshCaches.Figures f)
    {
        lock (_meshes)
            foreach (var m in _meshes.Values)
            {
                long bytes = m.ArrayBytes;
                f.Meshes++;
                if (bytes > 0) f.WithArrays++;
                f.ArrayBytes += bytes;
            }
    }
}

/// <summary>What all shared meshes hold, for the memory figures.</summary>
public static class MeshCaches
{
    public record struct Figures(int Meshes, int WithArrays, long ArrayBytes);

    internal interface ISet
    {
        void Add(ref Figures f);
    }

    private static readonly List<WeakReference<ISet>> All = new();

    internal static void Add(ISet set)
    {
        lock (All) All.Add(new WeakReference<ISet>(set));
    }

    /// <summary>Meshes in every cache, how many hold their arrays, and the arrays' bytes.</summary>
    public static Figures Now()
    {
        var f = new Figures();
        lock (All)
            foreach (var w in All)
                if (w.TryGetTarget(out var set)) set.Add(ref f);
        return f;
    }
}
