using System.Numerics;
using Platform;

namespace Content.Autoplay;

/// <summary>
/// Finds an order of removals that clears a level, by trying candidates in headless trials: a beam search
/// that keeps the orders leaving the object lowest without riding a support down. The trials of one step
/// run on worker threads, each on an engine of its own; their results are taken in the candidates' order,
/// so the answer is the same whatever the number of threads or the order in which they finish.
/// </summary>
/// <remarks>
/// Outcomes are chaotic (a centimetre can flip one). A player's timing never matches a trial's, so for a
/// hint an order only counts when it also clears in most replays with the object nudged a little and
/// the waits between taps changed. The bot keeps to the trials' timing and sees exactly what they saw,
/// so it can take the first clear found (<see cref="Options.RobustReplays"/> 0).
/// </remarks>
public static class LevelSolver
{
    /// <param name="MaxTrials">Trials one search may run; then it returns the best clear it found, if any.</param>
    /// <param name="ReplayWaitFrames">Frames added to every wait between taps in the nudged replays: a player
    /// who takes a moment over each piece.</param>
    /// <param name="Workers">Threads that run trials (0: all cores but one).</param>
    /// <param name="Pacer">Puts the collector's young collections between the search's trials (see <see cref="CollectionPacer"/>);
    /// like the thread count, it does not change the answer.</param>
    public sealed record Options(int BeamWidth = 2, int MaxDepth = 10, int RobustReplays = 3, int MaxTrials = 400, int ReplayWaitFrames = 0,
        int Workers = 0, CollectionPacer? Pacer = null)
    {
        /// <summary>What decides the answer: the options without the thread count and the pacer.</summary>
        public Options Search => this with { Workers = 0, Pacer = null };
    }

    /// <param name="Trace">Where the object was before each tap of the plain (un-nudged) trial of the removals.</param>
    public sealed record Solution(IReadOnlyList<int> Removals, int RobustClears, int Replays, int Trials)
    {
        /// <summary>Clears in most nudged replays, or was not put to that test.</summary>
        public bool Robust => Replays == 0 || RobustClears * 2 > Replays;
        public IReadOnlyList<Vector3> Trace { get; init; } = Array.Empty<Vector3>();
    }

    private sealed record Node(List<int> Removals, TrialResult Result);

    /// <summary>All cores but one: the one left is the live game's.</summary>
    public static int DefaultWorkers => BackgroundWork.Threads;

    /// <summary>The luggage numbers of the level's pile, from a trial that removes nothing.</summary>
    public static IReadOnlyList<int> Pieces(LevelStart start) => Pieces(start, null);

    private static IReadOnlyList<int> Pieces(LevelStart start, CollectionPacer? pacer)
    {
        pacer?.Enter();
        try { return LevelTrials.Play(start, Array.Empty<int>(), stopAfterTaps: 0).Remaining; }
        finally
        {
            pacer?.Exit();
            // The layout's first trial makes the meshes of its new pieces for the shared cache: megabytes that stay.
            pacer?.GiveBack();
        }
    }

    public static Solution? FindClear(LevelStart start, Options? options = null) => FindClear(start, Pieces(start, options?.Pacer), options);

