using System.Numerics;

namespace Content.Autoplay;

/// <summary>
/// Finds an order of removals that clears a level, by trying candidates in headless trials: a beam search
/// that keeps the orders leaving the object lowest without riding a support down.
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
    public sealed record Options(int BeamWidth = 2, int MaxDepth = 10, int RobustReplays = 3, int MaxTrials = 400, int ReplayWaitFrames = 0);

    /// <param name="Trace">Where the object was before each tap of the plain (un-nudged) trial of the removals.</param>
    public sealed record Solution(IReadOnlyList<int> Removals, int RobustClears, int Replays, int Trials)
    {
        /// <summary>Clears in most nudged replays, or was not put to that test.</summary>
        public bool Robust => Replays == 0 || RobustClears * 2 > Replays;
        public IReadOnlyList<Vector3> Trace { get; init; } = Array.Empty<Vector3>();
    }

    private sealed record Node(List<int> Removals, TrialResult Result);

    /// <summary>The luggage numbers of the level's pile, from a trial that removes nothing.</summary>
    public static IReadOnlyList<int> Pieces(LevelStart start) => LevelTrials.Play(start, Array.Empty<int>(), stopAfterTaps: 0).Remaining;

    public static Solution? FindClear(LevelStart start, Options? options = null) => FindClear(start, Pieces(start), options);

    /// <summary>
    /// Searches for removals that clear the level, continuing after the removals already made
    /// (the returned order starts with them). With <paramref name="firstChoices"/> the next removal is
    /// one of those pieces (for a hint: the ones a tap can reach now).
    /// </summary>
    public static Solution? FindClear(LevelStart start, IReadOnlyList<int> pieces, Options? options = null, IReadOnlyList<int>? madeSoFar = null,
        IReadOnlyCollection<int>? firstChoices = null, TapSchedule? schedule = null)
    {
        var search = new Search(start, pieces, options, madeSoFar, firstChoices, schedule);
        while (search.Step()) { }
        return search.Result;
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

    /// <summary>
    /// The same search, a trial at a time, so that a running game can spread it over its frames (trials
    /// put the game's statics back after each one). <see cref="Result"/> holds once <see cref="Step"/>
    /// has returned false.
    /// </summary>
    public sealed class Search
    {
        private readonly IEnumerator<int> _steps;

        /// <param name="schedule">When the removals made so far were made (see <see cref="TapSchedule"/>).</param>
        public Search(LevelStart start, IReadOnlyList<int> pieces, Options? options = null, IReadOnlyList<int>? madeSoFar = null,
            IReadOnlyCollection<int>? firstChoices = null, TapSchedule? schedule = null)
        {
            _steps = Run(start, pieces, options ?? new Options(), madeSoFar?.ToList() ?? new List<int>(), firstChoices, schedule).GetEnumerator();
        }

        public Solution? Result { get; private set; }
        public bool Done { get; private set; }
        public int Trials { get; private set; }

        /// <summary>Runs the next trial; false when the search is over.</summary>
        public bool Step()
        {
            if (Done) return false;
            if (_steps.MoveNext()) return true;
            Done = true;
            return false;
        }

        private IEnumerable<int> Run(LevelStart start, IReadOnlyList<int> pieces, Options options, List<int> prefix, IReadOnlyCollection<int>? firstChoices,
            TapSchedule? schedule)
        {
            Solution? fallback = null;
            var beam = new List<Node> { new(prefix, new TrialResult(TrialOutcome.Undecided, float.MaxValue, pieces.Count, 0, 0, pieces)) };
            var seen = new HashSet<string>();
            for (int depth = prefix.Count; depth < options.MaxDepth + prefix.Count && beam.Count > 0; depth++)
            {
                var next = new List<Node>();
                foreach (var node in beam)
                {
                    foreach (int piece in node.Result.Remaining)
                    {
                        if (node.Removals.Contains(piece)) continue;
                        if (depth == prefix.Count && firstChoices != null && !firstChoices.Contains(piece)) continue;
                        if (Trials >= options.MaxTrials)
                        {
                            Result = fallback;
                            yield break;
                        }
                        var seq = new List<int>(node.Removals) { piece };
                        // The same set removed in another order usually ends the same; try one order per set.
                        string key = string.Join(",", seq.OrderBy(x => x)) + "|" + piece;
                        if (!seen.Add(key)) continue;
                        var r = LevelTrials.Play(start, seq, schedule: schedule);
                        Trials++;
                        yield return Trials;
                        if (r.Outcome == TrialOutcome.Failed) continue;
                        if (r.Outcome == TrialOutcome.Cleared)
                        {
                            var s = CheckRobust(start, seq, options, Trials, schedule) with { Trace = r.Trace };
                            Trials = s.Trials;
                            if (s.Replays > 0) yield return Trials;
                            if (s.Robust)
                            {
                                Result = s;
                                yield break;
                            }
                            if (fallback == null || s.RobustClears > fallback.RobustClears) fallback = s;
                            continue;
                        }
                        if (r.TapsMade < seq.Count) continue;
                        next.Add(new Node(seq, r));
                    }
                }
                beam = next.OrderBy(n => Score(n.Result)).ThenByDescending(n => n.Result.PiecesLeft).Take(options.BeamWidth).ToList();
            }
            Result = fallback;
        }
    }

    /// <summary>Lower is better: the object near the ground, without having ridden a support far down.</summary>
    private static float Score(TrialResult r) => r.ObjectHeight + 3f * MathF.Max(0f, r.Ride - 0.25f);

    public static Solution CheckRobust(LevelStart start, IReadOnlyList<int> removals, Options options, int trials = 0, TapSchedule? schedule = null)
    {
        var nudges = new (float Dx, int Wait)[] { (0.01f, 0), (-0.01f, 7), (0.005f, 15), (-0.005f, 3), (0f, 11) };
        int planned = Math.Min(options.RobustReplays, nudges.Length);
        int clears = 0, played = 0;
        // Stops once a majority is won or out of reach: the rest cannot change the verdict.
        while (played < planned && clears * 2 <= planned && (clears + planned - played) * 2 > planned)
        {
            var (dx, wait) = nudges[played++];
            if (LevelTrials.Play(start, removals, dx, wait + options.ReplayWaitFrames, schedule: schedule).Outcome == TrialOutcome.Cleared) clears++;
        }
        return new Solution(removals, clears, played, trials + played);
    }
}
