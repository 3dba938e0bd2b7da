/*
 * Compares physics scenes run on newly made worlds with the same scenes run on worlds kept from
 * earlier ones, by hashing the final poses of their bodies. RunAndLeave plays the scenes side by
 * side, takes the hashes and then leaves each scene, and the test checks hashes and world counts
 * after each run. The counts belong to the whole process, so they are compared with the number
 * alive at the start.
 */
using System.Numerics;
using static Platform.Tests.PhysicsKit;

namespace Platform.Tests;

/// <summary>The emptied worlds are shared by every thread: tests that count them run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SpareWorldCounts
{
    public const string Name = "Spare physics worlds";
}

[Collection(SpareWorldCounts.Name)]
public sealed class PhysicsSpareWorldTests
{
    /// <summary>A heap of boxes falling turned, one removed mid-way, in each of the scenes at once.</summary>
    private static ulong[] RunAndLeave(int scenes)
    {
        var hosts = new HeadlessHost[scenes];
        var pieces = new List<GameObject>[scenes];
        for (int s = 0; s < scenes; s++)
        {
            // The lambda captures this local, new in each pass; the loop variable s would be one
            // variable shared by all the lambdas.
            var mine = pieces[s] = new List<GameObject>();
            hosts[s] = Host(() =>
            {
                Ground();
                for (int i = 0; i < 10; i++)
                {
                    // Four boxes to a layer by integer division: i = 5 starts at (-0.3, 1.4, 0.2).
                    var b = Box($"B{i}", new Vector3((i % 4) * 0.7f - 1f, 0.6f + (i / 4) * 0.8f, (i % 3) * 0.1f), new Vector3(0.6f, 0.5f, 0.6f));
                    b.Transform.EulerAngles = new Vector3(i * 7f, i * 13f, i * 3f);
                    mine.Add(b);
                }
            });
        }
        for (int f = 0; f < 150; f++)
        {
            for (int s = 0; s < scenes; s++)
            {
                // The engines take turns on one thread, and the static Destroy call names no
                // scene, so the right engine must be current first.
                hosts[s].Engine.MakeCurrent();
                if (f == 60) GameObject.Destroy(pieces[s][3]);
                hosts[s].RunFrames(1);
            }
        }
        var hashes = new ulong[scenes];
        for (int s = 0; s < scenes; s++)
        {
            hosts[s].Engine.MakeCurrent();
            Assert.Empty(hosts[s].Errors);
            hashes[s] = PoseHash(hosts[s].Scene);
            // Leaving the scene gives its world back.
            hosts[s].RegisterScene("empty", () => { });
            hosts[s].LoadScene("empty");
        }
        return hashes;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Scenes_run_the_same_on_kept_worlds_and_on_new_ones_once_the_kept_ones_are_dropped(int scenes)
    {
        PhysicsWorld.DropSpareWorlds();
        int alive = PhysicsWorld.Worlds.Alive;
        var onNew = RunAndLeave(scenes);
        Assert.All(onNew, h => Assert.Equal(onNew[0], h));
        // As many kept as scenes ran at once.
        Assert.Equal((alive + scenes, scenes), PhysicsWorld.Worlds);

        // The second run must take its worlds from the kept ones: with three scenes the total
        // stays at alive + 3.
        Assert.Equal(onNew, RunAndLeave(scenes));
        Assert.Equal((alive + scenes, scenes), PhysicsWorld.Worlds);

        Assert.Equal(scenes, PhysicsWorld.DropSpareWorlds());
        Assert.Equal((alive, 0), PhysicsWorld.Worlds);
        Assert.Equal(0, PhysicsWorld.DropSpareWorlds());
        Assert.Equal(onNew, RunAndLeave(scenes));
        PhysicsWorld.DropSpareWorlds();
    }
}
