using System.Numerics;
using System.Runtime.CompilerServices;
using Xunit.Abstractions;
using static Platform.Tests.PhysicsKit;

namespace Platform.Tests;

public sealed class PhysicsReplayTests(ITestOutputHelper output)
{
    /// <summary>A tumbling heap: boxes dropped turned, a ball, a kinematic sweeper and one piece removed mid-way.</summary>
    private static (ulong Hash, string Log) RunScript(int boxes = 12)
    {
        var events = new List<(string, string)>();
        GameObject sweeper = null!;
        var pieces = new List<GameObject>();
        var host = Host(() =>
        {
            Ground();
            for (int i = 0; i < boxes; i++)
            {
                var b = Box($"B{i}", new Vector3((i % 4) * 0.7f - 1f, 0.6f + (i / 4) * 0.8f, (i % 3) * 0.1f),
                    new Vector3(0.6f, 0.5f, 0.6f), 1f + (i % 3) * 0.3f);
                b.Transform.EulerAngles = new Vector3(i * 7f, i * 13f, i * 3f);
                Record(b).Global = events;
                pieces.Add(b);
            }
            Record(Ball("Ball", new Vector3(0.2f, 4f, 0.1f))).Global = events;
            sweeper = StaticBox("Sweeper", new Vector3(-3f, 0.3f, 0f), new Vector3(0.4f, 0.6f, 2f));
            sweeper.AddComponent<Rigidbody>().IsKinematic = true;
        });

        for (int f = 0; f < 300; f++)
        {
            if (f is > 60 and < 200) sweeper.Transform.Position += new Vector3(0.015f, 0f, 0f);
            if (f == 120) GameObject.Destroy(pieces[5]);
            host.RunFrames(1);
        }
        Assert.Empty(host.Errors);
        return (PoseHash(host.Scene), string.Join(";", events.Select(e => $"{e.Item1}:{e.Item2}")));
    }

    [Fact]
    public void The_same_scripted_run_twice_gives_bit_identical_poses_and_the_same_callbacks_in_the_same_order()
    {
        var first = RunScript();
        var second = RunScript();
        Assert.Equal(first.Hash, second.Hash);
        Assert.Equal(first.Log, second.Log);
        Assert.Contains("start", first.Log);
        output.WriteLine($"pose hash {first.Hash:x16}, {first.Log.Split(';').Length} callbacks");
    }

    [Theory]
    [InlineData(12)]
    // Enough boxes in four columns for the contact buffer and the pair table to grow past a new world's room.
    [InlineData(80)]
    public void The_small_pair_table_and_buffers_give_the_same_run_as_the_default_ones(int boxes)
    {
        var small = RunScript(boxes);
        PairTableSize.Enabled = false;
        try
        {
            var full = RunScript(boxes);
            Assert.Equal(full.Hash, small.Hash);
            Assert.Equal(full.Log, small.Log);
        }
        finally
        {
            PairTableSize.Enabled = true;
        }
    }

