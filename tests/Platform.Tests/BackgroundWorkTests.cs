namespace Platform.Tests;

public class BackgroundWorkTests
{
    // Only a guard against a hung test run: no figure here depends on how long anything takes.
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(60);

    /// <summary>Posts jobs that all wait at one gate, opened once every job is posted.</summary>
    private static (int ran, int threads) PostHeldJobs(int limit, int jobs)
    {
        var crew = new WorkCrew("test crew", () => limit);
        using var gate = new ManualResetEventSlim(false);
        using var done = new CountdownEvent(jobs);
        for (int i = 0; i < jobs; i++)
            crew.Add(() =>
            {
                gate.Wait();
                done.Signal();
            });
        int threads = crew.Started;
        gate.Set();
        Assert.True(done.Wait(Hang));
        return (jobs - done.CurrentCount, threads);
    }

    [Theory]
    [InlineData(4, 1, 1)]
    [InlineData(4, 2, 2)]
    [InlineData(4, 6, 4)]
    [InlineData(1, 3, 1)]
    [InlineData(14, 40, 14)]
    public void Threads_are_started_as_jobs_need_them_up_to_the_limit_and_every_job_runs(int limit, int jobs, int threads)
    {
        var (ran, started) = PostHeldJobs(limit, jobs);
        Assert.Equal(jobs, ran);
        Assert.Equal(threads, started);
    }

    [Fact]
    public void Jobs_posted_from_many_threads_while_threads_are_still_starting_all_run()
    {
        var crew = new WorkCrew("test crew", () => 6);
        const int posters = 8, each = 250;
        int ran = 0;
        using var done = new CountdownEvent(posters * each);
        using var go = new ManualResetEventSlim(false);
        var threads = Enumerable.Range(0, posters).Select(_ => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < each; i++)
                crew.Add(() =>
                {
                    Interlocked.Increment(ref ran);
                    done.Signal();
                });
        })).ToList();
        threads.ForEach(t => t.Start());
        go.Set();
        threads.ForEach(t => t.Join());
        Assert.True(done.Wait(Hang));
        Assert.Equal(posters * each, ran);
        Assert.InRange(crew.Started, 1, 6);
    }

    [Fact]
    public void Jobs_one_after_another_reuse_the_threads_already_started()
    {
        var crew = new WorkCrew("test crew", () => int.MaxValue);
        var ids = new HashSet<int>();
        for (int i = 0; i < 20; i++)
        {
            using var done = new ManualResetEventSlim(false);
            crew.Add(() =>
            {
                lock (ids) ids.Add(Environment.CurrentManagedThreadId);
                done.Set();
            });
            Assert.True(done.Wait(Hang));
        }
        // A job posted as the last one ends may find that thread not yet free and start a second one; never more.
        Assert.InRange(crew.Started, 1, 2);
        Assert.InRange(ids.Count, 1, 2);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 5)]
    [InlineData(3, 7)]
    public void A_job_that_throws_does_not_stop_the_jobs_after_it(int limit, int throwing)
    {
        var crew = new WorkCrew("test crew", () => limit);
        const int good = 10;
        using var done = new CountdownEvent(good);
        // More throwing jobs than threads: if a throw ended its thread, no thread would be left for the rest.
        for (int i = 0; i < throwing; i++) crew.Add(() => throw new InvalidOperationException("test job"));
        for (int i = 0; i < good; i++) crew.Add(() => done.Signal());
        Assert.True(done.Wait(Hang));
        Assert.InRange(crew.Started, 1, limit);
    }

    [Fact]
    public void A_kept_thread_starts_its_next_job_with_no_engine_current()
    {
        var crew = new WorkCrew("test crew", () => 1);
        Engine? seen = null, made = null;
        using var first = new ManualResetEventSlim(false);
        using var second = new ManualResetEventSlim(false);
        crew.Add(() =>
        {
            // A new engine is current on the thread that makes it.
            made = new Engine(seed: 1);
            first.Set();
        });
        crew.Add(() =>
        {
            seen = Engine.Current;
            second.Set();
        });
        Assert.True(first.Wait(Hang) && second.Wait(Hang));
        Assert.NotNull(made);
        Assert.Null(seen);
    }

    [Fact]
    public async Task Searches_run_at_once_on_threads_of_their_own_and_give_back_their_result_or_fault()
    {
        // Two searches that each wait for the other: run one after the other on one thread, they would never end.
        using var meet = new Barrier(2);
        var a = BackgroundWork.Run(() => meet.SignalAndWait(Hang) ? 1 : -1);
        var b = BackgroundWork.Run(() => meet.SignalAndWait(Hang) ? 2 : -2);
        Assert.Equal(new[] { 1, 2 }, await Task.WhenAll(a, b));
        var failed = BackgroundWork.Run<int>(() => throw new InvalidOperationException("search fault"));
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => failed);
        Assert.Equal("search fault", e.Message);
        Assert.Equal(7, await BackgroundWork.Run(() => 7));
    }
}
