using System.Numerics;
using Korvath.Engine.Hosting;
using Korvath.Engine.Objects;
using Korvath.Gameplay;

namespace Korvath.Benchmarks;

/// <summary>
/// The scaling parts (<c>living</c>, <c>ragdolls</c>, <c>shields</c>): the bare scaling stage, then the stage with
/// 1, 10, 50, 100 and 200 of one kind, each count on a freshly loaded stage, timed frame by frame. Living enemies
/// stand idling on a grid; ragdolls are the same enemies killed (as a shield's hit kills them) and left to lie for
/// the plan's rest frames (60 game seconds); shields are kept in flight from the middle of the stage, a new one
/// thrown as soon as one ends. Prints count_N_us and count_N_p99_us for each count N.
/// </summary>
internal static class FieldScaling
{
    // A grid of 15 by 14 places 2 m apart in the middle of the 40 x 40 stage: room for the largest count.
    private const int Columns = 15;
    private const float Spacing = 2f;
    private static readonly Vector3 GridCorner = new(-14, 0, -12);
    private static readonly Vector3 ShieldSpawn = new(0, 1.2f, 0);

    public static int Run(LaunchOptions options, string contentRoot, BenchPlan plan)
    {
        var kind = options.BenchPart!;
        using var session = BenchParts.Open(options, contentRoot);
        if (session is null)
        {
            return ExitCode.CannotStart;
        }

        using var host = new HeadlessHost(contentRoot, session.DataFolder, [typeof(Program).Assembly]);
        if (!BenchParts.CheckScene(host, BenchContent.ArenaBoot) || !BenchParts.CheckScene(host, BenchPlan.FieldScene))
        {
            return ExitCode.CannotStart;
        }

        host.LoadScene(BenchContent.ArenaBoot);
        foreach (var count in plan.Rows)
        {
            host.LoadScene(BenchPlan.FieldScene);
            var (samples, bytes, present) = Cell(host, kind, count, plan);
            if (present != count)
            {
                Console.Error.WriteLine($"Korvath: --bench-part {kind}: {present} of {count} were there when measured; the cell would measure something else");
                return ExitCode.CannotStart;
            }

            BenchParts.Print($"count_{count}_us", samples.MeanMicroseconds);
            BenchParts.Print($"count_{count}_p99_us", samples.P99Microseconds);
            BenchParts.Print($"count_{count}_bytes_per_frame", bytes / (double)samples.Count);
        }

        return BenchParts.EndedOn(host, BenchPlan.FieldScene);
    }

    /// <summary>Puts <paramref name="count"/> of <paramref name="kind"/> on the loaded stage, readies them, and times the plan's frames.</summary>
    private static (FrameSamples Samples, long Bytes, int Present) Cell(HeadlessHost host, string kind, int count, BenchPlan plan) => kind switch
    {
        BenchParts.Shields => Shields(host, count, plan),
        BenchParts.Ragdolls => Ragdolls(host, count, plan),
        _ => Living(host, count, plan),
    };

    private static (FrameSamples Samples, long Bytes, int Present) Living(HeadlessHost host, int count, BenchPlan plan)
    {
        var enemies = Place(host, count);
        HeadlessSpeed.WarmUp(host, plan.WarmFrames, plan.WarmSeconds, null);
        var samples = HeadlessSpeed.Measure(host, plan.MeasuredFrames, null, out var bytes);
        return (samples, bytes, enemies.Count(e => e.IsAlive() && !e._isDead));
    }

    private static (FrameSamples Samples, long Bytes, int Present) Ragdolls(HeadlessHost host, int count, BenchPlan plan)
    {
        var enemies = Place(host, count);
        // Their first moments (the health, the ragdoll's bodies) run in the next frame; a shield's hit comes after.
        host.Step();
        foreach (var enemy in enemies)
        {
            while (!enemy._isDead)
            {
                enemy.GetHit();
            }
        }

        HeadlessSpeed.WarmUp(host, plan.RestFrames, plan.WarmSeconds, null);
        var samples = HeadlessSpeed.Measure(host, plan.MeasuredFrames, null, out var bytes);
        return (samples, bytes, HeadlessSpeed.DeadEnemies());
    }

    private static (FrameSamples Samples, long Bytes, int Present) Shields(HeadlessHost host, int count, BenchPlan plan)
    {
        var thrower = new ShieldThrower(host.Engine, count, ShieldSpawn);
        HeadlessSpeed.WarmUp(host, plan.WarmFrames, plan.WarmSeconds, thrower.KeepInFlight);
        var samples = HeadlessSpeed.Measure(host, plan.MeasuredFrames, thrower.KeepInFlight, out var bytes);
        // Topped up as before every frame: each one must have taken its throw.
        thrower.KeepInFlight();
        return (samples, bytes, thrower.CountFlying());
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
