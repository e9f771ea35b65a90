using System.Globalization;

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

/// <summary>Either the options, or the one-line reason the command line cannot be used.</summary>
public readonly record struct ParseResult(LaunchOptions? Options, string? Error)
{
    public bool IsValid => Error is null;
}

/// <summary>
/// Reads the launcher's arguments. Flags take their value as the next argument or after '=' ("--frames 120",
/// "--frames=120"). Pure: no files are touched and nothing is printed, so every case can be tested as data.
/// </summary>
public static class CommandLine
{
    /// <summary>The usage text that --help prints and that follows every command-line error.</summary>
    public const string Usage = """
        Usage: Korvath [options]

        Starts Korvath in its window, or with --headless without one.

        Options:
          --headless          Run without a window, GPU or audio device, on a fixed 1/60 s frame clock.
          --frames N          Run N frames (N >= 1), then quit; --headless prints a summary line. Recommended
                              with --headless: without it the run lasts until the game itself quits.
          --level NAME        The level to play, a scene of the build list (for example Classic_Level_1_1).
                              Both hosts load the boot scene (build index 0) in frame 1 and then, in frame 2,
                              NAME or else the level to resume (a first run: the first level); so --frames
                              must be at least 2 with --level.
          --scene NAME        Open the scene NAME of the build list instead of a level, as --level does
                              (for example HomeScreenScene, the advertising test screen).
          --ads SETTINGS      Change the local advertising service's settings for this run: off (every
                              ad request is answered at once, no ad is shown), on, or key=value pairs
                              separated by commas: fill=0.8 (share of loads that fill), latency=1.5
                              (seconds a load takes), countdown=5 (seconds an ad counts down), seed=N.
          --data-dir DIR      Keep the save file, the preference stores, window.json, F12 screenshots and
                              korvath.log in DIR instead of $XDG_DATA_HOME/korvath (else
                              ~/.local/share/korvath).
          --content-dir DIR   Read scenes, templates, shaders and sounds from DIR instead of the content
                              folder beside the executable.
          --effect NAME       Put an image effect on the main camera of the level shown: AtRain,
                              BrokenGlass, FXRain, Myst, Snow or KawaseBlur.
          --screenshot FILE   Window only: save the window's image to FILE as PNG at frame N of --frames N
                              (10 when --frames is not given), or at the first frame that shows the level
                              (frame 3) when N is smaller, then quit.
          --developer         Developer tools: the D key deletes the save file (no confirmation), and the
                              window draws the debug rays.
          --verbose           Show information lines on the console as well as warnings and errors (the
                              log file korvath.log always keeps every line).
          --bench-window      Window only: measure rounds of --frames N (at least 60; 300 when not given)
                              uncapped frames of the level at 540x960 against a bare raylib loop drawing
                              the same meshes, print the figures, quit. Closing the window, Esc or Ctrl+C
                              stop it early without figures.
          --solve [NAME|all]  Prove levels winnable (all of them without NAME): search throws with the real
                              game, headless, pressing and releasing as a player does; print one line per
                              level, a table and "solved N/M levels, 3 stars on K"; exit 1 unless every
                              level was won. Writes each winning input script (for --replay) as NAME.txt.
          --solve-out DIR     With --solve: write the scripts into DIR (default: solutions in the data folder).
          --solve-docs DIR    With --solve: also write DIR/levels.md and DIR/difficulty.svg.
          --solve-samples N   With --solve: random first throws per level for its difficulty (default 200).
          --bench             The performance report: headless speed of the first level and of a busy arena,
                              settled ragdolls, a scaling table, bytes allocated per frame, start-up, save and
                              load, the solver's speed, and with a display (not with --headless) the window's
                              frame against a bare raylib loop. Every figure runs in child processes of this
                              executable, in alternating rounds; the medians are printed one "name: value" a
                              line. Takes a few minutes.
          --bench-docs DIR    With --bench: also write DIR/performance.md with the figures, the scaling table
                              and how each was measured (--bench --bench-docs docs regenerates the repository's).
          --bench-quick       With --bench: one short round of every figure, in seconds; it shows that the report
                              runs, its figures are not measurements to quote.
          --bench-part NAME   One measurement of the report in this process, as --bench's children run it:
                              level, arena, living, ragdolls, shields, settled, alloc, save or window.
          --replay FILE       Play an input script (docs/input-scripts.md) instead of the player's input, to its
                              last frame (or --frames N), on the level it names unless --level is given.
                              --headless then prints the outcome and "state hash: ...", a fingerprint of
                              where every body ended. A bad script is refused with its line and exit code 2.
          --record FILE       Window only: write what the player does to FILE as an input script when the
                              run ends (also on closing the window or Ctrl+C).
          -h, --help          Show this help and exit.

        Exit codes: 0 done; 1 the game could not start (data folder, content, boot scene), or a figure of --bench
        could not be measured; 2 a bad command line; 3 no display for the window, or one that does not answer (use
        --headless); 4 the display gave no OpenGL 3.3 context; 5 the screenshot could not be written; 6 the
        recording could not be written. Ctrl+C
        (or SIGTERM) ends the run after the current frame, as closing the window does, with exit code 0.
        """;

