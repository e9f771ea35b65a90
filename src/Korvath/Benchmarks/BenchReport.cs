using System.Globalization;

namespace Korvath.Benchmarks;

/// <summary>One figure of the report: its value as printed, its goal, and whether the goal was met (null: no goal, or no value).</summary>
internal sealed record Figure(string Name, string Value, string Goal, bool? Met)
{
    public string Line => $"{Name}: {Value}";
}

/// <summary>One cell of the scaling table: mean and 99th-percentile frame time, medians over the rounds.</summary>
internal sealed record ScalingCell(double MeanMicroseconds, double P99Microseconds, double BytesPerFrame);

/// <summary>What the solver and the allocation replay measured on one level.</summary>
internal sealed record LevelRow(string Level, bool Won, long SolverFrames, double SolverSeconds, double? BytesPerFrame, double? FirstPlayBytesPerFrame, int? ReplayFrames);

/// <summary>Everything one run of the report measured, as printed and as written to performance.md.</summary>
internal sealed class BenchReport(BenchPlan plan)
{
    public BenchPlan Plan { get; } = plan;

    public DateTime StartedUtc { get; init; } = DateTime.UtcNow;

    public TimeSpan Duration { get; set; }

    public string? LoadBefore { get; init; }

    public string? LoadAfter { get; set; }

    /// <summary>Why the window figures were not measured; null when they were.</summary>
    public string? WindowSkipped { get; init; }

    public List<Figure> Figures { get; } = [];

    /// <summary>The scaling table: kind (living, ragdolls, shields) → count → cell.</summary>
    public Dictionary<string, SortedDictionary<int, ScalingCell>> Scaling { get; } = [];

    /// <summary>Mean µs per frame of each frame stage (medians over the rounds): the idle level and the arena.</summary>
    public Dictionary<string, IReadOnlyList<(string Stage, double Microseconds)>> Stages { get; } = [];

    /// <summary>Each figure's value in each round, in the order measured, for judging the spread.</summary>
    public Dictionary<string, List<double>> Rounds { get; } = [];

    public List<LevelRow> Levels { get; } = [];

    /// <summary>Window figures by scene: name → (key → median value).</summary>
    public Dictionary<string, IReadOnlyDictionary<string, double>> Window { get; } = [];

    /// <summary>The save part's timings (key → ms).</summary>
    public Dictionary<string, double> Save { get; } = [];

    public string? SaveFolder { get; set; }

    public List<string> Failures { get; } = [];

    public int Children { get; set; }

    public bool AllMeasured => Failures.Count == 0;

    public void Add(string name, double? value, string format, string goal = "", Func<double, bool>? met = null) =>
        Figures.Add(value is { } v && double.IsFinite(v)
            ? new Figure(name, v.ToString(format, CultureInfo.InvariantCulture), goal, met?.Invoke(v))
            : new Figure(name, "failed (see the report's failures)", goal, null));

    public void Skip(string name, string why, string goal = "") => Figures.Add(new Figure(name, why, goal, null));

    public void Round(string name, double? value)
    {
        if (value is not { } v)
        {
            return;
        }

        if (!Rounds.TryGetValue(name, out var list))
        {
            Rounds[name] = list = [];
        }

        list.Add(v);
    }

    public Figure? Find(string name) => Figures.Find(f => f.Name == name);
}
