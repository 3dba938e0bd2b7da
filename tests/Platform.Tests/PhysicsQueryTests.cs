/*
 * Checks what queries and flat colliders report: rays against solid colliders and triggers, and
 * entry events between 2D shapes. Ray tests compare the hit with positions worked out from the
 * sizes in the scene, some before a frame has run. The 2D tests move an object, run frames so that
 * overlaps are looked at again, and count the entries each recorder heard. An entry counts again
 * only after the shapes have parted, so the order of moves and frames decides the expected counts.
 */
using System.Numerics;
using static Platform.Tests.PhysicsKit;

namespace Platform.Tests;

public sealed class PhysicsQueryTests
{
    /// <summary>
    /// The tag is what lets the test reach this camera through Camera.Main.
    /// </summary>
    private static GameObject MainCamera()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0.45f, 2.2f, -4.05f);
        cam.Transform.EulerAngles = new Vector3(9f, 0f, 0f);
        cam.AddComponent<Camera>();
        return cam;
    }

    [Fact]
    public void A_ray_through_a_screen_point_hits_the_nearest_collider_and_skips_triggers_unless_asked()
    {
        var host = Host(() =>
        {
            MainCamera();
            Ground();
            // Stands between the camera at z = -4.05 and the Near box, so a ray that did not skip
            // triggers would stop here first.
            StaticBox("Veil", new Vector3(0.45f, 1f, -2f), new Vector3(2f, 2f, 0.2f), trigger: true);
            var near = Box("Near", new Vector3(0.45f, 1f, 0f), new Vector3(0.6f, 0.6f, 0.6f));
            near.Tag = "Luggage";
            Box("Far", new Vector3(0.45f, 1f, 1.5f), new Vector3(1.2f, 1.2f, 0.6f));
        });

        // Before any physics step: the ray sees what the scene was built with.
        var screen = HeadlessHost.ScreenPointOf(new Vector3(0.45f, 1f, 0f));
        var ray = Camera.Main!.ScreenPointToRay(screen);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal("Near", hit.GameObject.Name);
        Assert.Equal("Luggage", hit.GameObject.Tag);
        Assert.NotNull(hit.Rigidbody);
        // Near is 0.6 deep and centred on z = 0, so its front face is at -0.3.
        Assert.InRange(hit.Point.Z, -0.31f, -0.29f);
        Assert.Equal(Vector3.Distance(ray.Origin, hit.Point), hit.Distance, 4);
        Assert.True(hit.Normal.Z < -0.9f);

        Assert.True(Physics.Raycast(ray, out var withTriggers, hitTriggers: true));
        Assert.Equal("Veil", withTriggers.GameObject.Name);
        Assert.Null(withTriggers.Rigidbody);

        // Stops 0.05 short of Near. The veil is within reach but is a trigger, so nothing is hit.
        Assert.False(Physics.Raycast(ray, out _, maxDistance: hit.Distance - 0.05f));

        // Above the pile the ray goes into the sky.
        var sky = Camera.Main!.ScreenPointToRay(new Vector2(540f, 1900f));
        Assert.False(Physics.Raycast(sky, out _));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_ray_sees_objects_made_moved_and_removed_in_the_same_frame()
    {
        var host = Host(() => Ground());
        host.RunFrames(2);
        var down = new Ray(new Vector3(3f, 10f, 0f), -Vector3.UnitY);

        // Centred at y = 1 and 2 high, so its top is at 2. No frame runs before the ray, so the
        // query has to find the new collider by itself.
        var post = StaticBox("Post", new Vector3(3f, 1f, 0f), new Vector3(0.5f, 2f, 0.5f));
        Assert.True(Physics.Raycast(down, out var hit));
        Assert.Equal("Post", hit.GameObject.Name);
        Assert.Equal(2f, hit.Point.Y, 3);

        host.RunFrames(1);
        // Raising the centre by 1 raises the top from 2 to 3. One frame runs before this is asked.
        post.Transform.Position = new Vector3(3f, 2f, 0f);
        host.RunFrames(1);
        Assert.True(Physics.Raycast(down, out hit));
        Assert.Equal(3f, hit.Point.Y, 3);

        GameObject.Destroy(post);
        // Again asked with no frame in between: the destroyed post must already be out of the
        // ray's way.
        Assert.True(Physics.Raycast(down, out hit));
        Assert.Equal("Ground", hit.GameObject.Name);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Flat_colliders_report_a_trigger_entry_once_to_both_objects_until_they_part()
    {
        PhysicsRecorder coin = null!, sweeper = null!;
        GameObject sweeperObject = null!;
        var host = Host(() =>
        {
            var c = new GameObject("Coin2D", ui: true);
            c.Transform.Position = new Vector3(500f, 900f, 0f);
            c.AddComponent<CircleCollider2D>().Radius = 40f;
            coin = Record(c);
            sweeperObject = new GameObject("Sweeper", ui: true);
            sweeperObject.Transform.Position = new Vector3(300f, 900f, 0f);
            var box = sweeperObject.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(100f, 300f);
            // The sweeper is not a trigger, yet both objects must hear the entry.
            box.IsTrigger = false;
            sweeper = Record(sweeperObject);
        });

        host.RunFrames(3);
        Assert.Empty(coin.Events);
        // The right edge starts at 350 and gains 20 a move: 450 after five, 470 after six. The
        // last four moves go deeper into the circle and must add no entry.
        for (int i = 0; i < 10; i++)
        {
            sweeperObject.Transform.Position += new Vector3(20f, 0f, 0f);
            host.RunFrames(1);
        }
        // The box's right edge passed the circle's left edge (460) in the sixth move and stayed across it.
        var enter = Assert.Single(coin.Of("enter2d"));
        Assert.Equal("Sweeper", enter.Other);
        Assert.Equal("Coin2D", Assert.Single(sweeper.Of("enter2d")).Other);

        // The left edge is now at 950, far beyond the circle's right edge at 540. Frames have to
        // run here for the parting to be noticed, or the return would not count as a second entry.
        sweeperObject.Transform.Position = new Vector3(1000f, 900f, 0f);
        host.RunFrames(2);
        sweeperObject.Transform.Position = new Vector3(500f, 900f, 0f);
        host.RunFrames(2);
        Assert.Equal(2, coin.Count("enter2d"));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Flat_boxes_turned_about_z_overlap_by_their_turned_outline()
    {
        PhysicsRecorder a = null!;
        GameObject bObject = null!;
        var host = Host(() =>
        {
            var ao = new GameObject("A", ui: true);
            ao.Transform.Position = new Vector3(0f, 0f, 0f);
            ao.Transform.EulerAngles = new Vector3(0f, 0f, 45f);
            ao.AddComponent<BoxCollider2D>().Size = new Vector2(100f, 100f);
            a = Record(ao);
            bObject = new GameObject("B", ui: true);
            bObject.AddComponent<BoxCollider2D>().Size = new Vector2(10f, 10f);
        });

        // The turned square reaches 70.7 along x; unturned it would reach 50.
        bObject.Transform.Position = new Vector3(70f, 0f, 0f);
        host.RunFrames(1);
        Assert.Single(a.Of("enter2d"));
        // B is now outside the turned square but still inside its upright bounding box, which
        // reaches 70.7 both ways. B's nearest corner is (48, 45), and 48 + 45 = 93 is beyond the
        // slanted edge at 70.7. A test by bounding boxes would see no parting, and the count below
        // would stay at 1.
        bObject.Transform.Position = new Vector3(53f, 50f, 0f);
        host.RunFrames(1);
        bObject.Transform.Position = new Vector3(70f, 0f, 0f);
        host.RunFrames(1);
        Assert.Equal(2, a.Count("enter2d"));
    }
}
