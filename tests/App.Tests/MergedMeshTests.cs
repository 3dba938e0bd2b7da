using System.Numerics;
using Platform;
using PlatformRaylib;

namespace App.Tests;

/// <summary>
/// A renderer whose submeshes differ only in colour draws one merged mesh, its colours made from a small plan kept
/// after the mesh's arrays are given up: the plan must give the very triangles and colours of the submeshes.
/// </summary>
public class MergedMeshTests
{
    private static Mesh Make(string kind)
    {
        switch (kind)
        {
            case "parts":
                return Mesh.Combine("parts", new[]
                {
                    (Mesh.RoundedBox(1f, 0.6f, 0.8f, 0.1f, 3), Matrix4x4.Identity),
                    (Mesh.Box(0.2f, 0.2f, 0.2f), Matrix4x4.CreateTranslation(0.6f, 0f, 0f)),
                    (Mesh.Cylinder(0.1f, 0.3f, 8), Matrix4x4.CreateScale(-1f, 1f, 1f)),
                }, subMeshPerPart: true, partColors: new[] { Color.White, new Color(0.3f, 0.2f, 0.1f, 1f), new Color(0.7f, 0.7f, 0.75f, 1f) });
            case "shared vertices":
            {
                // Two submeshes over one sphere: the ring between them belongs to both.
                var m = Mesh.Sphere(0.5f, 12, 6);
                int half = m.Indices.Length / 6 * 3;
                m.SetSubMeshes(new SubMesh(0, half), new SubMesh(half, m.Indices.Length - half));
                return m;
            }
            default:
            {
                // Colours of their own on every vertex, all different.
                var m = Mesh.Torus(0.5f, 0.2f, 10, 6);
                m.Colors = m.Vertices.Select((v, i) => new Color(i / 100f % 1f, 0.5f + v.Y, 0.25f, 1f - i / 1000f)).ToArray();
                int half = m.Indices.Length / 2 / 3 * 3;
                m.SetSubMeshes(new SubMesh(0, half), new SubMesh(half, m.Indices.Length - half));
                return m;
            }
        }
    }

    [Theory]
    [InlineData("parts")]
    [InlineData("shared vertices")]
    [InlineData("own colours")]
    public void The_plan_gives_each_submeshs_triangles_and_colours(string kind)
    {
        var mesh = Make(kind);
        var a = mesh.Arrays;
        var plan = GpuMeshCache.Plan(mesh.Name, a, mesh.SubMeshes);
        var subColors = Enumerable.Range(0, mesh.SubMeshCount).Select(s => new Color(0.9f - 0.3f * s, 0.4f + 0.2f * s, 0.6f, 1f)).ToArray();
        var colours = new Raylib_cs.Color[plan.Order.Length + 1];
        Array.Fill(colours, new Raylib_cs.Color(255, 255, 255, 255));
        GpuMeshCache.Colours(plan.Sub, plan.Tint, plan.Palette, subColors, colours);

        int k = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var sub = mesh.SubMeshes[s];
            for (int i = sub.IndexStart; i < sub.IndexStart + sub.IndexCount; i++, k++)
            {
                var (vertex, of) = plan.Order[plan.Indices[k]];
                Assert.Equal(a.Indices[i], vertex);
                Assert.Equal(s, of);
                var c = subColors[s];
                if (a.Colors != null) c = new Color(c.R * a.Colors[vertex].R, c.G * a.Colors[vertex].G, c.B * a.Colors[vertex].B, c.A * a.Colors[vertex].A);
                var want = RaylibColors.ToRaylib(c);
                var got = colours[plan.Indices[k]];
                Assert.True(want.R == got.R && want.G == got.G && want.B == got.B && want.A == got.A, $"vertex {vertex} of submesh {s}");
            }
        }
        Assert.Equal(k, plan.Indices.Length);
        // What the GL's buffer holds past the merged vertices is cleared, not left from another renderer.
        Assert.Equal(0, colours[^1].A);
        if (kind == "shared vertices") Assert.True(plan.Order.Length > mesh.VertexCount);
    }
}