    /// <summary>The image effects --effect accepts.</summary>
    public static readonly IReadOnlyList<string> EffectNames = ["AtRain", "BrokenGlass", "FXRain", "Myst", "Snow", "KawaseBlur"];

    /// <summary>Frames a --screenshot run waits for when --frames is not given: the level has loaded and drawn a few times.</summary>
    public const int DefaultScreenshotFrames = 10;

    /// <summary>The fewest frames per round --bench-window accepts.</summary>
    public const int MinimumBenchmarkFrames = 60;

    /// <summary>Frames per round --bench-window measures when --frames is not given.</summary>
    public const int DefaultBenchmarkFrames = 300;

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);

        // Help wins over everything else on the line, so "--help" always answers even when the rest is wrong.
        if (args.Any(a => a is "--help" or "-h"))
        {
            return new ParseResult(new LaunchOptions { Help = true }, null);
        }

        var options = new LaunchOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string flag = arg;
            string? inlineValue = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                flag = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            if (!flag.StartsWith('-'))
            {
                return Fail($"unexpected argument '{arg}' (options start with --)");
            }

            if (!IsKnown(flag))
            {
                return Fail($"unknown option '{flag}'");
            }

            if (!seen.Add(flag))
            {
                return Fail($"{flag} is given more than once");
            }

            if (flag == "--solve")
            {
                // The level is optional: "--solve", "--solve all", "--solve Classic_Level_1_2", "--solve=all".
                var target = inlineValue;
                if (target is null && i + 1 < args.Count && !args[i + 1].StartsWith('-'))
                {
                    target = args[++i];
                }

                if (target is not null && string.IsNullOrWhiteSpace(target))
                {
                    return Fail("--solve needs a level NAME or all, or nothing");
                }

                options = options with { Solve = true, SolveTarget = target ?? "all" };
                continue;
            }

            if (!TakesValue(flag))
            {
                if (inlineValue is not null)
                {
                    return Fail($"{flag} takes no value");
                }

                options = flag switch
                {
                    "--headless" => options with { Headless = true },
                    "--developer" => options with { Developer = true },
                    "--bench-window" => options with { BenchWindow = true },
                    "--verbose" => options with { Verbose = true },
                    "--bench-quick" => options with { BenchQuick = true },
                    _ => options with { Bench = true },
                };
                continue;
            }

            string value;
            if (inlineValue is not null)
            {
                value = inlineValue;
            }
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++i];
            }
            else
            {
                return Fail($"{flag} needs a value ({ValueName(flag)})");
            }

            if (string.IsNullOrWhiteSpace(value))
            {
                return Fail($"{flag} needs a non-empty {ValueName(flag)}");
            }

            switch (flag)
            {
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        return Fail($"--frames needs a whole number from 1 to {int.MaxValue}, not '{value}'");
                    }

                    options = options with { Frames = frames };
                    break;
                case "--solve-samples":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var samples) || samples > 100_000)
                    {
                        return Fail($"--solve-samples needs a whole number from 0 to 100000, not '{value}'");
                    }

                    options = options with { SolveSamples = samples };
                    break;
                case "--solve-out":
                    options = options with { SolveOut = value };
                    break;
                case "--solve-docs":
                    options = options with { SolveDocs = value };
                    break;
                case "--bench-docs":
                    options = options with { BenchDocs = value };
                    break;
                case "--bench-part":
                    if (!Benchmarks.BenchParts.Names.Contains(value, StringComparer.Ordinal))
                    {
                        return Fail($"--bench-part needs one of {string.Join(", ", Benchmarks.BenchParts.Names)}, not '{value}'");
                    }

                    options = options with { BenchPart = value };
                    break;
                case "--level":
                    options = options with { Level = value };
                    break;
                case "--scene":
                    options = options with { Scene = value };
                    break;
                case "--ads":
                    if (new Engine.Ads.AdSettings().WithOverrides(value, out var adsProblem) is null)
                    {
                        return Fail($"--ads: {adsProblem}");
                    }

                    options = options with { Ads = value };
                    break;
                case "--data-dir":
                    options = options with { DataDir = value };
                    break;
                case "--replay":
                    options = options with { ReplayFile = value };
                    break;
                case "--record":
                    options = options with { RecordFile = value };
                    break;
                case "--content-dir":
                    options = options with { ContentDir = value };
                    break;
                case "--effect":
                    if (!EffectNames.Contains(value, StringComparer.Ordinal))
                    {
                        return Fail($"--effect needs one of {string.Join(", ", EffectNames)}, not '{value}'");
                    }

                    options = options with { Effect = value };
                    break;
                default:
                    options = options with { ScreenshotFile = value };
                    break;
            }
        }

        // The level load is requested at the end of frame 1 and carried out at the end of frame 2; with one frame
        // it would silently never happen.
        if (options.Level is not null && options.Scene is not null)
        {
            return Fail("--level and --scene cannot be used together (both name the scene to open)");
        }

        if (options.Scene is not null && options.Frames is 1)
        {
            return Fail("--scene needs --frames 2 or more (the boot scene loads in frame 1, the scene in frame 2)");
        }

        if (options.Level is not null && options.Frames is 1)
        {
            return Fail("--level needs --frames 2 or more (the boot scene loads in frame 1, the level in frame 2)");
        }

        if (options.Headless && WindowOnlyFlag(options) is { } windowOnly)
        {
            return Fail($"{windowOnly} needs the window; it cannot be used with --headless");
        }

        if (options.BenchWindow && options.Frames is < MinimumBenchmarkFrames)
        {
            return Fail($"--bench-window needs --frames {MinimumBenchmarkFrames} or more (fewer frames per round measure the clock, not the frame)");
        }

        if (!options.Solve && (options.SolveOut ?? options.SolveDocs ?? (options.SolveSamples is null ? null : "")) is not null)
        {
            return Fail("--solve-out, --solve-docs and --solve-samples go with --solve");
        }

        if (options.Solve && (options.ReplayFile ?? options.RecordFile ?? options.Level ?? options.Scene ?? options.ScreenshotFile) is not null)
        {
            return Fail("--solve plays the levels itself; it cannot be used with --replay, --record, --level, --scene or --screenshot");
        }

        if (BenchProblem(options) is { } benchProblem)
        {
            return Fail(benchProblem);
        }

        if (options.RecordFile is not null && options.ReplayFile is not null)
        {
            return Fail("--record and --replay cannot be used together (a replay has no player's input to record)");
        }

        if (options.BenchWindow && (options.RecordFile is not null || options.ReplayFile is not null))
        {
            return Fail("--bench-window cannot be used with --record or --replay (the benchmark plays no input)");
        }

        if (options.BenchWindow && options.ScreenshotFile is not null)
        {
            return Fail("--bench-window and --screenshot cannot be used together (the benchmark draws no picture to keep)");
        }

        return new ParseResult(options, null);
    }

    /// <summary>The report runs its own scenes, frames and data folders; what else a line may ask for with it.</summary>
    private static string? BenchProblem(LaunchOptions o)
    {
        if (o.BenchDocs is not null && !o.Bench)
        {
            return "--bench-docs goes with --bench";
        }

        if (o.BenchQuick && !o.Bench && o.BenchPart is null)
        {
            return "--bench-quick goes with --bench or --bench-part";
        }

        if (o.Bench && o.BenchPart is not null)
        {
            return "--bench and --bench-part cannot be used together (--bench runs every part itself)";
        }

        if (o.Bench && (o.Solve || o.BenchWindow || o.Frames is not null || o.Level is not null || o.Scene is not null || o.ReplayFile is not null
                || o.RecordFile is not null || o.ScreenshotFile is not null || o.DataDir is not null || o.Effect is not null || o.Ads is not null))
        {
            return "--bench runs its own scenes, frames and data folders; it goes only with --headless (no window figures), " +
                "--content-dir, --bench-docs, --bench-quick and --verbose";
        }

        if (o.BenchPart is not null && (o.Solve || o.BenchWindow || o.Scene is not null || o.RecordFile is not null || o.ScreenshotFile is not null))
        {
            return "--bench-part cannot be used with --solve, --bench-window, --scene, --record or --screenshot";
        }

        if (o.BenchPart == Benchmarks.BenchParts.Window && o.Headless)
        {
            return "--bench-part window needs the window; it cannot be used with --headless";
        }

        return null;
    }

    private static string? WindowOnlyFlag(LaunchOptions o) =>
        o.ScreenshotFile is not null ? "--screenshot" : o.BenchWindow ? "--bench-window" : o.RecordFile is not null ? "--record" : null;

    private static bool IsKnown(string flag) =>
        flag is "--headless" or "--frames" or "--level" or "--data-dir" or "--content-dir" or "--effect" or "--developer"
            or "--verbose" or "--bench-window" or "--solve" or "--bench" or "--replay" or "--record" or "--screenshot"
            or "--scene" or "--ads" or "--solve-out" or "--solve-docs" or "--solve-samples" or "--bench-docs" or "--bench-quick"
            or "--bench-part";

    private static bool TakesValue(string flag) =>
        flag is "--frames" or "--level" or "--data-dir" or "--content-dir" or "--effect" or "--replay" or "--record" or "--screenshot"
            or "--scene" or "--ads" or "--solve-out" or "--solve-docs" or "--solve-samples" or "--bench-docs" or "--bench-part";

    private static string ValueName(string flag) => flag switch
    {
        "--frames" or "--solve-samples" => "N",
        "--level" or "--effect" or "--scene" or "--bench-part" => "NAME",
        "--ads" => "SETTINGS",
        "--data-dir" or "--content-dir" or "--solve-out" or "--solve-docs" or "--bench-docs" => "DIR",
        _ => "FILE",
    };

    private static ParseResult Fail(string problem) => new(null, problem);
}
