/*
 * Checks that the camera's projections agree with one another: screen point to ray, world point to
 * screen, and the clip matrix. The tests build cameras on game objects through MakeCamera and
 * mostly compare one route through the maths with another, so no expected matrices are stored. The
 * last test covers how Camera.Main chooses among several cameras, and looks for them in the scene
 * of the _host field.
 */
using System.Numerics;

namespace Platform.Tests;

public sealed class RenderCameraTests
{
    /// <summary>
    /// MakeCamera is given no scene, yet its cameras are found in _host.Scene, so the host has to
    /// exist before a GameObject is made. xUnit creates the class anew for each test case, which
    /// gives each its own host.
    /// </summary>
    private readonly HeadlessHost _host = new();

    private static Camera MakeCamera(Vector3 pos, Vector3 euler, float fov = 60f, string tag = "MainCamera")
    {
        var o = new GameObject("Cam") { Tag = tag };
        var c = o.AddComponent<Camera>();
        c.FieldOfView = fov;
        o.Transform.Position = pos;
        o.Transform.EulerAngles = euler;
        return c;
    }

    /// <summary>
    /// Each row holds a position, Euler angles in degrees and a field of view. The third row also
    /// turns about Z, so a mistake that shows only in a tilted picture is caught.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Poses => new()
    {
        // The game's default pose, tilted 9° down.
        { new Vector3(0.45f, 2.2f, -4.05f), new Vector3(9f, 0f, 0f), 60f },
        { new Vector3(-3f, 5f, 2f), new Vector3(35f, 120f, 0f), 45f },
        { new Vector3(1f, 0.5f, -8f), new Vector3(-10f, -30f, 12f), 75f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_point_to_ray_and_back_lands_on_the_same_point(Vector3 pos, Vector3 euler, float fov)
    {
        var cam = MakeCamera(pos, euler, fov);
        foreach (var screen in new[] { new Vector2(540, 960), new Vector2(10, 15), new Vector2(1070, 1900), new Vector2(300, 1500) })
        {
            var ray = cam.ScreenPointToRay(screen);
            Assert.Equal(1f, ray.Direction.Length(), 4);
            foreach (float d in new[] { 0.5f, 4f, 60f })
            {
                // Points at different distances along one ray must all fall on the same screen
                // point; only Z, the distance from the camera, may differ.
                var back = cam.WorldToScreenPoint(ray.GetPoint(d));
                Assert.Equal(screen.X, back.X, 2);
                Assert.Equal(screen.Y, back.Y, 2);
                Assert.True(back.Z > 0f);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void Clip_matrix_the_backend_draws_with_projects_like_world_to_screen(Vector3 pos, Vector3 euler, float fov)
    {
        var cam = MakeCamera(pos, euler, fov);
        var m = cam.WorldToClipMatrix;
        foreach (var screen in new[] { new Vector2(540, 960), new Vector2(100, 200), new Vector2(900, 1700) })
            foreach (float d in new[] { 1f, 7f, 30f })
            {
                var world = cam.ScreenPointToRay(screen).GetPoint(d);
                // System.Numerics multiplies a row vector by the matrix, and dividing by W brings
                // X and Y into -1 to 1. Adding 1, halving and multiplying by the canvas size gives
                // canvas units: 0 becomes the middle, 1 the right or top edge.
                var clip = Vector4.Transform(new Vector4(world, 1f), m);
                var expected = cam.WorldToScreenPoint(world);
                Assert.Equal(expected.X, (clip.X / clip.W + 1f) * 0.5f * Camera.CanvasWidth, 1);
                Assert.Equal(expected.Y, (clip.Y / clip.W + 1f) * 0.5f * Camera.CanvasHeight, 1);
                // W carries the same distance that WorldToScreenPoint returns as Z.
                Assert.Equal(expected.Z, clip.W, 3);
            }
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane()
    {
        var cam = MakeCamera(new Vector3(2, 1, 3), new Vector3(0, 40, 0));
        cam.NearClip = 0.3f;
        cam.FarClip = 150f;
        var fwd = cam.Transform.Forward;
        // Gives the depth, after the divide by W, of a point d units straight ahead. It reads the
        // matrix on each call, so the clip planes set above are in effect.
        float Ndc(float d)
        {
            var c = Vector4.Transform(new Vector4(cam.Transform.Position + fwd * d, 1f), cam.WorldToClipMatrix);
            return c.Z / c.W;
        }
        Assert.Equal(-1f, Ndc(0.3f), 4);
        Assert.Equal(1f, Ndc(150f), 3);
    }

    [Fact]
    public void Looking_along_plus_z_puts_plus_x_on_the_right_and_plus_y_up()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // The round trips above would still pass if both directions shared a flipped axis; these
        // fixed points would not.
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 5));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 5));
        Assert.True(right.X > Camera.CanvasWidth / 2);
        Assert.Equal(Camera.CanvasHeight / 2, right.Y, 3);
        Assert.True(up.Y > Camera.CanvasHeight / 2);
        // Behind the camera the distance is negative.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -2)).Z < 0f);
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_on_an_active_object_tagged_MainCamera()
    {
        // Three cameras each fail one condition: the tag, Enabled, or an active object. They are
        // made before the right one, so a search in creation order that dropped a check would
        // return one of them.
        var untagged = MakeCamera(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        var disabled = MakeCamera(Vector3.Zero, Vector3.Zero);
        disabled.Enabled = false;
        var hidden = MakeCamera(Vector3.Zero, Vector3.Zero);
        hidden.GameObject.SetActive(false);
        var main = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(main, Camera.Main);
        Assert.Same(main, Camera.FindMain(_host.Scene));
        // With its object inactive the last match is gone, and the answer is null, not some other
        // camera or a remembered one.
        main.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
        _ = untagged;
    }
}
