using System.Numerics;
using Platform;

namespace Platform.Tests;

/// <summary>
/// Shared meshes: made once per key whichever thread asks first, and a mesh that gave up its arrays answers
/// bounds and counts as before and makes the very same arrays again when they are read.
/// </summary>
public class RenderMeshCacheTests
{
    private static Mesh Make(string kind) => kind switch
    {
        "rounded" => Mesh.RoundedBox(new Vector3(1.5f, 0.6f, 0.9f), 0.12f, 4),
        "sphere" => Mesh.Sphere(0.7f, 20, 10),
        "coloured" => Mesh.Combine("coloured", new[]
        {
            (Mesh.Box(1f, 1f, 1f), Matrix4x4.CreateTranslation(2, 0, 0)),
            (Mesh.Cylinder(0.3f, 0.5f, 12), Matrix4x4.CreateScale(-1f, 1f, 1f)),
        }, subMeshPerPart: true, partColors: new[] { Color.White, new Color(0.2f, 0.4f, 0.6f, 1f) }),
        _ => Mesh.Torus(0.5f, 0.15f, 24, 12),
    };

    [Theory]
    [InlineData("rounded")]
    [InlineData("sphere")]
    [InlineData("coloured")]
    [InlineData("torus")]
    public void A_released_mesh_keeps_bounds_counts_and_submeshes_and_reads_back_the_same_arrays(string kind)
    {
        var kept = Make(kind);
        var released = Make(kind);
        int version = released.Version;
        released.ReleaseArrays(() => Make(kind));

        Assert.True(released.ArraysReleased);
        Assert.Equal(kept.BoundsCenter, released.BoundsCenter);
        Assert.Equal(kept.BoundsExtents, released.BoundsExtents);
        Assert.Equal(kept.VertexCount, released.VertexCount);
        Assert.Equal(kept.TriangleCount, released.TriangleCount);
        Assert.Equal(kept.SubMeshes, released.SubMeshes);
        Assert.True(released.ArraysReleased);

        Assert.Equal(kept.Vertices, released.Vertices);
        Assert.False(released.ArraysReleased);
        Assert.Equal(kept.Normals, released.Normals);
        Assert.Equal(kept.Indices, released.Indices);
        Assert.Equal(kept.Colors, released.Colors);
        Assert.Equal(version, released.Version);
    }

    [Fact]
    public void A_recipe_that_makes_another_mesh_is_refused_on_the_read()
    {
        var m = Mesh.Sphere(0.5f, 12, 8);
        m.ReleaseArrays(() => Mesh.Sphere(0.5f, 16, 8));
        Assert.Throws<InvalidOperationException>(() => m.Vertices);
    }

    [Fact]
    public void Writing_an_array_of_a_released_mesh_replaces_what_it_made_again()
    {
        var m = Mesh.Box(1f, 1f, 1f);
        m.ReleaseArrays(() => Mesh.Box(1f, 1f, 1f));
        var moved = Mesh.Box(1f, 1f, 1f).Vertices.Select(v => v + new Vector3(0, 3, 0)).ToArray();
        m.Vertices = moved;
        Assert.False(m.ArraysReleased);
        Assert.Equal(moved, m.Vertices);
        Assert.Equal(new Vector3(0, 3, 0), m.BoundsCenter);
    }

    [Fact]
    public void Threads_asking_for_one_key_at_once_get_one_mesh_made_once()
    {
        var cache = new MeshCache<(int, float)>();
        int made = 0;
        using var go = new ManualResetEventSlim();
        var got = new Mesh[12];
        var threads = Enumerable.Range(0, got.Length).Select(i => new Thread(() =>
        {
            go.Wait();
            got[i] = cache.Get((1, 0.5f), k =>
            {
                Interlocked.Increment(ref made);
                return Mesh.Sphere(k.Item2, 16, 8);
            });
        })).ToArray();
        foreach (var t in threads) t.Start();
        go.Set();
        foreach (var t in threads) t.Join();

        Assert.Equal(1, made);
        Assert.All(got, m => Assert.Same(got[0], m));
        Assert.NotSame(got[0], cache.Get((2, 0.5f), k => Mesh.Sphere(k.Item2, 16, 8)));
        Assert.Equal(2, cache.Count);
    }
}
