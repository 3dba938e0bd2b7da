namespace Platform;

/// <summary>
/// Meshes made once per key and shared by every object and every engine that shows them: trials build
/// levels on worker threads at the same moment as the live game, and each mesh is still made only once
/// (a mesh is made under the cache's lock; one mesh's recipe may take others from the same cache).
/// In a process that keeps no arrays (<see cref="Mesh.ArraysKept"/>) a mesh keeps its bounds and counts
/// and makes its arrays again only if something reads them.
/// </summary>
public sealed class MeshCache<TKey> where TKey : notnull
{
    private readonly Dictionary<TKey, Mesh> _meshes = new();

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
            if (!Mesh.ArraysKept) mesh.ReleaseArrays(make);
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
            if (!Mesh.ArraysKept) mesh.ReleaseArrays(() => make(key));
            _meshes[key] = mesh;
            return mesh;
        }
    }
}
