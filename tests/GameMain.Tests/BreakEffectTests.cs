/*
 * Checks what follows when the fragile object breaks: which luggage bursts, where the thrown
 * pieces end up, which picture the failed screen shows and how uneven a spill mesh is.
 * FallenBesideThePile moves the object off the pile and waits for the stage to fail. SiteOf then
 * waits for the break site, which may not exist yet at that moment. The tests that look at resting
 * pieces or standing luggage let more time pass first.
 */
using System.Numerics;
using Content;
using Platform;
using VelkFramework;

namespace GameMain.Tests;

public class BreakEffectTests
{
    /// <summary>The object pushed off the pile's edge: it falls to the ground beside the pile and breaks there.</summary>
    private static GameRun FallenBesideThePile(int kind, int block = 6, float offset = 0.45f, float x = -0.85f)
    {
        var run = Layouts.Rebuilt(2, kind, offset, block);
        // Lets the rebuilt pile run for a while before the object is moved.
        run.Seconds(2);
        // The height is kept and raised by 0.1 while X and Z are replaced, so the object starts
        // its fall from about where it stood on the pile.
        run.Fragile.Transform.Position = new Vector3(x, run.Fragile.Transform.Position.Y + 0.1f, 0);
        Assert.True(run.Host.RunUntil(() => run.StageMode == StageControllerScript.E_STAGE_MODE.STAGE_FAILED, 300));
        return run;
    }

    /// <summary>
    /// The direction object, its script and the script's Site can each still be null, so the wait
    /// tests the whole chain; once it succeeds the null-forgiving reads below hold.
    /// </summary>
    private static BreakSite SiteOf(GameRun run)
    {
        Assert.True(run.Host.RunUntil(() => run.FragileScript.TempMydirection?.GetComponent<BreakSiteScript>()?.Site != null, 240));
        return run.FragileScript.TempMydirection!.GetComponent<BreakSiteScript>()!.Site!;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_blast_bursts_the_luggage_it_reaches_and_the_rest_of_the_pile_stays(int block)
    {
        // Kind 3 is the object whose failed picture is failed_bomb; the blast is tried on each of
        // the six block values.
        var run = FallenBesideThePile(3, block);
        var stage = run.Stage.GetComponent<StageControllerScript>()!;
        var site = SiteOf(run);
        Assert.InRange(site.Burst, 1, int.MaxValue);
        Assert.InRange(site.Standing, 1, int.MaxValue);
        int pieces = stage.AutomaticCreationObjectList.Sum(b => b.Transform.ChildCount);
        // A piece is a direct child of a block. Each must be counted once, as burst or as
        // standing, so none is lost or counted twice.
        Assert.Equal(pieces, site.Burst + site.Standing);
        // The stage's own blocks are hidden as before; what stands is drawn by the stand-ins.
        Assert.All(stage.AutomaticCreationObjectList, b => Assert.False(b.ActiveSelf));
        run.Seconds(1.5);
        var standing = site.Root.Transform.Parent!.Find("StandingLuggage")!;
        Assert.Equal(site.Standing, standing.ChildCount);
        for (int i = 0; i < standing.ChildCount; i++)
        {
            var rend = standing.GetChild(i).GameObject.GetComponentInChildren<MeshRenderer>()!;
            Assert.True(rend.Enabled && rend.GameObject.ActiveInHierarchy);
            Assert.InRange(standing.GetChild(i).Position.Y, 0f, 3f);
        }
        Assert.NotNull(site.Root.Transform.Find("Scorch"));
        Assert.Equal(GlobalDataScript.E_GAME_MODE.FAILED, run.GameMode);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Thrown_pieces_come_to_rest_on_the_floor_and_stay_in_the_stage(int kind)
    {
        var run = FallenBesideThePile(kind);
        var site = SiteOf(run);
        var pieces = site.Root.GetComponent<BreakPieces>()!;
        // A minimum count, so that the resting check cannot pass with nothing thrown.
        Assert.InRange(pieces.Count, 5, int.MaxValue);
        run.Seconds(4);
        Assert.Equal(pieces.Count, pieces.RestingCount);
        Assert.Same(run.Stage.Transform, site.Root.Transform.Parent);
        foreach (var piece in site.Root.GetComponentsInChildren<MeshRenderer>())
        {
            var p = piece.Transform.Position;
            Assert.InRange(p.Y, -0.01f, 3.2f);
            // The distance is taken from X = 0.45, so pieces may lie between -5.55 and 6.45.
            Assert.InRange(MathF.Abs(p.X - 0.45f), 0f, 6f);
        }
    }

    [Theory]
    [InlineData(1, "failed_egg")]
    [InlineData(2, "failed_dumbbell")]
    [InlineData(3, "failed_bomb")]
    [InlineData(4, "failed_wine")]
    public void The_failed_screen_shows_what_broke(int kind, string picture)
    {
        var run = FallenBesideThePile(kind);
        // The game mode is waited for separately, since the helper only waits for the stage mode
        // to fail.
        Assert.True(run.Host.RunUntil(() => run.GameMode == GlobalDataScript.E_GAME_MODE.FAILED, 400));
        run.Host.RunFrames(2);
        var image = GameObject.Find("ImgFailed")!.GetComponent<Image>()!;
        Assert.True(image.GameObject.ActiveInHierarchy);
        Assert.Equal(picture, image.Sprite!.Name);
    }

    [Fact]
    public void A_spill_or_a_scorch_has_an_uneven_outline()
    {
        var mesh = BreakMeshes.Blob(201, 0.3f);
        // Vertex 0 is left out, as only the outline is measured. A true circle gives a ratio of 1
        // and fails; radii from 0.24 to 0.36 give 1.5 and pass.
        var radii = mesh.Vertices.Skip(1).Select(v => new Vector2(v.X, v.Z).Length()).ToArray();
        Assert.InRange(radii.Max() / radii.Min(), 1.3f, 4f);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }
}
