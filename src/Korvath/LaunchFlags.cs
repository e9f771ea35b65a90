/*
 * Declares the launcher's options, the command that lists them and the rules on combining them. A
 * value is checked in two stages: the option's reader looks at its own text and returns either a
 * value or a problem, then the rules look at the whole parsed line. Static fields are initialised
 * in textual order, so an option has to stand above the command and the rules, which would
 * otherwise pick up null. A new option must also be added to the command's list, or it is neither
 * parsed nor documented.
 */
using System.CommandLine;
using System.Globalization;
using Korvath.Engine.Ads;

namespace Korvath;

/// <summary>
/// Every option of the launcher's line, each declared once: the parser (<see cref="CommandLine"/>), --help and
/// docs/command-line.md are all made from here, and so are the messages of the rules that tie options together.
/// </summary>
internal static class LaunchFlags
{
    /// <summary>
    /// Options that need a window are refused beside this one by rules further down. With --bench
    /// it is accepted, and there it leaves out the window figures.
    /// </summary>
    public static readonly LaunchOption<bool> Headless = new("--headless")
    {
        Description = "Run without a window, GPU or audio device, on a fixed 1/60 s frame clock.",
        Doc = "run without a window, GPU or audio device, on a fixed 1/60 s frame clock",
    };

    /// <summary>
    /// The reader's lower bound is 1, the least that suits any run; options that need more frames
    /// raise it through FramesAtLeast rules. The value is nullable so that "not given" stays
    /// distinct from a number: the headless loop then takes int.MaxValue as its limit.
    /// </summary>
    public static readonly LaunchOption<int?> Frames = new("--frames", "N", WholeNumber(1, int.MaxValue))
    {
        Description = "Run N frames (N >= 1), then quit; --headless prints a summary line. Recommended with --headless: without it the run " +
            "lasts until the game itself quits.",
        Doc = "run N frames (N ≥ 1), then quit; headless prints `headless: N frames, active scene NAME (build index I)` (`1 frame` for one); " +
            "recommended with `--headless`, which otherwise runs until the game quits (or Ctrl+C / SIGTERM)",
    };

    /// <summary>
    /// The reader refuses just a blank name. Whether the scene is in the build list can't be known
    /// until the content has been opened, so the headless run checks it with
    /// StartupScenes.CheckLevel after creating its host, and reports a wrong name as a usage error.
    /// </summary>
    public static readonly LaunchOption<string?> Level = new("--level", "NAME", Text)
    {
        Description = "The level to play, a scene of the build list (for example Classic_Level_1_1). Both hosts load the boot scene " +
            "(build index 0) in frame 1 and then, in frame 2, NAME or else the level to resume (a first run: the first level); so " +
            "--frames must be at least 2 with --level.",
        Doc = "the level to play, a scene of the build list other than the boot scene (build index 0, which every run loads first: naming " +
            "it is a usage error), e.g. `Classic_Level_1_1`; it loads in frame 2 after the boot scene, so `--frames` must then be at least " +
            "2; without it the level to resume is played (a first run: the first level)",
    };

    /// <summary>
    /// Shares the two-frame minimum of --level, since its scene is also opened in frame 2. The two
    /// exclude each other because a run has one scene to start with.
    /// </summary>
    public static readonly LaunchOption<string?> Scene = new("--scene", "NAME", Text)
    {
        Description = "Open the scene NAME of the build list instead of a level, as --level does (for example HomeScreenScene, the " +
            "advertising test screen).",
        Doc = "open a scene of the build list instead of a level, as `--level` does (frame 2), e.g. `HomeScreenScene`, the advertising " +
            "test screen",
    };

