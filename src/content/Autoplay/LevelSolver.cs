namespace Content.Autoplay;

/// <summary>
/// Finds an order of removals that clears a level, by trying candidates in headless trials. Outcomes
/// are chaotic (a centimetre can flip one), so an order only counts when it also clears in most replays
/// with the object nudged a little and the waits between taps changed.
/// </summary>
public static class LevelSolver
{
    public sealed record Options(int BeamWidth = 2, int MaxDepth = 10, int RobustReplays = 3);

    public sealed record Solution(IReadOnlyList<int> Removals, int RobustClears, int Replays, int Trials)
    {
        public bool Robust => RobustClears * 2 > Replays;
    }

    private sealed record Node(List<int> Removals, TrialResult Result);

    /// <summary>The luggage numbers of the level's pile, from a trial that removes nothing.</summary>
    public static IReadOnlyList<int> Pieces(LevelStart start) => LevelTrials.Play(start, Array.Empty<int>(), stopAfterTaps: 0).Remaining;

    public static Solution? FindClear(LevelStart start, Options? options = null) => FindClear(start, Pieces(start), options);

    /// <summary>
    /// Searches for removals that clear the level, continuing after the removals already made
    /// (the returned order starts with them).
    /// </summary>
    public static Solution? FindClear(LevelStart start, IReadOnlyList<int> pieces, Options? options = null, IReadOnlyList<int>? madeSoFar = null)
    {
        options ??= new Options();
        int trials = 0;
        Solution? fallback = null;
        var prefix = madeSoFar?.ToList() ?? new List<int>();
        var beam = new List<Node> { new(prefix, new TrialResult(TrialOutcome.Undecided, float.MaxValue, pieces.Count, 0, 0, pieces)) };
        var seen = new HashSet<string>();
        for (int depth = prefix.Count; depth < options.MaxDepth + prefix.Count && beam.Count > 0; depth++)
        {
            var next = new List<Node>();
            foreach (var node in beam)
            {
                foreach (int piece in pieces)
                {
                    if (node.Removals.Contains(piece)) continue;
                    var seq = new List<int>(node.Removals) { piece };
                    // The same set removed in another order usually ends the same; try one order per set.
                    string key = string.Join(",", seq.OrderBy(x => x)) + "|" + piece;
                    if (!seen.Add(key)) continue;
                    var r = LevelTrials.Play(start, seq);
                    trials++;
                    if (r.Outcome == TrialOutcome.Failed) continue;
                    if (r.Outcome == TrialOutcome.Cleared)
                    {
                        var s = CheckRobust(start, seq, options, trials);
                        if (s.Robust) return s;
                        fallback ??= s;
                        continue;
                    }
                    if (r.TapsMade < seq.Count) continue;
                    next.Add(new Node(seq, r));
                }
            }
            beam = next.OrderBy(n => Score(n.Result)).ThenByDescending(n => n.Result.PiecesLeft).Take(options.BeamWidth).ToList();
        }
        return fallback;
    }

    /// <summary>Lower is better: the object near the ground, without having ridden a support far down.</summary>
    private static float Score(TrialResult r) => r.ObjectHeight + 3f * MathF.Max(0f, r.Ride - 0.25f);

    public static Solution CheckRobust(LevelStart start, IReadOnlyList<int> removals, Options options, int trials = 0)
    {
        int clears = 0;
        var nudges = new (float Dx, int Wait)[] { (0.01f, 0), (-0.01f, 7), (0.005f, 15), (-0.005f, 3), (0f, 11) };
        int n = Math.Min(options.RobustReplays, nudges.Length);
        for (int i = 0; i < n; i++)
            if (LevelTrials.Play(start, removals, nudges[i].Dx, nudges[i].Wait).Outcome == TrialOutcome.Cleared) clears++;
        return new Solution(removals, clears, n, trials + n);
    }
}