    [Theory]
    [InlineData(3, WorldBuffers.Slots)]
    // The ground and a hundred boxes: the buffer doubles past its room once.
    [InlineData(100, 2 * WorldBuffers.Slots)]
    public void A_new_worlds_body_buffer_has_small_room_and_doubles_as_bodies_come(int boxes, int slots)
    {
        var host = Host(() =>
        {
            Ground();
            for (int i = 0; i < boxes; i++) Box($"K{i}", new Vector3(i % 10 * 0.6f - 3f, 0.3f + i / 10 * 0.55f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        });
        host.RunFrames(2);
        var world = host.Scene.Physics.JitterWorld!;
        Assert.Equal(slots, WorldBuffers.BodySlots(world));
        Assert.Equal((slots, slots, slots), WorldBuffers.SetSlots(world));
        Assert.Equal(boxes + 2, world.RigidBodies.Count); // with the ground and the world's null body
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_pair_table_and_the_contact_buffer_grow_when_a_scene_has_more_than_they_hold()
    {
        var boxes = new List<GameObject>();
        var host = Host(() =>
        {
            Ground();
            for (int i = 0; i < 400; i++)
                boxes.Add(Box($"H{i}", new Vector3(i % 20 * 0.52f - 5f, 0.3f + i / 200 * 0.55f, i / 20 % 10 * 0.52f - 2.5f),
                    new Vector3(0.5f, 0.5f, 0.5f)));
        });
        host.RunFrames(1);
        var world = host.Scene.Physics.JitterWorld!;
        Assert.Equal(PairTableSize.Slots, PairTableSize.SlotCount(world));
        long contactBytes = WorldBuffers.ContactBytes(world);
        Assert.True(contactBytes > 0);
        host.RunSeconds(1.5);
        Assert.True(PairTableSize.SlotCount(world) > PairTableSize.Slots);
        // 400 boxes resting on the ground and on each other: far more contacts than a new world's room.
        Assert.True(WorldBuffers.ContactBytes(world) > contactBytes, $"{WorldBuffers.ContactBytes(world)} bytes");
        // Nothing fell through the ground or into another box: the upper layer still rests on the lower.
        Assert.All(boxes.Take(200), b => Assert.InRange(b.Transform.Position.Y, 0.2f, 0.3f));
        Assert.All(boxes.Skip(200), b => Assert.InRange(b.Transform.Position.Y, 0.7f, 0.8f));
        Assert.Empty(host.Errors);
    }

    /// <summary>A scene of falling boxes run for a few frames and shut down; only a weak reference to it is left.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference RunAndShutDown()
    {
        var host = Host(() =>
        {
            Ground();
            for (int i = 0; i < 6; i++) Box($"F{i}", new Vector3(i * 0.7f - 2f, 1f + i * 0.3f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        });
        host.RunFrames(10);
        var scene = new WeakReference(host.Scene);
        host.Engine.Shutdown();
        Engine.SetCurrent(null);
        return scene;
    }

    [Fact]
    public void A_scene_shut_down_is_not_kept_alive_by_the_world_its_thread_keeps()
    {
        // The first run leaves this thread a kept world; the second scene is built in it and must go with its shutdown.
        RunAndShutDown();
        var scene = RunAndShutDown();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(scene.IsAlive);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference RunPileAndShutDown(int boxes, out int youngCollections)
    {
        int before = GC.CollectionCount(0);
        var host = Host(() =>
        {
            Ground();
            for (int i = 0; i < boxes; i++)
                Box($"P{i}", new Vector3((i % 5) * 0.52f - 1f, 0.3f + (i / 5) * 0.52f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        });
        host.RunFrames(30);
        var scene = new WeakReference(host.Scene);
        host.Engine.Shutdown();
        Engine.SetCurrent(null);
        youngCollections = GC.CollectionCount(0) - before;
        return scene;
    }

    [Fact]
    public void A_scene_shut_down_is_gone_after_a_young_collection_though_its_kept_world_grew_for_it()
    {
        // The kept world's sets are old by the second scene, which outgrows them: the arrays they leave behind
        // still point at the scene's bodies, and only a full collection looks at them. The bodies must not lead
        // back to the scene. A collection inside the scene's run (another test's) would age it: tried again then.
        bool decided = false, gone = false;
        var thread = new Thread(() =>
        {
            for (int attempt = 0; attempt < 5 && !decided; attempt++)
            {
                RunPileAndShutDown(5, out _);
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                var scene = RunPileAndShutDown(40, out int during);
                if (during > 0) continue;
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
                (decided, gone) = (true, !scene.IsAlive);
            }
        });
        thread.Start();
        thread.Join();
        Assert.True(decided, "every attempt saw a collection while its scene ran");
        Assert.True(gone);
    }

    [Fact]
    public void A_pile_of_twenty_boxes_left_alone_for_a_minute_stays_put()
    {
        // Four columns of five pieces, the columns 1 cm apart, like a luggage pile seen from the camera.
        var boxes = new List<GameObject>();
        var host = Host(() =>
        {
            Ground();
            for (int col = 0; col < 4; col++)
                for (int row = 0; row < 5; row++)
                    boxes.Add(Box($"P{col}{row}", new Vector3(col * 0.91f, 0.25f + row * 0.5f, 0f),
                        new Vector3(0.9f, 0.5f, 0.6f), 1.5f));
        });

        host.RunSeconds(1.0);
        var settled = boxes.Select(b => b.Transform.Position).ToList();
        host.RunSeconds(60.0);
        float drift = boxes.Select((b, i) => Vector3.Distance(b.Transform.Position, settled[i])).Max();
        float fromStart = boxes.Select((b, i) =>
            Vector3.Distance(b.Transform.Position, new Vector3(i / 5 * 0.91f, 0.25f + i % 5 * 0.5f, 0f))).Max();
        output.WriteLine($"largest drift from 1 s to 61 s: {drift * 100f:F3} cm; from the start: {fromStart * 100f:F2} cm");
        Assert.True(drift < 0.01f, $"drift {drift}");
        Assert.True(fromStart < 0.05f, $"from start {fromStart}");
        Assert.All(boxes, b => Assert.True(b.GetComponent<Rigidbody>()!.IsSleeping));
    }
}