    /// <summary>
    /// The value stays the text as typed: AdOverrides tries it out to find mistakes early but does
    /// not keep the parsed settings. In the headless run the options reach AdsLaunch.Install before
    /// the first frame is stepped.
    /// </summary>
    public static readonly LaunchOption<string?> Ads = new("--ads", "SETTINGS", AdOverrides)
    {
        Description = "Change the local advertising service's settings for this run: off (every ad request is answered at once, no ad is " +
            "shown), on, or key=value pairs separated by commas: fill=0.8 (share of loads that fill), latency=1.5 (seconds a load " +
            "takes), countdown=5 (seconds an ad counts down), seed=N.",
        Doc = "change the local advertising service's settings for this run (see [advertising.md](advertising.md)): `off`, `on`, or " +
            "`key=value` pairs joined by commas, e.g. `fill=0.8,latency=1.5`; keys `fill` (0 to 1), `latency` and `countdown` " +
            "(seconds, 0 to 86400), `seed`",
    };

    /// <summary>
    /// No check is made here that the folder exists or can be written. The rules refuse it with
    /// --bench, whose measurements use data folders of their own.
    /// </summary>
    public static readonly LaunchOption<string?> DataDir = new("--data-dir", "DIR", Text)
    {
        Description = "Keep the save file, the preference stores, window.json, F12 screenshots and korvath.log in DIR instead of " +
            "$XDG_DATA_HOME/korvath (else ~/.local/share/korvath).",
        Doc = "keep the save file, preference stores, `window.json`, F12 screenshots and the log in DIR instead of the user data folder " +
            "([data-folder.md](data-folder.md))",
    };

    /// <summary>
    /// Taken as typed, without looking for the folder. Unlike --data-dir it may be combined with
    /// --bench, so the report can be run on other content.
    /// </summary>
    public static readonly LaunchOption<string?> ContentDir = new("--content-dir", "DIR", Text)
    {
        Description = "Read scenes, templates, shaders and sounds from DIR instead of the content folder beside the executable.",
        Doc = "read scenes, templates, shaders and sounds from DIR instead of the `content` folder beside the executable",
    };

    /// <summary>
    /// The accepted names come from CommandLine.EffectNames, but both texts below list them by
    /// hand; a change to that list has to be repeated in them. Case counts: Snow is taken, snow is
    /// refused.
    /// </summary>
    public static readonly LaunchOption<string?> Effect = new("--effect", "NAME", OneOf(CommandLine.EffectNames))
    {
        Description = "Put an image effect on the main camera of the level shown: AtRain, BrokenGlass, FXRain, Myst, Snow or KawaseBlur.",
        Doc = "put an image effect (AtRain, BrokenGlass, FXRain, Myst, Snow, KawaseBlur) on the main camera of the level shown",
    };

    /// <summary>
    /// No minimum frame count is tied to this option, because a small N moves the picture to a
    /// later frame instead of being an error. Together with --level or --scene, --frames 1 is still
    /// refused by the rule of that option.
    /// </summary>
    public static readonly LaunchOption<string?> Screenshot = new("--screenshot", "FILE", Text)
    {
        Description = "Window only: save the window's image to FILE as PNG at frame N of --frames N (10 when --frames is not given), or " +
            "at the first frame that shows the level (frame 3) when N is smaller, then quit.",
        Doc = "window only: save the window's image as PNG at frame N of `--frames N` (10 without `--frames`), then quit; the picture " +
            "always shows the level: when frame N comes before the first frame that draws the level (frame 3 at the earliest, as the " +
            "level loads at the end of frame 2; later while its file is still being read), it is taken at that frame instead, so " +
            "`--frames 1` and `--frames 2` give the level's first picture",
    };

    /// <summary>
    /// The rule for --bench neither names this option among those it goes with nor refuses it, so
    /// the two can be given together.
    /// </summary>
    public static readonly LaunchOption<bool> Developer = new("--developer")
    {
        Description = "Developer tools: the D key deletes the save file (no confirmation), and the window draws the debug rays.",
        Doc = "developer tools, in both hosts: the D key deletes the save file (no confirmation); the window also draws the debug rays",
    };

    /// <summary>
    /// Concerns the console alone; the log file's content does not depend on it. It is one of the
    /// few options the message of the --bench rule names as going with the report.
    /// </summary>
    public static readonly LaunchOption<bool> Verbose = new("--verbose")
    {
        Description = "Show information lines on the console as well as warnings and errors (the log file korvath.log always keeps " +
            "every line).",
        Doc = "show information lines on the console too; without it the console shows only warnings and errors (`korvath.log` always " +
            "keeps every line)",
    };

