using System.Numerics;
using Content;
using Platform;

namespace GameMain.Tests;

public class FragileKindTests
{
    [Theory]
    [InlineData(1, "Egg")]
    [InlineData(2, "Dumbbell")]
    [InlineData(3, "Bomb")]
    [InlineData(4, "Wine")]
    public void Each_kind_is_described_once_and_its_template_is_built_from_that(int number, string name)
    {
        _ = new GameRun();
        var kind = FragileKind.Of(number)!;
        Assert.Equal(name, kind.Name);
        Assert.Same(kind, FragileKinds.Get(number));
        var template = GameObject.Instantiate(Resources.Load<Prefab>(FragileObjects.PrefabPath + number)!);
        Assert.Equal(number, template.GetComponent<ImportantObjectScript>()!.ObjectNum);
        Assert.Equal(kind.Mass, template.GetComponent<Rigidbody>()!.Mass);
        var hull = template.GetComponent<ConvexHullCollider>()!;
        Assert.Equal(kind.Hull, hull.Points);
        Assert.Equal(kind.Friction, hull.Friction);
        Assert.Same(Resources.Load<Prefab>(FragileObjects.EffectPath + number), template.GetComponent<ImportantObjectScript>()!.Mydirection);
        Assert.NotNull(Sprites.Load(kind.FailedPicturePath));
    }

    [Fact]
    public void Numbers_no_kind_has_have_no_description()
    {
        _ = new GameRun();
        Assert.Null(FragileKind.Of(0));
        Assert.Null(FragileKind.Of(5));
        Assert.Equal(StageControllerScript.IMPORTANT_OBJECT_KIND_NUM, FragileKinds.All.Length);
        Assert.Equal(FragileKinds.All.Length, FragileKinds.All.Select(k => k.Number).Distinct().Count());
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 270f)]
    [InlineData(3, 0f)]
    [InlineData(4, 180f)]
    public void The_stage_turns_the_object_as_its_kind_says(int number, float yaw)
    {
        var run = Layouts.Rebuilt(2, number, 0.5f, 3);
        Assert.Equal(yaw, run.Fragile.Transform.LocalEulerAngles.Y, 1);
        var described = MathUtil.Euler(FragileKind.Of(number)!.PileEuler);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(described, run.Fragile.Transform.LocalRotation)), 4);
    }

    [Fact]
    public void The_dumbbell_lies_side_on_to_the_camera_on_the_pile_and_in_the_carrier_s_hands()
    {
        var dumbbell = FragileKinds.Dumbbell;
        var mesh = FragileMeshes.Of(dumbbell);
        // The bar runs along the object's Z, the hull with it.
        Assert.True(mesh.BoundsExtents.Z > 2 * mesh.BoundsExtents.X);
        Assert.True(dumbbell.Hull.Max(p => p.Z) - dumbbell.Hull.Min(p => p.Z) > 2 * (dumbbell.Hull.Max(p => p.X) - dumbbell.Hull.Min(p => p.X)));
        // Turned as on the pile and as carried, the bar runs across the screen (world X).
        foreach (var euler in new[] { dumbbell.PileEuler, dumbbell.CatchEuler })
        {
            var bar = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(euler));
            Assert.Equal(1f, MathF.Abs(bar.X), 3);
        }
        // It rests on a broad flat base (two corners at each end at the floor, none below), so it does not
        // roll off the pile's shallow depth.
        var floor = dumbbell.Hull.Where(p => MathF.Abs(p.Y) < 1e-4f).ToArray();
        Assert.Equal(4, floor.Length);
        Assert.True(floor.Max(p => p.X) - floor.Min(p => p.X) >= 0.15f);
        Assert.All(dumbbell.Hull, p => Assert.True(p.Y > -1e-4f));
    }

    [Fact]
    public void The_drawn_egg_is_round_at_both_ends_and_hides_its_flat_foot()
    {
        var egg = FragileKinds.Egg;
        // Every hull point lies inside the drawn egg, so the collision shape never shows.
        foreach (var p in egg.Hull)
            Assert.True(new Vector2(p.X, p.Z).Length() <= FragileMeshes.EggRadiusAt(p.Y) + 1e-3f || p.Y >= egg.Hull.Max(h => h.Y) - 1e-4f,
                $"hull point {p} outside the drawn egg (radius {FragileMeshes.EggRadiusAt(p.Y)})");
        Assert.True(FragileMeshes.EggTop >= egg.Hull.Max(h => h.Y));
        // Round at the top: no spike, the radius falls off like a dome's (a cone would fall linearly).
        float top = FragileMeshes.EggTop, d = 0.02f;
        Assert.True(FragileMeshes.EggRadiusAt(top - d) > 2.5f * d);
        // Egg-shaped: taller than wide, broadest below the middle.
        var mesh = FragileMeshes.Of(egg);
        Assert.InRange(mesh.BoundsExtents.Y / mesh.BoundsExtents.X, 1.15f, 1.45f);
        float widest = Enumerable.Range(0, 100).Select(i => i * top / 100).MaxBy(FragileMeshes.EggRadiusAt);
        Assert.True(widest < top / 2);
    }
}
