namespace Platform.Tests;

/// <summary>Young collections put between jobs: a due one waits for the running jobs, and new jobs wait for it.</summary>
public sealed class CollectionPacerTests
{
    // Only a guard against a hung test run: no figure here depends on how long anything takes.
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(60);

    private static void Until(Func<bool> condition)
    {
        var spin = new SpinWait();
        var end = DateTime.UtcNow + Hang;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "hung");
            spin.SpinOnce();
        }
    }

    /// <summary>A job on a thread of its own that runs until <paramref name="release"/> is set.</summary>
    private static Thread RunningJob(CollectionPacer pacer, ManualResetEventSlim release)
    {
        var running = new Thread(() =>
        {
            pacer.Enter();
            release.Wait();
            pacer.Exit();
        });
        running.Start();
        Until(() => pacer.Running == 1);
        return running;
    }

    /// <summary>Jobs on this thread that allocate until the pacer owes a collection (another test's collection restarts its count).</summary>
    private static void AllocateUntilDue(CollectionPacer pacer)
    {
        var keep = new List<byte[]>();
        for (int i = 0; i < 1000 && !pacer.Due; i++)
        {
            pacer.Enter();
            for (int k = 0; k < 8; k++) keep.Add(new byte[pacer.EveryBytes / 4]);
            pacer.Exit();
        }
        Assert.True(pacer.Due);
    }

    [Fact]
    public void A_due_collection_waits_for_the_jobs_still_running_and_holds_back_new_ones_until_it_has_run()
    {
        var pacer = new CollectionPacer(64 * 1024);
        using var release = new ManualResetEventSlim();
        bool lateEntered = false;
        int collectionsAtEntry = -1;
        var running = RunningJob(pacer, release);

        // Another job allocates past the limit and ends: the collection is owed, not run, while one job runs.
        var allocating = new Thread(() => AllocateUntilDue(pacer));
        allocating.Start();
        allocating.Join();
        Assert.Equal(0, pacer.Collections);

        var late = new Thread(() =>
        {
            pacer.Enter();
            collectionsAtEntry = pacer.Collections;
            Volatile.Write(ref lateEntered, true);
            pacer.Exit();
        });
        late.Start();
        Until(() => pacer.Waiting == 1);
        Assert.False(Volatile.Read(ref lateEntered));
        Assert.Equal(0, pacer.Collections);

        // The last running job ends: it runs the collection, and the held-back job goes on.
        release.Set();
        running.Join();
        late.Join();
        Assert.True(lateEntered);
        Assert.Equal(1, collectionsAtEntry);
        Assert.Equal(0, pacer.Running);
    }

    [Fact]
    public void A_job_run_inside_another_on_its_thread_is_not_held_back_and_the_collection_follows_the_outer_one()
    {
        var pacer = new CollectionPacer(64 * 1024);
        using var outerRuns = new ManualResetEventSlim();
        using var dueNow = new ManualResetEventSlim();
        int runningInside = -1, collectionsInside = -1;
        var outer = new Thread(() =>
        {
            pacer.Enter();
            outerRuns.Set();
            dueNow.Wait();
            // Held back here, the outer job could never end: the inner one is part of it.
            pacer.Enter();
            runningInside = pacer.Running;
            pacer.Exit();
            collectionsInside = pacer.Collections;
            pacer.Exit();
        });
        outer.Start();
        outerRuns.Wait();
        AllocateUntilDue(pacer);
        dueNow.Set();
        Assert.True(outer.Join(Hang));
        Assert.Equal(1, runningInside);
        Assert.Equal(0, collectionsInside);
        Assert.Equal(1, pacer.Collections);
        Assert.Equal(0, pacer.Running);
        Assert.Throws<InvalidOperationException>(pacer.Exit);
    }

    [Fact]
    public void Giving_back_is_skipped_while_a_job_runs_and_is_a_full_collection_once_none_does()
    {
        var pacer = new CollectionPacer(64 * 1024);
        using var release = new ManualResetEventSlim();
        var running = RunningJob(pacer, release);
        int full = GC.CollectionCount(2);
        pacer.GiveBack();
        Assert.Equal(0, pacer.Collections);

        release.Set();
        running.Join();
        int before = pacer.Collections;
        pacer.GiveBack();
        Assert.Equal(before + 1, pacer.Collections);
        Assert.True(GC.CollectionCount(2) > full);
    }
}