    /// <summary>
    /// The minimum of frames per round is a rule, not part of the --frames reader, because other
    /// runs may use fewer. The rule takes it from CommandLine.MinimumBenchmarkFrames, while the 60
    /// in these texts is typed by hand and must be kept equal to it.
    /// </summary>
    public static readonly LaunchOption<bool> BenchWindow = new("--bench-window")
    {
        Description = "Window only: measure rounds of --frames N (at least 60; 300 when not given) uncapped frames of the level at " +
            "540x960 against a bare raylib loop drawing the same meshes, print the figures, quit. Closing the window, Esc or Ctrl+C " +
            "stop it early without figures.",
        Doc = "window only: measure rounds of `--frames N` (at least 60; 300 without `--frames`) uncapped frames of the level in a " +
            "540×960 window (the remembered size is neither used nor changed) against a bare raylib loop, print the figures; closing " +
            "the window, Esc or Ctrl+C stop it early, with no figures",
    };

    /// <summary>
    /// The value may be left out, and a bare --solve then reads as "all", the same as --solve all.
    /// The rules refuse the options that choose a scene, script or picture beside it, since the
    /// solver decides those itself.
    /// </summary>
    public static readonly LaunchOption<string?> Solve = new("--solve", "NAME|all", SolveTarget, optional: true, withoutValue: "all")
    {
        Description = "Prove levels winnable (all of them without NAME): search throws with the real game, headless, pressing and " +
            "releasing as a player does; print one line per level, a table and \"solved N/M levels, 3 stars on K\"; exit 1 unless " +
            "every level was won. Writes each winning input script (for --replay) as NAME.txt.",
        Doc = "prove levels winnable (all without NAME), always headless: a search of throws played by the real game, each a press, a " +
            "short hold and a release at a screen pixel, the same scripted input `--replay` plays (nothing of the level is read to " +
            "aim). Prints one line per level (`Classic_Level_1_2: won, 1 throw, 3 stars`, or `...: not won, ...` with what it tried), a " +
            "table with each level's budget and difficulty (the share of 200 seeded random first throws that win, and that kill an " +
            "enemy), the throughput in game seconds per real second, and `solved N/M levels, 3 stars on K`; exits 1 unless every level " +
            "was won. `all` runs one child process per level, as many at once as there are cores",
    };

    /// <summary>
    /// Means nothing without --solve, so a GoesWith rule ties it to that option. The same rule
    /// covers --solve-docs and --solve-samples.
    /// </summary>
    public static readonly LaunchOption<string?> SolveOut = new("--solve-out", "DIR", Text)
    {
        Description = "With --solve: write the scripts into DIR (default: solutions in the data folder).",
        Doc = "write the winning scripts into DIR instead of `solutions/` in the data folder",
    };

    /// <summary>
    /// Independent of --solve-out: the scripts and the documents can go to different folders, and
    /// either option can be given without the other.
    /// </summary>
    public static readonly LaunchOption<string?> SolveDocs = new("--solve-docs", "DIR", Text)
    {
        Description = "With --solve: also write DIR/levels.md and DIR/difficulty.svg.",
        Doc = "also write `DIR/levels.md` and `DIR/difficulty.svg` ([levels.md](levels.md))",
    };

    /// <summary>
    /// Zero is a valid value here, unlike for --frames, and turns the sampling off. The upper bound
    /// is 100000 inclusive. When the option is absent the value is null, so the default of 200 told
    /// in the texts is not set by this declaration.
    /// </summary>
    public static readonly LaunchOption<int?> SolveSamples = new("--solve-samples", "N", WholeNumber(0, 100_000))
    {
        Description = "With --solve: random first throws per level for its difficulty (default 200).",
        Doc = "the random first throws per level for its difficulty (default 200; 0: none)",
    };

