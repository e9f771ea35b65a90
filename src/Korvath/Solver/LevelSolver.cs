using System.Numerics;

namespace Korvath.Solver;

/// <summary>How the search for one level ended.</summary>
/// <param name="Budget">The throws the level gives (the HUD's icons at the start).</param>
/// <param name="Aims">The winning throws' pixels, or the most successful throws tried when not won.</param>
/// <param name="Best">The play of <paramref name="Aims"/>.</param>
/// <param name="Tried">Plays the search ran.</param>
internal sealed record SolveResult(string Level, int Budget, IReadOnlyList<Vector2> Aims, TrialResult Best, int Tried);

/// <summary>The level as a player first meets it: random first throws, and how many of them win or kill.</summary>
internal sealed record Difficulty(int Samples, int Wins, int Kills)
{
    public double WinShare => Samples == 0 ? 0 : (double)Wins / Samples;

    public double KillShare => Samples == 0 ? 0 : (double)Kills / Samples;
}

/// <summary>
/// Searches throws that win a level, fewest throws first: every throw of a coarse ring of aim pixels, a finer look
/// round the throws that killed the most, then the same again after the best few of them, up to the level's budget.
/// Each candidate is a whole new play from the level's start (<see cref="Trial"/>), so what it finds is a script
/// that replays as it was found.
/// </summary>
internal sealed class LevelSolver(Trial trial)
{
    /// <summary>Aim points of the coarse pass, evenly round the ring (about 16 pixels apart).</summary>
    public const int CoarsePoints = 144;

    /// <summary>Plays kept to build the next throw on.</summary>
    public const int Beam = 3;

    // The finer look: this many of the best throws, each with these offsets along the ring (pixels).
    private const int Refined = 6;
    private static readonly float[] FineOffsets = [-8f, -6f, -4f, -2f, 2f, 4f, 6f, 8f];

    public Trial Trial { get; } = trial;

    public SolveResult Solve(string level)
    {
        var tried = 0;
        var start = Trial.Play(level, []);
        tried++;
        var budget = start.Budget;
        var coarse = AimRing.Even(CoarsePoints).ToArray();

        var beam = new List<(float[] Path, TrialResult Result)> { ([], start) };
        (float[] Path, TrialResult Result) best = ([], start);
        var lastGain = 0;
        for (var depth = 1; depth <= budget; depth++)
        {
            var scored = new List<(float[] Path, TrialResult Result)>();
            foreach (var (prefix, before) in beam)
            {
                // The same throw again comes first: an enemy that takes two hits, or one that walked into the way,
                // is often met where the last throw went.
                IEnumerable<float> next = prefix.Length > 0 ? [prefix[^1], .. coarse] : coarse;
                foreach (var c in next)
                {
                    float[] path = [.. prefix, c];
                    var r = Trial.Play(level, Pixels(path));
                    tried++;
                    if (r.ThrowsMade < path.Length)
                    {
                        continue;
                    }

                    if (r.Won)
                    {
                        return new SolveResult(level, budget, Pixels(path), r, tried);
                    }

                    // A throw that kills nothing may still have hit an enemy that takes more than one hit.
                    if (r.Kills >= before.Kills)
                    {
                        scored.Add((path, r));
                    }
                }
            }

            // Round the throws that killed most, a finer look: a ricochet that just missed often wins a few pixels on.
            var top = scored.Where(s => s.Result.Kills > 0).OrderByDescending(s => s.Result.Kills).Take(Refined).ToList();
            foreach (var (path, _) in top)
            {
                foreach (var o in FineOffsets)
                {
                    var fine = path.ToArray();
                    fine[^1] += o;
                    var r = Trial.Play(level, Pixels(fine));
                    tried++;
                    if (r.ThrowsMade < fine.Length)
                    {
                        continue;
                    }

                    if (r.Won)
                    {
                        return new SolveResult(level, budget, Pixels(fine), r, tried);
                    }

                    scored.Add((fine, r));
                }
            }

            if (scored.Count == 0)
            {
                break;
            }

            beam = scored.OrderByDescending(s => s.Result.Kills).Take(Beam).ToList();
            if (beam[0].Result.Kills > best.Result.Kills)
            {
                best = beam[0];
                lastGain = depth;
            }
            else if (depth - lastGain >= 2)
            {
                // Two throws in a row felled nobody: a second hit on a tough enemy would have shown by now.
                break;
            }
        }

        return new SolveResult(level, budget, Pixels(best.Path), best.Result, tried);
    }

    /// <summary>
    /// <paramref name="samples"/> first throws at random points of the ring (seeded, so every run measures the same
    /// throws); a point that throws nothing is drawn again.
    /// </summary>
    public Difficulty Measure(string level, int samples, int seed = 1)
    {
        var random = new Random(seed);
        int wins = 0, kills = 0, done = 0;
        for (var i = 0; i < samples; i++)
        {
            for (var attempt = 0; attempt < 10; attempt++)
            {
                var aim = AimRing.At((float)(random.NextDouble() * AimRing.Length));
                var r = Trial.Play(level, [aim]);
                if (r.ThrowsMade == 0)
                {
                    continue;
                }

                done++;
                wins += r.Won ? 1 : 0;
                kills += r.Kills > 0 ? 1 : 0;
                break;
            }
        }

        return new Difficulty(done, wins, kills);
    }

    private static Vector2[] Pixels(float[] path) => [.. path.Select(AimRing.At)];
}
