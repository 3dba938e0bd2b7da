using System.Collections.Concurrent;

namespace Platform;

/// <summary>
/// Meshes made once per key and shared by every object and every engine that shows them: trials build
/// levels on worker threads at the same moment as the live game, and each mesh is still made only once.
/// In a process that keeps no arrays (<see cref="Mesh.ArraysKept"/>) a mesh keeps its bounds and counts
/// and makes its arrays again only if something reads them.
/// </summary>
public sealed class MeshCache<TKey> where TKey : notnull
{
    private readonly ConcurrentDictionary<TKey, Lazy<Mesh>> _meshes = new();

    public int Count => _meshes.Count;

    public Mesh Get(TKey key, Func<Mesh> make)
    {
        if (_meshes.TryGetValue(key, out var made)) return made.Value;
        return _meshes.GetOrAdd(key, _ => new Lazy<Mesh>(() => Shared(make), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    public Mesh Get(TKey key, Func<TKey, Mesh> make)
    {
        if (_meshes.TryGetValue(key, out var made)) return made.Value;
        return _meshes.GetOrAdd(key, k => new Lazy<Mesh>(() => Shared(() => make(k)), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    private static Mesh Shared(Func<Mesh> make)
    {
        var mesh = make();
        if (!Mesh.ArraysKept) mesh.ReleaseArrays(make);
        return mesh;
    }
}