    /// <summary>
    /// Has the longest list of refusals, built by BenchGoesOnlyWith, since the report chooses its
    /// own scenes, frames and data folders. A new option that would disturb the measurements has to
    /// be added to that list; otherwise it is accepted without a word.
    /// </summary>
    public static readonly LaunchOption<bool> Bench = new("--bench")
    {
        Description = "The performance report: headless speed of the first level and of a busy arena, settled ragdolls, a scaling " +
            "table, bytes allocated per frame, start-up, save and load, the solver's speed, and with a display (not with --headless) " +
            "the window's frame against a bare raylib loop. Every figure runs in child processes of this executable, in alternating " +
            "rounds; the medians are printed one \"name: value\" a line. Takes a few minutes.",
        Doc = "the performance report: every figure measured in child processes of the game's executable, in alternating rounds, the " +
            "medians printed one `name: value` a line (see [benchmarks.md](benchmarks.md)); `--headless` leaves out the window figures",
    };

    /// <summary>
    /// Tied to --bench alone: a single --bench-part run is refused with it, as the document needs
    /// the figures of the whole report.
    /// </summary>
    public static readonly LaunchOption<string?> BenchDocs = new("--bench-docs", "DIR", Text)
    {
        Description = "With --bench: also write DIR/performance.md with the figures, the scaling table and how each was measured " +
            "(--bench --bench-docs docs regenerates the repository's).",
        Doc = "also write `DIR/performance.md` with the figures, the scaling table and how each was measured (`--bench --bench-docs docs` " +
            "regenerates the repository's)",
    };

    /// <summary>
    /// Goes with either --bench or --bench-part, so that one measurement run by itself can be
    /// shortened as well. Those two exclude each other, so it accompanies one of them at a time.
    /// </summary>
    public static readonly LaunchOption<bool> BenchQuick = new("--bench-quick")
    {
        Description = "With --bench: one short round of every figure, in seconds; it shows that the report runs, its figures are not " +
            "measurements to quote.",
        Doc = "run each figure once and briefly: it shows that the report runs, its figures are not measurements to quote",
    };

    /// <summary>
    /// The names accepted come from BenchParts.Names; the texts repeat them by hand. The part named
    /// by BenchParts.Window has a rule of its own, as it is the one refused with --headless:
    /// "--bench-part level --headless" passes that rule, "--bench-part window --headless" does not.
    /// </summary>
    public static readonly LaunchOption<string?> BenchPart = new("--bench-part", "NAME", OneOf(Benchmarks.BenchParts.Names))
    {
        Description = "One measurement of the report in this process, as --bench's children run it: level, arena, living, ragdolls, " +
            "shields, settled, alloc, save or window.",
        Doc = "run one of the report's measurements in this process (what its children run): `level`, `arena`, `living`, `ragdolls`, " +
            "`shields`, `settled`, `alloc`, `save` or `window`",
    };

    /// <summary>
    /// The reader takes the path without opening the file. The headless run loads the script before
    /// it opens the session, so a bad one is refused before a data folder or an engine is touched,
    /// and afterwards lets the script adjust the options the run uses.
    /// </summary>
    public static readonly LaunchOption<string?> Replay = new("--replay", "FILE", Text)
    {
        Description = "Play an input script (docs/input-scripts.md) instead of the player's input, to its last frame (or --frames N), on " +
            "the level it names unless --level is given. --headless then prints the outcome and \"state hash: ...\", a fingerprint of " +
            "where every body ended. A bad script is refused with its line and exit code 2.",
        Doc = "play an input script (see [input-scripts.md](input-scripts.md)) instead of the player's input, in either host, up to its " +
            "last frame (or `--frames N`), on the level it names unless `--level` names another (then a line on standard error says " +
            "so); headless, two lines follow the summary: `replay: won|lost|playing, N enemies left` and `state hash: 0123456789abcdef " +
            "(N bodies)`, a fingerprint of where every body (every object with a rigid body or a collider) ended, bit for bit: the same " +
            "script gives the same hash on every run, in every new process. A bad script is refused before the game starts, with " +
            "`Korvath: the input script FILE:LINE: reason` and exit code 2",
    };