    /// <summary>
    /// Searches for removals that clear the level, continuing after the removals already made
    /// (the returned order starts with them). With <paramref name="firstChoices"/> the next removal is
    /// one of those pieces (for a hint: the ones a tap can reach now). The calling thread takes part.
    /// </summary>
    public static Solution? FindClear(LevelStart start, IReadOnlyList<int> pieces, Options? options = null, IReadOnlyList<int>? madeSoFar = null,
        IReadOnlyCollection<int>? firstChoices = null, TapSchedule? schedule = null, CancellationToken cancel = default)
    {
        options ??= new Options();
        int workers = options.Workers > 0 ? options.Workers : DefaultWorkers;
        var prefix = madeSoFar?.ToList() ?? new List<int>();
        int trials = 0;
        Solution? fallback = null;
        var beam = new List<Node> { new(prefix, new TrialResult(TrialOutcome.Undecided, float.MaxValue, pieces.Count, 0, 0, pieces)) };
        var seen = new HashSet<string>();
        for (int depth = prefix.Count; depth < options.MaxDepth + prefix.Count && beam.Count > 0; depth++)
        {
            // This step's candidates in a fixed order, within what is left of the budget.
            var candidates = new List<List<int>>();
            bool budgetHit = false;
            foreach (var node in beam)
            {
                foreach (int piece in node.Result.Remaining)
                {
                    if (node.Removals.Contains(piece)) continue;
                    if (depth == prefix.Count && firstChoices != null && !firstChoices.Contains(piece)) continue;
                    if (trials + candidates.Count >= options.MaxTrials) { budgetHit = true; break; }
                    var seq = new List<int>(node.Removals) { piece };
                    // The same set removed in another order usually ends the same; try one order per set.
                    string key = string.Join(",", seq.OrderBy(x => x)) + "|" + piece;
                    if (seen.Add(key)) candidates.Add(seq);
                }
                if (budgetHit) break;
            }

            var next = new List<Node>();
            Solution? found = null;
            // A candidate that clears has its nudged replays started by the worker that played it, right
            // after it: they run beside the other candidates (on whichever threads are free) instead of one
            // check after another once the results are taken.
            TrialRunner.InOrder(candidates.Count, workers, cancel, options.Pacer,
                (i, abandon) =>
                {
                    var r = LevelTrials.Play(start, candidates[i], schedule: schedule, abandon: abandon);
                    var check = r.Outcome == TrialOutcome.Cleared ? CheckRobust(start, candidates[i], options, 0, schedule, workers, abandon) : null;
                    return (r, check);
                },
                (i, job) =>
                {
                    var (r, check) = job;
                    trials++;
                    var seq = candidates[i];
                    if (r.Outcome == TrialOutcome.Failed) return true;
                    if (r.Outcome == TrialOutcome.Cleared)
                    {
                        var s = check! with { Trials = trials + check!.Replays, Trace = r.Trace };
                        trials = s.Trials;
                        if (s.Robust)
                        {
                            found = s;
                            return false;
                        }
                        if (fallback == null || s.RobustClears > fallback.RobustClears) fallback = s;
                        return true;
                    }
                    if (r.TapsMade == seq.Count) next.Add(new Node(seq, r));
                    return true;
                });
            if (found != null) return found;
            if (cancel.IsCancellationRequested || budgetHit) return fallback;
            beam = next.OrderBy(n => Score(n.Result)).ThenByDescending(n => n.Result.PiecesLeft).Take(options.BeamWidth).ToList();
        }
        return fallback;
    }

    /// <summary>
    /// The next removal of a careless player: the first piece whose removal, after those already made,
    /// breaks the object in a trial; else the first that leaves the level undecided; null when none is left.
    /// </summary>
    public static int? FindFailure(LevelStart start, IReadOnlyList<int> pieces, IReadOnlyList<int> madeSoFar)
    {
        int? undecided = null;
        foreach (int piece in pieces)
        {
            if (madeSoFar.Contains(piece)) continue;
            var removals = madeSoFar.Append(piece).ToList();
            var trial = LevelTrials.Play(start, removals);
            if (trial.Outcome == TrialOutcome.Failed) return piece;
            if (trial.Outcome == TrialOutcome.Undecided) undecided ??= piece;
        }
        return undecided;
    }

    /// <summary>Lower is better: the object near the ground, without having ridden a support far down.</summary>
    private static float Score(TrialResult r) => r.ObjectHeight + 3f * MathF.Max(0f, r.Ride - 0.25f);

    private static readonly (float Dx, int Wait)[] Nudges = { (0.01f, 0), (-0.01f, 7), (0.005f, 15), (-0.005f, 3), (0f, 11) };

