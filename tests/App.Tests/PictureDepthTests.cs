using System.Numerics;
using PlatformRaylib;

namespace App.Tests;

/// <summary>
/// Which kept meshes get their depth laid again under what is drawn over the kept picture: a mesh left out
/// wrongly would let a moving piece show through it, so the screen boxes must hold every point of the mesh's box.
/// </summary>
public class PictureDepthTests
{
    private const float Near = 0.1f;

    private static Matrix4x4 Pose(float x, float y, float z, float yaw, float pitch, float sx, float sy, float sz) =>
        Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateFromYawPitchRoll(yaw, pitch, 0.3f * yaw) * Matrix4x4.CreateTranslation(x, y, z);

    // A camera 4 units back, a little above, looking slightly down, as the game's is.
    private static readonly Matrix4x4 View = Matrix4x4.CreateTranslation(-0.45f, -2.2f, 4.05f) * Matrix4x4.CreateRotationX(-0.35f);

    public static TheoryData<Matrix4x4, Vector3, Vector3> Boxes => new()
    {
        { Pose(0f, 0f, 1f, 0f, 0f, 1f, 1f, 1f), Vector3.Zero, new Vector3(0.5f, 0.3f, 0.4f) },
        { Pose(-1.5f, 1f, 0.5f, 0.7f, 0.2f, 1f, 1f, 1f), new Vector3(0.1f, 0.2f, 0f), new Vector3(0.8f, 0.3f, 0.5f) },
        { Pose(1.2f, -0.1f, -1.5f, 2.1f, -0.4f, 2f, 0.5f, 1f), Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f) },
        // mirrored, flat and wide like the floor
        { Pose(0.45f, -0.1f, 2f, 0f, 0f, -1f, 1f, 1f), Vector3.Zero, new Vector3(6f, 0.1f, 6f) },
        { Pose(3f, 2.5f, 6f, 4f, 1f, 1f, 3f, 1f), new Vector3(0f, 0.5f, 0f), new Vector3(0.2f, 0.6f, 0.2f) },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Screen_box_and_depth_range_hold_every_point_of_the_box(Matrix4x4 model, Vector3 center, Vector3 extents)
    {
        var toView = model * View;
        Assert.True(RaylibRenderer.ViewRect(toView, Near, center, extents, out var rect, out float z0, out float z1));
        var random = new Random(7);
        for (int i = 0; i < 400; i++)
        {
            // corners first, then points inside and on the faces
            var t = i < 8
                ? new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1)
                : new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, i % 3 == 0 ? 1 : random.NextSingle() * 2 - 1);
            var p = Vector3.Transform(center + t * extents, toView);
            const float e = 1e-5f;
            Assert.InRange(p.Z, z0 - e, z1 + e);
            Assert.InRange(p.X / p.Z, rect.X - e, rect.Z + e);
            Assert.InRange(p.Y / p.Z, rect.Y - e, rect.W + e);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0.4f)]  // straddles the near plane
    [InlineData(0f, 0f, -3f)]   // behind the eye
    [InlineData(0f, 0f, 0f)]    // around the eye
    [InlineData(3f, -2f, 0.55f)] // off to the side, one corner short of the near plane
    public void A_box_reaching_the_near_plane_may_be_anywhere(float x, float y, float z)
    {
        // in view space: the eye at the origin looking along +z
        Assert.False(RaylibRenderer.ViewRect(Matrix4x4.CreateTranslation(x, y, z), Near, Vector3.Zero, new Vector3(0.5f), out _, out _, out _));
    }

    public static TheoryData<Vector4, float, bool> Still => new()
    {
        // what is drawn over: slopes (-0.1, -0.2) to (0.1, 0.2), reaching back to depth 5
        { new Vector4(0.05f, 0.1f, 0.3f, 0.4f), 3f, true },    // overlaps, nearer
        { new Vector4(0.05f, 0.1f, 0.3f, 0.4f), 5.5f, false }, // overlaps on screen, wholly behind
        { new Vector4(0.2f, -0.2f, 0.5f, 0.2f), 1f, false },   // beside it on screen
        { new Vector4(-0.5f, 0.2f, -0.1f, 0.6f), 1f, true },   // touches a corner
        { new Vector4(-1f, -1f, 1f, 1f), 4.99f, true },        // covers it, starts just in front of its far side
    };

    [Theory]
    [MemberData(nameof(Still))]
    public void A_kept_mesh_is_laid_where_it_can_hide_what_is_drawn_over(Vector4 rect, float nearest, bool laid)
    {
        var over = new List<(Vector4 Rect, float Far)> { (new Vector4(-0.1f, -0.2f, 0.1f, 0.2f), 5f), (new Vector4(2f, 2f, 3f, 3f), 9f) };
        Assert.Equal(laid, RaylibRenderer.Hides(rect, nearest, over));
    }
}
