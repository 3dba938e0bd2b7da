/*
 * Checks the geometry that the Mesh factories and the Mesh constructor produce. Make turns a name
 * from Generated into a mesh, and the theories run over those names to test normals, index ranges,
 * winding and bounds. The remaining tests check the rounded box's surface, and how a custom mesh
 * is validated, given normals and updated after its vertices are edited in place.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

public class RenderMeshTests
{
    public static TheoryData<string> Generated => new() { "box", "rounded", "rounded-full", "sphere", "capsule", "cylinder", "cone", "plane", "torus", "combined" };

    /// <summary>
    /// The last arm catches every name not listed above it, so "combined" gets the merged pair, and
    /// so would a misspelt name.
    /// </summary>
    private static Mesh Make(string kind) => kind switch
    {
        "box" => Mesh.Box(1f, 2f, 3f),
        "rounded" => Mesh.RoundedBox(new Vector3(1.5f, 0.6f, 0.9f), 0.12f, 4),
        "rounded-full" => Mesh.RoundedBox(new Vector3(1f, 1f, 1f), 0.5f, 3),
        "sphere" => Mesh.Sphere(0.7f, 20, 10),
        "capsule" => Mesh.Capsule(0.3f, 1.4f, 16, 6),
        "cylinder" => Mesh.Cylinder(0.4f, 1.2f, 16),
        "cone" => Mesh.Cone(0.5f, 1f, 16),
        "plane" => Mesh.Plane(4f, 2f, 3),
        "torus" => Mesh.Torus(0.5f, 0.15f, 24, 12),
        _ => Mesh.Combine("pair", new[]
        {
            (Mesh.Box(1f, 1f, 1f), Matrix4x4.CreateTranslation(2, 0, 0)),
            // A mirrored part must still face outwards after merging.
            (Mesh.Sphere(0.5f, 12, 8), Matrix4x4.CreateScale(-1f, 1f, 1f)),
        }, subMeshPerPart: true),
    };

    [Theory]
    [MemberData(nameof(Generated))]
    public void Generated_meshes_have_unit_normals_and_valid_indices(string kind)
    {
        var m = Make(kind);
        Assert.True(m.TriangleCount > 0);
        Assert.Equal(0, m.Indices.Length % 3);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));
        // The submesh index counts must add up to the whole index list, or some triangles would
        // belong to no submesh or to two.
        int covered = m.SubMeshes.Sum(s => s.IndexCount);
        Assert.Equal(m.Indices.Length, covered);
    }

    [Theory]
    [MemberData(nameof(Generated))]
    public void Every_triangle_winds_towards_its_vertex_normals(string kind)
    {
        // The backend culls by winding: a triangle turned the wrong way is invisible from outside.
        var m = Make(kind);
        int wrong = 0, measured = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            // A sliver with almost no area has a cross product near zero, whose direction is
            // rounding noise, so it is left out.
            if (face.LengthSquared() < 1e-14f) continue;
            measured++;
            // Summing the three corner normals gives the triangle's average outward direction,
            // which suits curved surfaces where the corners disagree.
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            if (Vector3.Dot(face, n) <= 0f) wrong++;
        }
        // Without this, a mesh whose triangles were all skipped would pass with zero wrong ones.
        Assert.True(measured > 0);
        Assert.Equal(0, wrong);
    }

    [Theory]
    [InlineData("box", 0.5f, 1f, 1.5f)]
    [InlineData("sphere", 0.7f, 0.7f, 0.7f)]
    [InlineData("capsule", 0.3f, 0.7f, 0.3f)]
    [InlineData("cylinder", 0.4f, 0.6f, 0.4f)]
    [InlineData("cone", 0.5f, 0.5f, 0.5f)]
    [InlineData("rounded", 0.75f, 0.3f, 0.45f)]
    public void Generated_meshes_are_centred_with_their_size(string kind, float ex, float ey, float ez)
    {
        var m = Make(kind);
        Assert.Equal(0f, m.BoundsCenter.Length(), 3);
        // Extents are half sizes: the 1 x 2 x 3 box gives 0.5, 1, 1.5. The capsule's 1.4 is its
        // full height with the caps, hence 0.7.
        Assert.Equal(ex, m.BoundsExtents.X, 2);
        Assert.Equal(ey, m.BoundsExtents.Y, 2);
        Assert.Equal(ez, m.BoundsExtents.Z, 2);
    }

    [Fact]
    public void Rounded_box_surface_keeps_its_radius_from_the_inner_box()
    {
        var size = new Vector3(1.5f, 0.6f, 0.9f);
        float r = 0.12f;
        var inner = size * 0.5f - new Vector3(r);
        var m = Mesh.RoundedBox(size, r, 4);
        foreach (var v in m.Vertices)
        {
            // Clamping finds the nearest point of the inner box. A vertex at (0.75, 0, 0) clamps
            // to (0.63, 0, 0), which leaves 0.12; edges and corners must give the same distance.
            var d = v - Vector3.Clamp(v, -inner, inner);
            Assert.Equal(r, d.Length(), 4);
        }
    }

    [Fact]
    public void Custom_mesh_with_an_index_outside_its_vertices_is_refused()
    {
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        // Index 3 is one past the last of three vertices; the next case has two indices, which
        // make no whole triangle.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", v, null, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", v, null, [0, 1]));
    }

    [Fact]
    public void Custom_mesh_without_normals_gets_them_from_its_winding()
    {
        // cross(b - a, c - a) = +Z here, so the normals point along +Z.
        var m = new Mesh("tri", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], null, [0, 1, 2]);
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitZ, n));
        int before = m.Version;
        m.Vertices[2] = new Vector3(0, 2, 0);
        // Writing into Vertices goes straight to the array, so MarkChanged must follow it to raise
        // Version and refresh the bounds. Y now runs from 0 to 2, so its extent is 1.
        m.MarkChanged();
        Assert.True(m.Version > before);
        Assert.Equal(1f, m.BoundsExtents.Y, 5);
    }
}
