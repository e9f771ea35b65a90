namespace Korvath.Benchmarks;

/// <summary>
/// How much the performance report measures: rounds, frames and levels of each figure. The full plan is what the
/// figures are defined by (docs/performance.md); the quick one runs every figure briefly, to show the report works.
/// </summary>
internal sealed record BenchPlan
{
    /// <summary>The idle level of the headless figures.</summary>
    public const string FirstLevel = "Classic_Level_1_1";

    /// <summary>The window benchmark's scene of ten animated characters (bench/window).</summary>
    public const string CharactersScene = "Bench_Characters_10";

    /// <summary>Five bombs going off among ten enemies and four panes (bench/window).</summary>
    public const string BlastScene = "Bench_Blast_Waves";

    /// <summary>A scene with no objects: the frame of the game's boot objects alone.</summary>
    public const string EmptyScene = "Empty";

    /// <summary>The scaling stage (Benchmarks/Scenes).</summary>
    public const string FieldScene = "Bench_Field";

    /// <summary>Frames of 1/60 s the boot scene and the level take before the level's first frame.</summary>
    public const int StartupFrames = 2;

    public required bool Quick { get; init; }

    /// <summary>Rounds of the headless runs (the plain game run, the level's loop, the arena), alternated.</summary>
    public required int HeadlessRounds { get; init; }

    /// <summary>Frames of one headless run, start-up frames included.</summary>
    public required int HeadlessFrames { get; init; }

    /// <summary>Rounds of the scaling table (one child per kind and round, the kinds alternated).</summary>
    public required int FieldRounds { get; init; }

    /// <summary>The counts of the scaling table; 0 (the bare stage) is measured beside them.</summary>
    public IReadOnlyList<int> Counts { get; init; } = [1, 10, 50, 100, 200];

    /// <summary>0 (the bare stage), then <see cref="Counts"/>: the rows of the scaling table.</summary>
    public IEnumerable<int> Rows => Counts.Prepend(0);

    /// <summary>Frames ragdolls lie before they are measured (60 game seconds in the full plan).</summary>
    public required int RestFrames { get; init; }

    /// <summary>Frames run before measuring living enemies and shields (animations and throws under way).</summary>
    public required int WarmFrames { get; init; }

    /// <summary>
    /// Real seconds a throwaway engine plays first in each child that times single frames (a scaling kind with ten, a
    /// settled scene): in a new process the runtime compiles the hot code again, optimised, in the background, and on
    /// these machines a ragdoll's frame took five times as long before that was done as after.
    /// </summary>
    public required double ProcessWarmSeconds { get; init; }

    /// <summary>
    /// Real seconds a throwaway engine in the same process plays each scaling cell and settled scene before the measured
    /// engine does: the runtime has then compiled the hot code optimised, and the measured engine still runs the same
    /// frames every time.
    /// </summary>
    public required double WarmSeconds { get; init; }

    /// <summary>Frames measured per cell of the scaling table.</summary>
    public required int MeasuredFrames { get; init; }

    /// <summary>Rounds of the blast scene against the empty scene, alternated.</summary>
    public required int SettledRounds { get; init; }

    /// <summary>Frames the blast scene (and the empty scene) run before they are measured.</summary>
    public required int SettleFrames { get; init; }

    /// <summary>Times each save and load is timed.</summary>
    public required int SaveRepeats { get; init; }

    /// <summary>The levels the solver runs on, one child each; their winning scripts are played for the allocation figure.</summary>
    public required IReadOnlyList<string> SolverLevels { get; init; }

    /// <summary>--solve-samples of the solver children; null is the solver's default.</summary>
    public int? SolverSamples { get; init; }

    /// <summary>Real seconds the allocation part replays its level before the measured play (the JIT's second tier).</summary>
    public required double AllocWarmSeconds { get; init; }

    /// <summary>Frames per round of the window children (each runs the window benchmark's 7 rounds).</summary>
    public required int WindowFrames { get; init; }

    public static BenchPlan Full { get; } = new()
    {
        Quick = false,
        HeadlessRounds = 5,
        HeadlessFrames = 60_000,
        FieldRounds = 3,
        RestFrames = 3_600,
        WarmFrames = 120,
        ProcessWarmSeconds = 2.0,
        WarmSeconds = 0.5,
        MeasuredFrames = 1_200,
        SettledRounds = 3,
        SettleFrames = 1_800,
        SaveRepeats = 100,
        SolverLevels = [FirstLevel, "Classic_Level_2_10", "Classic_Level_3_6", "Classic_Level_4_5"],
        AllocWarmSeconds = 2.0,
        WindowFrames = 120,
    };

    public static BenchPlan QuickPlan { get; } = new()
    {
        Quick = true,
        HeadlessRounds = 1,
        HeadlessFrames = 600,
        FieldRounds = 1,
        RestFrames = 30,
        WarmFrames = 10,
        ProcessWarmSeconds = 0,
        WarmSeconds = 0,
        MeasuredFrames = 30,
        SettledRounds = 1,
        SettleFrames = 60,
        SaveRepeats = 5,
        SolverLevels = [FirstLevel],
        SolverSamples = 0,
        AllocWarmSeconds = 0,
        WindowFrames = 10,
    };

    public static BenchPlan For(bool quick) => quick ? QuickPlan : Full;
}
