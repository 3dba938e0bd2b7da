namespace Platform.Tests;

public sealed class RenderMeshRendererTests
{
    private readonly HeadlessHost _host = new();
    private static readonly Mesh Cube = Mesh.Box(1f, 1f, 1f);

    [Fact]
    public void Own_materials_are_copies_so_recolouring_one_object_leaves_the_others()
    {
        var shared = new Material("Luggage", new Color(1, 0, 0));
        var a = MeshRenderer.Create("A", Cube, shared).GetComponent<MeshRenderer>()!;
        var b = MeshRenderer.Create("B", Cube, shared).GetComponent<MeshRenderer>()!;

        a.Material!.Color = new Color(0, 0, 1);
        Assert.Equal(new Color(0, 0, 1), a.SharedMaterials[0].Color);
        Assert.Equal(new Color(1, 0, 0), b.SharedMaterial!.Color);
        Assert.Equal(new Color(1, 0, 0), shared.Color);
        // Reading again gives the same copy, not a fresh one.
        Assert.Same(a.Materials[0], a.Material);
    }

    [Fact]
    public void Assigning_a_material_uses_that_material_itself()
    {
        var r = MeshRenderer.Create("A", Cube, new Material("Play")).GetComponent<MeshRenderer>()!;
        var clear = new Material("Clear", new Color(0, 1, 0));
        r.Material = clear;
        Assert.Same(clear, r.SharedMaterial);
        r.SharedMaterials = [clear, clear];
        Assert.Equal(2, r.Materials.Length);
        Assert.NotSame(clear, r.Materials[1]);
    }

    [Fact]
    public void A_renderer_is_drawn_only_while_enabled_on_an_active_object()
    {
        var o = MeshRenderer.Create("A", Cube, new Material("M"));
        var r = o.GetComponent<MeshRenderer>()!;
        _host.RunFrames(1);
        Assert.True(r.IsVisible);
        r.Enabled = false;
        Assert.False(r.IsVisible);
        r.Enabled = true;
        o.SetActive(false);
        Assert.False(r.IsVisible);
    }

    [Fact]
    public void The_renderer_draws_whatever_mesh_its_filter_holds()
    {
        var o = MeshRenderer.Create("A", Cube, new Material("M"));
        var r = o.GetComponent<MeshRenderer>()!;
        Assert.Same(Cube, r.Mesh);
        var ball = Mesh.Sphere();
        o.GetComponent<MeshFilter>()!.Mesh = ball;
        Assert.Same(ball, r.Mesh);
    }
}