    /// <param name="cancel">Stops the check early; its verdict is then incomplete and not to be used.</param>
    public static Solution CheckRobust(LevelStart start, IReadOnlyList<int> removals, Options options, int trials = 0, TapSchedule? schedule = null,
        int workers = 0, CancellationToken cancel = default)
    {
        int planned = Math.Min(options.RobustReplays, Nudges.Length);
        int clears = 0, played = 0;
        // Taken in order, stopping once a majority is won or out of reach: the rest cannot change the verdict.
        TrialRunner.InOrder(planned, workers > 0 ? workers : DefaultWorkers, cancel, options.Pacer,
            (i, abandon) => LevelTrials.Play(start, removals, Nudges[i].Dx, Nudges[i].Wait + options.ReplayWaitFrames, schedule: schedule,
                abandon: abandon).Outcome,
            (_, outcome) =>
            {
                played++;
                if (outcome == TrialOutcome.Cleared) clears++;
                return clears * 2 <= planned && (clears + planned - played) * 2 > planned;
            });
        return new Solution(removals, clears, played, trials + played);
    }
}

/// <summary>
/// Runs numbered jobs on worker threads and hands their results to one consumer in number order. Jobs
/// are taken in number order too, so once the consumer stops, no job after the ones already taken runs,
/// and those still running are abandoned: a run returns only when none of its jobs is running any more.
/// The calling thread works as well, so the work goes on even when no pool thread is free.
/// </summary>
public static class TrialRunner
{
    /// <param name="run">Runs job i; the token says the job's result is no longer wanted.</param>
    /// <param name="consume">Gets each result in order; false stops the run.</param>
    public static void InOrder<T>(int count, int workers, CancellationToken cancel, Func<int, CancellationToken, T> run, Func<int, T, bool> consume) =>
        InOrder(count, workers, cancel, null, run, consume);

    /// <param name="pacer">Each job is one of the pacer's: young collections fall between jobs.</param>
    public static void InOrder<T>(int count, int workers, CancellationToken cancel, CollectionPacer? pacer, Func<int, CancellationToken, T> run,
        Func<int, T, bool> consume)
    {
        if (count == 0) return;
        // Run inside one of the pacer's jobs (a clear's replays inside its trial): part of that job.
        if (pacer is { InJob: true }) pacer = null;
        var results = new T[count];
        var done = new bool[count];
        var failures = new Exception?[count];
        int nextJob = -1, running = 0;
        bool stop = false;
        var gate = new object();
        using var abandon = CancellationTokenSource.CreateLinkedTokenSource(cancel);

        bool TakeAndRun()
        {
            int i;
            lock (gate)
            {
                if (stop || cancel.IsCancellationRequested || nextJob + 1 >= count) return false;
                i = ++nextJob;
                running++;
            }
            T value = default!;
            Exception? error = null;
            pacer?.Enter();
            try { value = run(i, abandon.Token); }
            catch (Exception e) { error = e; }
            finally { pacer?.Exit(); }
            lock (gate)
            {
                results[i] = value;
                failures[i] = error;
                done[i] = true;
                running--;
                Monitor.PulseAll(gate);
            }
            return true;
        }

        int helpers = Math.Min(workers, count) - 1;
        for (int h = 0; h < helpers; h++)
            BackgroundWork.Post(() => { while (TakeAndRun()) { } });

        try
        {
            for (int i = 0; i < count; i++)
            {
                while (true)
                {
                    lock (gate) if (done[i]) break;
                    if (cancel.IsCancellationRequested) return;
                    // Nothing ready: work on the next job here rather than wait, or wait for a worker's.
                    if (!TakeAndRun())
                    {
                        lock (gate)
                        {
                            if (!done[i]) Monitor.Wait(gate, 50);
                        }
                    }
                }
                if (cancel.IsCancellationRequested) return;
                if (failures[i] is { } e) throw new AggregateException(e);
                if (!consume(i, results[i])) return;
            }
        }
        finally
        {
            // No job starts from now on; the ones running stop at their next frame, and their scenes are
            // garbage by the time this returns.
            lock (gate) stop = true;
            abandon.Cancel();
            lock (gate)
            {
                while (running > 0) Monitor.Wait(gate);
            }
        }
    }
}
