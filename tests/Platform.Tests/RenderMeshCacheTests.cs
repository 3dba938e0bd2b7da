/*
 * Follows a mesh through its states: arrays present, given up by ReleaseArrays, made again by the
 * next read, or replaced by a write. Expected values mostly come from a second mesh built by the
 * same Make call and never released. Two tests run real threads, one set against MeshCache and one
 * against a single mesh, held back by an event so that their work overlaps. The last test checks
 * Mesh.Combine, which also builds the "coloured" sample.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

/// <summary>
/// Shared meshes: made once per key whichever thread asks first, and a mesh that gave up its arrays answers
/// bounds and counts as before and makes the very same arrays again when they are read.
/// </summary>
public class RenderMeshCacheTests
{
    /// <summary>
    /// Each call builds a separate mesh from the same numbers, so one call can serve as the recipe
    /// and another as the expected result. The "coloured" kind covers the most: two submeshes,
    /// colours per part and a part mirrored by a scale of -1 in X. A name not listed gives the
    /// torus.
    /// </summary>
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
        // Giving up the arrays and making them again leaves the content as it was, so Version has
        // to come through both unchanged.
        int version = released.Version;
        released.ReleaseArrays(() => Make(kind));

        Assert.True(released.ArraysReleased);
        Assert.Equal(kept.BoundsCenter, released.BoundsCenter);
        Assert.Equal(kept.BoundsExtents, released.BoundsExtents);
        Assert.Equal(kept.VertexCount, released.VertexCount);
        Assert.Equal(kept.TriangleCount, released.TriangleCount);
        Assert.Equal(kept.SubMeshes, released.SubMeshes);
        // Asked a second time because the reads in between must be answered from kept values,
        // without running the recipe.
        Assert.True(released.ArraysReleased);

        // Reading this one array runs the recipe and ends the released state for the whole mesh.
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
        // The recipe differs in one argument, 16 for 12. ReleaseArrays accepts it without running
        // it, so the mismatch comes out only when an array is read.
        m.ReleaseArrays(() => Mesh.Sphere(0.5f, 16, 8));
        Assert.Throws<InvalidOperationException>(() => m.Vertices);
    }

    [Fact]
    public void Writing_an_array_of_a_released_mesh_replaces_what_it_made_again()
    {
        var m = Mesh.Box(1f, 1f, 1f);
        m.ReleaseArrays(() => Mesh.Box(1f, 1f, 1f));
        // The vertices come from a fresh box on purpose: reading them from m would make its arrays
        // again, and the write would no longer meet a released mesh.
        var moved = Mesh.Box(1f, 1f, 1f).Vertices.Select(v => v + new Vector3(0, 3, 0)).ToArray();
        m.Vertices = moved;
        Assert.False(m.ArraysReleased);
        Assert.Equal(moved, m.Vertices);
        // The box was centred on the origin, so the bounds must follow the written vertices and
        // not the values kept at release.
        Assert.Equal(new Vector3(0, 3, 0), m.BoundsCenter);
    }

    [Fact]
    public void Threads_asking_for_one_key_at_once_get_one_mesh_made_once()
    {
        var cache = new MeshCache<(int, float)>();
        int made = 0;
        using var go = new ManualResetEventSlim();
        var got = new Mesh[12];
        // The threads wait on the event until all are started, so that their Get calls fall as
        // close together as possible. Each has its own i and writes only its own slot of got,
        // which needs no lock.
        var threads = Enumerable.Range(0, got.Length).Select(i => new Thread(() =>
        {
            go.Wait();
            got[i] = cache.Get((1, 0.5f), k =>
            {
                // Were the recipe run by two threads at once, a plain increment could lose one and
                // hide the very fault looked for.
                Interlocked.Increment(ref made);
                return Mesh.Sphere(k.Item2, 16, 8);
            });
        })).ToArray();
        foreach (var t in threads) t.Start();
        go.Set();
        foreach (var t in threads) t.Join();

        Assert.Equal(1, made);
        Assert.All(got, m => Assert.Same(got[0], m));
        // The key alone decides: this recipe makes a sphere of the same size, but the first part
        // of the key differs, so a second mesh is made.
        Assert.NotSame(got[0], cache.Get((2, 0.5f), k => Mesh.Sphere(k.Item2, 16, 8)));
        Assert.Equal(2, cache.Count);
    }

    [Theory]
    [InlineData("rounded")]
    [InlineData("coloured")]
    [InlineData("torus")]
    public void A_shared_mesh_gives_its_arrays_up_on_request_and_its_recipe_makes_the_same_ones(string kind)
    {
        var cache = new MeshCache<string>();
        // The cache hands the recipe on to the mesh, which is why ReleaseArrays can be called
        // below without one.
        var shared = cache.Get(kind, () => Make(kind));
        var kept = Make(kind);
        Assert.True(shared.CanReleaseArrays);
        Assert.False(shared.ArraysReleased);
        Assert.True(shared.ArrayBytes > 0);
        int version = shared.Version;

        Assert.True(shared.ReleaseArrays());
        Assert.True(shared.ArraysReleased);
        Assert.Equal(0, shared.ArrayBytes);
        Assert.Equal(kept.VertexCount, shared.VertexCount);
        Assert.Equal(kept.TriangleCount, shared.TriangleCount);
        Assert.Equal(kept.BoundsExtents, shared.BoundsExtents);

        var a = shared.Arrays;
        Assert.Equal(kept.Vertices, a.Vertices);
        Assert.Equal(kept.Normals, a.Normals);
        Assert.Equal(kept.Colors, a.Colors);
        Assert.Equal(kept.Indices, a.Indices);
        Assert.Equal(kept.SubMeshes, shared.SubMeshes);
        Assert.Equal(version, shared.Version);
        // The recipe given here throws, so the call passes only if the cache still holds the mesh
        // after its arrays were given up.
        Assert.Same(shared, cache.Get(kind, () => throw new InvalidOperationException("made twice")));
        // Given up again after the read, as a window does after each upload.
        Assert.True(shared.ReleaseArrays());
        Assert.Equal(kept.Indices, shared.Indices);
    }

    [Fact]
    public void A_mesh_without_a_recipe_or_changed_since_keeps_its_arrays()
    {
        var own = Mesh.Box(1f, 2f, 3f);
        // Without a recipe nothing could make the arrays again, so the request is turned down with
        // false and the mesh stays as it is.
        Assert.False(own.ReleaseArrays());
        Assert.False(own.ArraysReleased);

        var cache = new MeshCache<int>();
        var shared = cache.Get(1, () => Mesh.Box(1f, 1f, 1f));
        // This builds a new array and leaves the mesh alone; it is the assignment after it that
        // makes the recipe out of date.
        var moved = shared.Vertices.Select(v => v * 2f).ToArray();
        shared.Vertices = moved;
        // The recipe would make the box as it was: the changed one cannot be given up.
        Assert.False(shared.CanReleaseArrays);
        Assert.False(shared.ReleaseArrays());
        Assert.Equal(moved, shared.Vertices);
    }

    [Fact]
    public void Readers_on_other_threads_see_whole_arrays_while_the_drawing_thread_gives_them_up()
    {
        var cache = new MeshCache<string>();
        var mesh = cache.Get("coloured", () => Make("coloured"));
        var kept = Make("coloured");
        int vertices = kept.VertexCount, triangles = kept.TriangleCount;
        const int Rounds = 5000;
        int finished = 0;
        using var go = new ManualResetEventSlim();
        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Faults are collected and asserted after the join, because an exception that escapes a
        // plain thread would end the whole test process.
        var readers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            go.Wait();
            for (int r = 0; r < Rounds; r++)
            {
                // The counts are kept apart from the arrays, so they must be right at any moment,
                // released or not.
                if (mesh.VertexCount != vertices || mesh.TriangleCount != triangles) faults.Add("counts");
                // The set is fetched once and the checks use only this copy, so a release between
                // two checks cannot change what is compared. Lengths show a set that is
                // incomplete; the last index and vertex show one with other content.
                var a = mesh.Arrays;
                if (a.Vertices.Length != vertices || a.Normals.Length != vertices || a.Colors?.Length != vertices
                    || a.Indices.Length != triangles * 3) faults.Add("torn arrays");
                else if (a.Indices[^1] != kept.Indices[^1] || a.Vertices[^1] != kept.Vertices[^1]) faults.Add("other arrays");
            }
            // Counted after the last round, so the test thread goes on releasing until all readers
            // are done.
            Interlocked.Increment(ref finished);
        })).ToArray();
        foreach (var t in readers) t.Start();
        go.Set();
        // Given up again as soon as any reader made them: the moment a torn read would fall in.
        while (Volatile.Read(ref finished) < readers.Length) mesh.ReleaseArrays();
        foreach (var t in readers) t.Join();
        Assert.Empty(faults);
    }

    public static TheoryData<bool, bool, bool> CombineCases => new()
    {
        // mirrored second part, part colours given, first part coloured by its own vertices
        { false, false, false },
        { true, false, false },
        { false, true, false },
        { true, true, true },
        { false, false, true },
    };

    [Theory]
    [MemberData(nameof(CombineCases))]
    public void Combine_places_each_part_keeps_its_turn_and_colours_and_splits_submeshes(bool mirrored, bool partColors, bool colouredPart)
    {
        var first = colouredPart ? Make("coloured") : Mesh.Box(1f, 1f, 1f);
        var second = Mesh.Cylinder(0.3f, 0.5f, 12);
        var m1 = Matrix4x4.CreateTranslation(0.5f, 1f, 0f);
        // With row vectors the left matrix applies first: the part is scaled, then moved. A height
        // of 0.25 becomes 0.5 and then -0.5.
        var m2 = Matrix4x4.CreateScale(mirrored ? -1f : 1f, 2f, 1f) * Matrix4x4.CreateTranslation(0f, -1f, 3f);
        var tints = new[] { new Color(0.9f, 0.1f, 0.2f, 1f), new Color(0.1f, 0.8f, 0.3f, 0.5f) };
        var both = Mesh.Combine("both", new[] { (first, m1), (second, m2) }, subMeshPerPart: true, partColors: partColors ? tints : null);

        Assert.Equal(first.VertexCount + second.VertexCount, both.VertexCount);
        // A SubMesh is a first index and an index count, so the second starts where the first
        // part's indices end.
        Assert.Equal(new[] { new SubMesh(0, first.Indices.Length), new SubMesh(first.Indices.Length, second.Indices.Length) }, both.SubMeshes);
        // One source of colour is enough for the whole result to carry colours; with neither,
        // Colors stays null.
        bool coloured = partColors || colouredPart;
        Assert.Equal(coloured, both.Colors != null);
        var parts = new[] { (first, m1, 0, 0), (second, m2, first.VertexCount, first.Indices.Length) };
        for (int p = 0; p < 2; p++)
        {
            var (mesh, m, baseVertex, baseIndex) = parts[p];
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                Assert.Equal(Vector3.Transform(mesh.Vertices[i], m), both.Vertices[baseVertex + i]);
                // A part's tint replaces the colours of its vertices. Without tints a part keeps
                // its own, and a part that has none is filled with white, as the cylinder is in
                // the last case.
                var expected = partColors ? tints[p] : mesh.Colors?[i] ?? Color.White;
                if (coloured) Assert.Equal(expected, both.Colors![baseVertex + i]);
            }
            // Mirroring reverses the way a triangle turns, so Combine swaps its last two corners:
            // (a, b, c) becomes (a, c, b), each moved up by the part's first vertex. The mirrored
            // piece inside the "coloured" part was already turned when that mesh was made, so its
            // indices are copied in order.
            bool flip = p == 1 && mirrored;
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                Assert.Equal(baseVertex + mesh.Indices[t], both.Indices[baseIndex + t]);
                Assert.Equal(baseVertex + mesh.Indices[t + (flip ? 2 : 1)], both.Indices[baseIndex + t + 1]);
                Assert.Equal(baseVertex + mesh.Indices[t + (flip ? 1 : 2)], both.Indices[baseIndex + t + 2]);
            }
        }
        // Every triangle still turns the way its normals point, mirrored part or not.
        var v = both.Vertices;
        var nr = both.Normals;
        var idx = both.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // The cross product points to the side from which the corners turn the right way. Only
            // the sign of the dot product counts, so neither it nor the summed normals need unit
            // length.
            var face = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            // A triangle with almost no area has no dependable direction, only rounding noise, so
            // it is passed over.
            if (face.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(face, nr[idx[t]] + nr[idx[t + 1]] + nr[idx[t + 2]]) > 0f, $"triangle {t / 3} faces inwards");
        }
    }
}