    /// <summary>
    /// The rules bar this beside six others: --headless, --solve, --bench, --bench-part, --replay
    /// and --bench-window. What they have in common is that no player's input in the game's window
    /// would be there to write down.
    /// </summary>
    public static readonly LaunchOption<string?> Record = new("--record", "FILE", Text)
    {
        Description = "Window only: write what the player does to FILE as an input script when the run ends (also on closing the window " +
            "or Ctrl+C).",
        Doc = "window only: write what the player does (mouse, touches, keys) to FILE as an input script when the run ends: on closing " +
            "the window, Ctrl+C, SIGTERM, the end of `--frames`, or a crash of the frame loop; written to `FILE.tmp` and renamed, so " +
            "FILE is whole or untouched. The run's random draws (a walker's turns) start from the seed a headless run uses, as they do " +
            "under `--replay` in the window",
    };

    /// <summary>Answered before the rest of the line is read (see <see cref="CommandLine.Parse"/>), so it is never refused.</summary>
    public static readonly LaunchOption<bool> Help = new("--help", "-h")
    {
        Description = "Show this help and exit.",
        Doc = "list the flags and exit",
    };

    /// <summary>
    /// The line, its options in the order --help lists them. A plain command rather than System.CommandLine's root
    /// command, which would bring a --help of its own that also answers to -? and /h, a --version, and the [suggest]
    /// directive: none of them is the game's.
    /// </summary>
    public static readonly Command Line = new("Korvath", "Starts Korvath in its window, or with --headless without one.")
    {
        Headless, Frames, Level, Scene, Ads, DataDir, ContentDir, Effect, Screenshot, Developer, Verbose, BenchWindow,
        Solve, SolveOut, SolveDocs, SolveSamples, Bench, BenchDocs, BenchQuick, BenchPart, Replay, Record, Help,
    };

    /// <summary>The rules of the line, checked in this order once every value has been read; the first one broken is the problem.</summary>
    public static readonly IReadOnlyList<LaunchRule> Rules =
    [
        LaunchRule.Conflict(Level, Scene, "both name the scene to open"),
        // The level load is requested at the end of frame 1 and carried out at the end of frame 2; with one frame it
        // would silently never happen.
        LaunchRule.FramesAtLeast(Scene, Frames, 2, "the boot scene loads in frame 1, the scene in frame 2"),
        LaunchRule.FramesAtLeast(Level, Frames, 2, "the boot scene loads in frame 1, the level in frame 2"),
        LaunchRule.Refuses(Screenshot, "needs the window", [Headless]),
        LaunchRule.Refuses(BenchWindow, "needs the window", [Headless]),
        LaunchRule.Refuses(Record, "needs the window", [Headless]),
        LaunchRule.FramesAtLeast(BenchWindow, Frames, CommandLine.MinimumBenchmarkFrames, "fewer frames per round measure the clock, not the frame"),
        LaunchRule.GoesWith([SolveOut, SolveDocs, SolveSamples], [Solve]),
        LaunchRule.Refuses(Solve, "plays the levels itself", [Replay, Record, Level, Scene, Screenshot]),
        // The report runs its own scenes, frames and data folders; what else a line may ask for with it.
        LaunchRule.GoesWith([BenchDocs], [Bench]),
        LaunchRule.GoesWith([BenchQuick], [Bench, BenchPart]),
        LaunchRule.Conflict(Bench, BenchPart, "--bench runs every part itself"),
        BenchGoesOnlyWith([Headless, ContentDir, BenchDocs, BenchQuick, Verbose], [Solve, BenchWindow, Frames, Level, Scene, Replay, Record, Screenshot, DataDir, Effect, Ads]),
        LaunchRule.NotWith(BenchPart, [Solve, BenchWindow, Scene, Record, Screenshot]),
        new($"{BenchPart.Name} {Benchmarks.BenchParts.Window} needs the window; it cannot be used with {Headless.Name}",
            l => l.GetValue(BenchPart) == Benchmarks.BenchParts.Window && LaunchRule.Given(l, Headless))
        {
            Notes = [(BenchPart, $"{BenchPart.Name} {Benchmarks.BenchParts.Window} not with {Headless.Name}")],
        },
        LaunchRule.Conflict(Record, Replay, "a replay has no player's input to record"),
        LaunchRule.NotWith(BenchWindow, [Record, Replay], "the benchmark plays no input"),
        LaunchRule.Conflict(BenchWindow, Screenshot, "the benchmark draws no picture to keep"),
    ];

