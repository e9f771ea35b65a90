namespace Korvath;

/// <summary>What the command line asked for. Made by <see cref="CommandLine.Parse"/>; immutable.</summary>
public sealed record LaunchOptions
{
    /// <summary>Run under the headless host instead of the window.</summary>
    public bool Headless { get; init; }

    /// <summary>Frames to run before quitting; null runs until the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Scene of the build list to load once the boot scene has loaded.</summary>
    public string? Level { get; init; }

    /// <summary>A scene of the build list to open instead of a level (the advertising test screens, for example).</summary>
    public string? Scene { get; init; }

    /// <summary>The scene to load once the boot scene has loaded: --scene, else --level, else null (the first level).</summary>
    public string? StartScene => Scene ?? Level;

    /// <summary>The option that named <see cref="StartScene"/>, for the problems that quote it.</summary>
    public string StartSceneFlag => Scene is not null ? LaunchFlags.Scene.Name : LaunchFlags.Level.Name;

    /// <summary>Changes to the advertising service's settings ("off", or "fill=0.8,latency=1.5"), as typed; null keeps ads.json's.</summary>
    public string? Ads { get; init; }

    /// <summary>Data folder given on the command line, as typed; null uses the user data folder.</summary>
    public string? DataDir { get; init; }

    public bool Help { get; init; }

    public bool Solve { get; init; }

    /// <summary>--solve's level, or "all" (also when --solve has no value).</summary>
    public string? SolveTarget { get; init; }

    /// <summary>--solve-out: the folder the winning input scripts go to; null: "solutions" in the data folder.</summary>
    public string? SolveOut { get; init; }

    /// <summary>--solve-docs: the folder the level table and the difficulty curve are written to; null: not written.</summary>
    public string? SolveDocs { get; init; }

    /// <summary>--solve-samples: random first throws measured per level; null: the solver's default.</summary>
    public int? SolveSamples { get; init; }

    /// <summary>--bench: run the performance report (child processes of this executable) and print its figures.</summary>
    public bool Bench { get; init; }

    /// <summary>--bench-docs: the folder the report's performance.md is written to; null: not written.</summary>
    public string? BenchDocs { get; init; }

    /// <summary>--bench-quick: one short round of every figure, to see that the report runs (not figures to quote).</summary>
    public bool BenchQuick { get; init; }

    /// <summary>--bench-part: one measurement of the report, run in this process (what --bench's children run).</summary>
    public string? BenchPart { get; init; }

    /// <summary>An input script to play instead of the player's input (both hosts); see docs/input-scripts.md.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>Window only: write what the player did to this input script when the run ends.</summary>
    public string? RecordFile { get; init; }

    /// <summary>Window only: save the window's image here after <see cref="Frames"/> frames, then quit.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>Content folder given on the command line, as typed; null uses the one beside the executable.</summary>
    public string? ContentDir { get; init; }

    /// <summary>An image effect (one of <see cref="CommandLine.EffectNames"/>) put on the main camera of every level shown.</summary>
    public string? Effect { get; init; }

    /// <summary>The developer tools: the debug rays in the window and the D key that deletes the save (both hosts).</summary>
    public bool Developer { get; init; }

    /// <summary>Show information lines on the console too (the log file always has them).</summary>
    public bool Verbose { get; init; }

    /// <summary>Window only: measure full frames of the level against a bare raylib loop, print the figures, quit.</summary>
    public bool BenchWindow { get; init; }
}
