/*
 * Checks how a MeshRenderer holds its materials, when it is drawn, and when several submeshes may
 * go out as one draw. MeshRenderer.Create returns the game object, so the tests fetch the renderer
 * from it, change one thing and read the result back. The shared and unshared material properties
 * reach the same slots, but reading an unshared one gives the renderer its own copy. The merging
 * tests pass DrawsAsOne a submesh count and start from a pair of materials that does merge.
 */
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

        // Reading Material puts a private copy into A's slot, so the blue lands on that copy while
        // B still holds the red original.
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
        // The assignment stored clear itself, but reading Materials copies again, so the slot now
        // holds another object.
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
        // Enabled goes back on first, so the false below can come from the inactive object alone.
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
        // The mesh is swapped on the filter after creation; a renderer that kept its own reference
        // would still return Cube.
        o.GetComponent<MeshFilter>()!.Mesh = ball;
        Assert.Same(ball, r.Mesh);
    }
}

public sealed class RenderMeshMergingTests
{
    private readonly HeadlessHost _host = new();

    public enum Change { None, Colour, Gloss, Transparent, Unlit, Emission, Tint, MissingMaterial }

    /// <summary>A body and its trim, materials as a luggage piece has them, with one thing changed on the trim.</summary>
    [Theory]
    [InlineData(Change.None, true)]
    [InlineData(Change.Colour, true)]
    [InlineData(Change.Gloss, false)]
    [InlineData(Change.Transparent, false)]
    [InlineData(Change.Unlit, false)]
    [InlineData(Change.Emission, false)]
    [InlineData(Change.Tint, false)]
    [InlineData(Change.MissingMaterial, false)]
    public void Submeshes_draw_as_one_only_when_their_materials_differ_in_colour_alone(Change change, bool asOne)
    {
        var body = new Material("Body", new Color(0.8f, 0.2f, 0.3f)) { Glossiness = 0.25f };
        // Trim already differs from body in colour and matches it in gloss, so even the None row
        // merges two different colours.
        var trim = new Material("Trim", Color.White) { Glossiness = 0.25f };
        switch (change)
        {
            case Change.Colour: trim.Color = new Color(0.1f, 0.1f, 0.1f); break;
            case Change.Gloss: trim.Glossiness = 0.45f; break;
            // The colour stays white and alpha drops to 0.5: a change made through Color still
            // blocks merging when it touches alpha.
            case Change.Transparent: trim.Color = new Color(1, 1, 1, 0.5f); break;
            case Change.Unlit: trim.Unlit = true; break;
            case Change.Emission: trim.Emission = new Color(1, 0.5f, 0, 1); break;
        }
        var o = MeshRenderer.Create("Piece", Mesh.Box(1, 1, 1), body);
        var r = o.GetComponent<MeshRenderer>()!;
        r.SharedMaterials = change == Change.MissingMaterial ? [body, null!] : [body, trim];
        // Tint belongs to the renderer, not to a material, so it is set here and not in the
        // switch.
        if (change == Change.Tint) r.Tint = new Color(1.6f, 1.5f, 0.6f);
        Assert.Equal(asOne, r.DrawsAsOne(2));
    }

    [Fact]
    public void A_single_submesh_is_not_merged_and_fewer_materials_than_submeshes_reuse_the_last()
    {
        var m = new Material("M", new Color(0.5f, 0.5f, 0.5f));
        var r = MeshRenderer.Create("Piece", Mesh.Box(1, 1, 1), m).GetComponent<MeshRenderer>()!;
        Assert.False(r.DrawsAsOne(1));
        // Three submeshes share the one material given, so there is nothing to tell them apart.
        Assert.True(r.DrawsAsOne(3));
        // The renderer holds m itself, so lowering its alpha here reaches the renderer without
        // assigning it again.
        m.Color = new Color(0.5f, 0.5f, 0.5f, 0.3f);
        Assert.False(r.DrawsAsOne(3));
    }
}