    // The message names what --bench takes; the check is on what it refuses (--developer, say, is harmless with it).
    private static LaunchRule BenchGoesOnlyWith(Option[] takes, Option[] refuses) =>
        new($"{Bench.Name} runs its own scenes, frames and data folders; it goes only with {takes[0].Name} (no window figures), {LaunchRule.And(takes[1..])}",
            l => LaunchRule.Given(l, Bench) && refuses.Any(o => LaunchRule.Given(l, o)))
        {
            // Each refused option is paired with --bench so that the Markdown page can tell the
            // conflict in both rows: the pair with --frames puts --frames in the row of --bench
            // and --bench in the row of --frames. The message above lists what is taken instead,
            // and its remark on window figures belongs to the first of those, so --headless has to
            // stay first.
            Excludes = [.. refuses.Select(o => (Bench, o))],
        };

    /// <summary>
    /// Like the other readers, returns a value with a null problem or a null value with the message
    /// to show. The text is not trimmed, so blanks around a name or path are kept as typed.
    /// </summary>
    private static (string? Value, string? Problem) Text(Option option, string value) =>
        string.IsNullOrWhiteSpace(value) ? (null, Blank(option)) : (value, null);

    /// <summary>
    /// Builds the message from the option itself, so one reader can serve many options: for
    /// --data-dir it reads "--data-dir needs a non-empty DIR".
    /// </summary>
    private static string Blank(Option option) => $"{option.Name} needs a non-empty {option.HelpName}";

    /// <summary>
    /// Returns a reader that remembers its two inclusive bounds. NumberStyles.None admits digits
    /// alone, so "-1", "+5", " 5" and "1,000" are refused, while "007" reads as 7. A number too big
    /// for an int, such as 2147483648, fails to parse and gets the same message as one out of
    /// range.
    /// </summary>
    private static Func<Option, string, (int? Value, string? Problem)> WholeNumber(int least, int most) => (option, value) =>
        string.IsNullOrWhiteSpace(value) ? (null, Blank(option))
        : int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= least && n <= most ? (n, null)
        : (null, $"{option.Name} needs a whole number from {least} to {most}, not '{value}'");

    /// <summary>
    /// Compares ordinally and without trimming, so a name must match in case and length. The
    /// message lists the names in the order given, which spares the user a look at the help.
    /// </summary>
    private static Func<Option, string, (string? Value, string? Problem)> OneOf(IReadOnlyList<string> names) => (option, value) =>
        string.IsNullOrWhiteSpace(value) ? (null, Blank(option))
        : names.Contains(value, StringComparer.Ordinal) ? (value, null)
        : (null, $"{option.Name} needs one of {string.Join(", ", names)}, not '{value}'");

    /// <summary>
    /// Checks the settings by applying them to a fresh AdSettings, so that what counts as valid is
    /// decided by WithOverrides and not repeated here.
    /// </summary>
    private static (string? Value, string? Problem) AdOverrides(Option option, string value)
    {
        // Blank text is caught first so that it gets the same wording as for the other options,
        // naming SETTINGS, and does not reach WithOverrides.
        if (string.IsNullOrWhiteSpace(value))
        {
            return (null, Blank(option));
        }

        // A null result means the text was refused, and the problem it reports is prefixed with
        // the option's name. On success the settings made are dropped and the text is passed on,
        // so whoever uses the option has to apply it again.
        return new AdSettings().WithOverrides(value, out var problem) is null ? (null, $"{option.Name}: {problem}") : (value, null);
    }

    // The level is optional: "--solve", "--solve all", "--solve Classic_Level_1_2", "--solve=all".
    private static (string? Value, string? Problem) SolveTarget(Option option, string value) =>
        string.IsNullOrWhiteSpace(value) ? (null, $"{option.Name} needs a level NAME or all, or nothing") : (value, null);
}
