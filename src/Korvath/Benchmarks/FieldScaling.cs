using System.Numerics;
using Korvath.Engine.Hosting;
using Korvath.Engine.Objects;
using Korvath.Gameplay;

namespace Korvath.Benchmarks;

/// <summary>
/// The scaling parts (<c>living</c>, <c>ragdolls</c>, <c>shields</c>): the bare scaling stage, then the stage with
/// 1, 10, 50, 100 and 200 of one kind, each count on a freshly loaded stage, timed frame by frame. Living enemies
/// stand idling on a grid; ragdolls are the same enemies killed (as a shield's hit kills them) and left to lie for
/// the plan's rest frames (60 game seconds); shields are kept in flight from the middle of the stage, thrown at an
/// even rate over the warm-up frames and then a new one as soon as one ends. Prints count_N_us and count_N_p99_us for each count N.
/// </summary>
internal static class FieldScaling
{
    // A grid of 15 by 14 places 2 m apart in the middle of the 40 x 40 stage: room for the largest count.
    private const int Columns = 15;
    private const float Spacing = 2f;
    private static readonly Vector3 GridCorner = new(-14, 0, -12);
    private static readonly Vector3 ShieldSpawn = new(0, 1.2f, 0);

    public static ExitCode Run(LaunchOptions options, string contentRoot, BenchPlan plan)
    {
        var kind = options.BenchPart!;
        using var session = BenchParts.Open(options, contentRoot);
        if (session is null)
        {
            return ExitCode.CannotStart;
        }

        HeadlessHost NewHost() => new(contentRoot, session.DataFolder, [GameAssembly.Components]);
        using (var check = NewHost())
        {
            if (!BenchParts.CheckScene(check, BenchContent.ArenaBoot) || !BenchParts.CheckScene(check, BenchPlan.FieldScene))
            {
                return ExitCode.CannotStart;
            }
        }

        // The kind's code compiled optimised before any cell: ten of it, on a throwaway engine.
        Play(NewHost, kind, 10, plan, plan.ProcessWarmSeconds);
        foreach (var count in plan.Rows)
        {
            // Each cell on an engine of its own: the physics world keeps what earlier cells left in it (its pair
            // tables grow and stay grown), which would make a cell depend on the cells before it. A throwaway engine
            // plays the same count first, so the measured one runs optimised code and the same frames every time.
            Play(NewHost, kind, count, plan, plan.WarmSeconds);
            using var host = NewHost();
            var measured = Cell(host, kind, count, plan);
            var samples = HeadlessSpeed.Measure(host, plan.MeasuredFrames, measured.BeforeFrame, out var bytes);
            var present = measured.Present();
            if (present != count)
            {
                Console.Error.WriteLine($"Korvath: --bench-part {kind}: {present} of {count} were there when measured; the cell would measure something else");
                return ExitCode.CannotStart;
            }

            BenchParts.Print($"count_{count}_us", samples.MeanMicroseconds);
            BenchParts.Print($"count_{count}_p99_us", samples.P99Microseconds);
            BenchParts.Print($"count_{count}_bytes_per_frame", bytes / (double)samples.Count);
            if (BenchParts.EndedOn(host, BenchPlan.FieldScene) != ExitCode.Done)
            {
                return ExitCode.CannotStart;
            }
        }

        return ExitCode.Done;
    }

    /// <summary>Plays <paramref name="count"/> of <paramref name="kind"/> on a throwaway engine for <paramref name="seconds"/> of real time.</summary>
    private static void Play(Func<HeadlessHost> newHost, string kind, int count, BenchPlan plan, double seconds)
    {
        if (seconds <= 0)
        {
            return;
        }

        using var host = newHost();
        var cell = Cell(host, kind, count, plan with { WarmFrames = 0, RestFrames = 0 });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            cell.Frame();
        }
    }

    /// <summary>
    /// Loads the stage on a new engine, puts <paramref name="count"/> of <paramref name="kind"/> on it and readies
    /// them (the living warmed up, the ragdolls at rest, the shields under way), always the same frames.
    /// </summary>
    private static ReadyCell Cell(HeadlessHost host, string kind, int count, BenchPlan plan)
    {
        host.LoadScene(BenchContent.ArenaBoot);
        host.LoadScene(BenchPlan.FieldScene);
        switch (kind)
        {
            case BenchParts.Shields:
                var thrower = new ShieldThrower(host.Engine, count, ShieldSpawn);
                // Thrown at an even rate over the warm-up, as a player's throws come: all thrown in one frame, they
                // would fly and end together, and every few seconds a frame would throw most of them again at once,
                // each new shield's box then overlapping all the others made at the same spot in that frame.
                for (var i = 0; i < plan.WarmFrames; i++)
                {
                    thrower.KeepInFlight((int)Math.Ceiling((i + 1) * (double)count / plan.WarmFrames));
                    host.Step();
                }

                // Topped up as before every frame, each one must have taken its throw.
                return new ReadyCell(host, thrower.KeepInFlight, () =>
                {
                    thrower.KeepInFlight();
                    return thrower.CountFlying();
                });
            case BenchParts.Ragdolls:
                var dead = Place(host, count);
                // Their first moments (the health, the ragdoll's bodies) run in the next frame; a shield's hit comes after.
                host.Step();
                foreach (var enemy in dead)
                {
                    while (!enemy.IsDead)
                    {
                        enemy.GetHit();
                    }
                }

                Steps(host, plan.RestFrames);
                return new ReadyCell(host, null, () => HeadlessSpeed.DeadEnemies(host.Engine));
            default:
                var living = Place(host, count);
                Steps(host, plan.WarmFrames);
                return new ReadyCell(host, null, () => living.Count(e => e.IsAlive() && !e.IsDead));
        }
    }

    private static void Steps(HeadlessHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step();
        }
    }

    /// <summary>A cell ready to be timed: what runs before each frame, and how many of its kind are there.</summary>
    private sealed record ReadyCell(HeadlessHost Host, Action? BeforeFrame, Func<int> Present)
    {
        public void Frame()
        {
            BeforeFrame?.Invoke();
            Host.Step();
        }
    }

    private static List<Enemy> Place(HeadlessHost host, int count)
    {
        var template = host.Engine.Templates.Get("enemies/Enemy");
        var enemies = new List<Enemy>(count);
        for (var i = 0; i < count; i++)
        {
            var at = GridCorner + new Vector3(Spacing * (i % Columns), 0, Spacing * (i / Columns));
            enemies.Add(Component.Instantiate(template, at, Quaternion.Identity).GetComponent<Enemy>()!);
        }

        return enemies;
    }
}
