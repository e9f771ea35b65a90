/*
 * Drives one benchmark report from start to exit code. Run makes a plan, a temporary work folder
 * and two benchmark content folders, then calls the section methods in turn, from Headless to
 * Windows, passing them one Context. A section starts child processes through that Context, reads
 * the numbers they printed, and adds medians, totals or worst values to the shared BenchReport. A
 * child that fails does not stop the run: its reason goes into the report's failures and its
 * numbers are left out. Once the sections are done, the work folder is deleted, and the report is
 * printed and, if asked for, written as a document.
 */
using System.Globalization;
using Korvath.Engine.Content;
using Korvath.Engine.Hosting;
using Korvath.Engine.Hosting.Window;
using Korvath.Engine.Timing;

namespace Korvath.Benchmarks;

/// <summary>
/// --bench: the game's performance report. Every figure is measured in child processes of this executable, one at a
/// time (so that they do not compete for the machine), the kinds of a round alternated so that a machine getting
/// busier or quieter favours none; each figure is the median of its rounds. Prints one "name: value" a line on
/// standard output (progress goes to standard error) and, with --bench-docs DIR, writes DIR/performance.md. Exits 1
/// when a figure could not be measured.
/// </summary>
internal static class BenchCommand
{
    public const string DocFileName = "performance.md";

    /// <summary>
    /// These keys serve twice in Windows: a child must print them all or its round is dropped, and
    /// the medians of the same keys are stored for the scene. A key added here therefore becomes
    /// compulsory for the window child.
    /// </summary>
    private static readonly string[] WindowKeys =
        ["full_frame_ms", "bare_frame_ms", "ratio_median", "ratio_min", "full_p99_ms", "bare_p99_ms", "bytes_per_frame", "fps", "baseline_difference"];

    /// <summary>
    /// Returns CannotStart in three cases: the benchmark content cannot be made, the document
    /// cannot be written, or the report says that not everything was measured. In the first case no
    /// child has run and no figure is printed.
    /// </summary>
    public static ExitCode Run(LaunchOptions options, string contentRoot)
    {
        var plan = BenchPlan.For(options.BenchQuick);
        var work = Directory.CreateTempSubdirectory("korvath-bench-").FullName;
        // The load average is read here, before any child runs, to be set against the one read at
        // the end. A null WindowSkipped means that the window section will run; with --headless
        // the display is not even looked for.
        var report = new BenchReport(plan)
        {
            LoadBefore = LoadAverage(),
            WindowSkipped = options.Headless ? "skipped (--headless)" : DisplayCheck.HasDisplay() ? null : "skipped (no display)",
        };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The work folder holds the made content, the children's data folders and the solver's
        // scripts, so it may go only after the last section. The finally also covers the early
        // return below and exceptions that are not caught here.
        try
        {
            string game, arena;
            try
            {
                game = BenchContent.Game(contentRoot, Path.Combine(work, "game"));
                arena = BenchContent.Arena(contentRoot, Path.Combine(work, "arena"));
            }
            catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Korvath: --bench: the benchmark content cannot be made: {e.Message}");
                return ExitCode.CannotStart;
            }

            var runner = new ChildRunner(TimeSpan.FromMinutes(plan.Quick ? 3 : 20), Console.Error);
            var context = new Context(plan, runner, report, work, contentRoot, game, arena, options.BenchQuick);
            // The sections run one after another and share no measured values; what they share is
            // the Context with its report, runner and folder counter. The order decides the order
            // in which figures are added.
            Headless(context);
            Scaling(context);
            Settled(context);
            SaveAndLoad(context);
            SolverAndAllocation(context);
            Windows(context);
            // Read after the last section, so that it covers the children of every section.
            report.Children = runner.Started;
        }
        finally
        {
            TryDelete(work);
        }

        // The clock has been running since before the content was made, so the duration includes
        // that work and the removal of the work folder, not just the children.
        report.Duration = clock.Elapsed;
        report.LoadAfter = LoadAverage();
        // Figures go to standard output and failures to standard error, so a script can read the
        // first without filtering out the second.
        foreach (var figure in report.Figures)
        {
            Console.Out.WriteLine(figure.Line);
        }

        foreach (var failure in report.Failures)
        {
            Console.Error.WriteLine($"Korvath: --bench: {failure}");
        }

        // Written after the figures are printed: if the folder cannot be written to, the
        // measurements are still on standard output, though the exit code then reports the
        // failure.
        if (options.BenchDocs is { } docs)
        {
            try
            {
                var path = Path.Combine(Path.GetFullPath(docs), DocFileName);
                // The path is a full folder path joined with a file name, so it has a parent and
                // the null-forgiving mark holds.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, PerformanceDoc.Text(report));
                Console.Error.WriteLine($"bench: written {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"Korvath: --bench: {DocFileName} cannot be written: {e.Message}");
                return ExitCode.CannotStart;
            }
        }

        return report.AllMeasured ? ExitCode.Done : ExitCode.CannotStart;
    }

    /// <summary>
    /// What the sections share for one run. It must be a single object, because its folder counter
    /// keeps the children's data folders apart across sections.
    /// </summary>
    private sealed class Context(BenchPlan plan, ChildRunner runner, BenchReport report, string work, string content, string gameContent, string arenaContent, bool quick)
    {
        public BenchPlan Plan { get; } = plan;

        public ChildRunner Runner { get; } = runner;

        public BenchReport Report { get; } = report;

        public string Work { get; } = work;

        /// <summary>The game's content folder, as the game reads it.</summary>
        public string Content { get; } = content;

        /// <summary>The game's content with the benchmark scenes in its build list.</summary>
        public string GameContent { get; } = gameContent;

        /// <summary>The shield test level and the scaling stage.</summary>
        public string ArenaContent { get; } = arenaContent;

        /// <summary>
        /// Raised before use, so the first child gets data-1, the next data-2 and so on. The name
        /// is only put together here; no folder is created by this class.
        /// </summary>
        private int _dataFolders;

        /// <summary>A new, empty data folder for one child: every run starts as a first run.</summary>
        public string NewData() => Path.Combine(Work, "data-" + (++_dataFolders).ToString(CultureInfo.InvariantCulture));

        /// <summary>Runs a part of the report in a child; --bench-quick is passed on.</summary>
        public ChildResult Part(string what, string part, string content, params string[] more)
        {
            // The common arguments come first and the caller's own after them. NewData is called
            // anew for every part, so two rounds of the same part do not share saved data.
            List<string> args = ["--bench-part", part, "--content-dir", content, "--data-dir", NewData(), .. more];
            if (quick)
            {
                args.Add("--bench-quick");
            }

            return Checked(Runner.Run(what, args));
        }

        /// <summary>Keeps a failed child's reason for the report.</summary>
        public ChildResult Checked(ChildResult result)
        {
            if (!result.Ok)
            {
                Report.Failures.Add(result.Failure);
            }

            return result;
        }

        /// <summary>True when the child ended well and printed every one of <paramref name="keys"/>; else the reason is kept for the report.</summary>
        public bool Gave(ChildResult result, params string[] keys)
        {
            // Nothing is added to the failures here: Part has already passed the result through
            // Checked, and a second entry would report the same child twice.
            if (!result.Ok)
            {
                return false;
            }

            // A value that is absent as a number counts as missing. A child asked for save_ms and
            // load_ms that gives only the first yields one failure naming load_ms.
            var missing = keys.Where(k => result.Number(k) is null).ToList();
            if (missing.Count > 0)
            {
                Report.Failures.Add($"{result.What} printed no {string.Join(", ", missing)}");
                return false;
            }

            return true;
        }

        public static string Frames(int frames) => frames.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The idle first level and the arena: per round the game's own headless run (whole process), the level's part
    /// (its frame loop, start-up) and the arena's part, in turn.
    /// </summary>
    private static void Headless(Context c)
    {
        var plan = c.Plan;
        var frames = Context.Frames(plan.HeadlessFrames);
        // Sixty frames make one second of game time, and a speed-up is game seconds divided by
        // real seconds. With 3600 frames, that is 60 game seconds; a process that lives 0.03 s
        // scores 2000.
        var gameSeconds = plan.HeadlessFrames / 60.0;
        var process = new List<double>();
        var loop = new List<double>();
        var startup = new List<double>();
        var arenaLoop = new List<double>();
        var arenaProcess = new List<double>();
        var levelParts = new List<ChildResult>();
        var arenaParts = new List<ChildResult>();
        var dead = new List<double>();
        for (var r = 1; r <= plan.HeadlessRounds; r++)
        {
            var round = $"round {r} of {plan.HeadlessRounds}";
            // Started through the runner directly, without --bench-part, so that the process timed
            // is the plain headless game. Part is bypassed, so Checked has to be called here to
            // keep a failure's reason.
            var plain = c.Checked(c.Runner.Run($"the game's headless run of {BenchPlan.FirstLevel}, {round}",
                ["--headless", "--frames", frames, "--level", BenchPlan.FirstLevel, "--content-dir", c.Content, "--data-dir", c.NewData()]));
            if (plain.Ok)
            {
                process.Add(gameSeconds / plain.WallSeconds);
            }

            var level = c.Part($"the frame loop of {BenchPlan.FirstLevel}, {round}", BenchParts.Level, c.Content, "--frames", frames, "--level", BenchPlan.FirstLevel);
            // The loop speed is the child's own figure for its frame loop, while the process speed
            // above comes from the whole life of another child, start-up and exit included.
            if (c.Gave(level, "loop_speedup", BenchParts.FirstLevelFrameKey))
            {
                loop.Add(level.Number("loop_speedup")!.Value);
                startup.Add(level.MillisecondsSinceLaunch(BenchParts.FirstLevelFrameKey) ?? double.NaN);
                levelParts.Add(level);
            }

            var arena = c.Part($"the arena, {round}", BenchParts.Arena, c.ArenaContent, "--frames", frames);
            if (c.Gave(arena, "loop_speedup", "dead_enemies"))
            {
                arenaLoop.Add(arena.Number("loop_speedup")!.Value);
                // The arena has no separate plain run: its process figure uses the wall time of
                // the same child that printed its loop figure. It runs the same number of frames,
                // so gameSeconds fits here too.
                arenaProcess.Add(gameSeconds / arena.WallSeconds);
                arenaParts.Add(arena);
                dead.Add(arena.Number("dead_enemies")!.Value);
            }
        }

        var report = c.Report;
        // A target is given twice, as the text to show and as the test to apply, so a changed
        // limit must be changed in both. Start-up time has no target.
        report.Add("headless_speedup", Median(loop), "0", "≥ 3000", v => v >= 3000);
        report.Add("headless_process_speedup", Median(process), "0", "≥ 2000", v => v >= 2000);
        report.Add("busy_speedup", Median(arenaLoop), "0", "≥ 1000", v => v >= 1000);
        report.Add("busy_process_speedup", Median(arenaProcess), "0", "≥ 1000", v => v >= 1000);
        report.Add("startup_ms", Median(startup), "0");
        foreach (var (name, values) in new[] { ("headless_speedup", loop), ("headless_process_speedup", process), ("busy_speedup", arenaLoop), ("busy_process_speedup", arenaProcess), ("startup_ms", startup) })
        {
            values.ForEach(v => report.Round(name, v));
        }

        // The lowest round is compared: 3, 3 and 2 dead give 2 and a failure. The count is tested
        // first because Min throws on an empty list.
        if (dead.Count > 0 && dead.Min() != 3)
        {
            report.Failures.Add($"the arena ended with {dead.Min()} dead enemies, not the 3 it is defined with");
        }

        report.Stages["idle first level"] = StageMedians(levelParts);
        report.Stages["arena"] = StageMedians(arenaParts);
    }

    /// <summary>The scaling table: per round one child per kind, the kinds in turn.</summary>
    private static void Scaling(Context c)
    {
        var kinds = new[] { BenchParts.Living, BenchParts.Ragdolls, BenchParts.Shields };
        var results = kinds.ToDictionary(k => k, _ => new List<ChildResult>());
        for (var r = 1; r <= c.Plan.FieldRounds; r++)
        {
            foreach (var kind in kinds)
            {
                var child = c.Part($"scaling: {kind}, round {r} of {c.Plan.FieldRounds}", kind, c.ArenaContent);
                // A child has to give the mean for each of the plan's rows, or the whole child is
                // left out. For rows 10 and 200 the keys are count_10_us and count_200_us.
                if (c.Gave(child, [.. c.Plan.Rows.Select(n => $"count_{n}_us")]))
                {
                    results[kind].Add(child);
                }
            }
        }

        var report = c.Report;
        foreach (var kind in kinds)
        {
            var cells = new SortedDictionary<int, ScalingCell>();
            foreach (var count in c.Plan.Rows)
            {
                // Nulls are dropped by OfType. A row for which no child gave a mean gets no cell
                // at all, so readers of the table must expect gaps.
                var means = results[kind].Select(x => x.Number($"count_{count}_us")).OfType<double>().ToList();
                if (means.Count == 0)
                {
                    continue;
                }

                cells[count] = new ScalingCell(Stats.Median(means),
                    Stats.Median(results[kind].Select(x => x.Number($"count_{count}_p99_us")).OfType<double>()),
                    Stats.Median(results[kind].Select(x => x.Number($"count_{count}_bytes_per_frame")).OfType<double>()));
            }

            report.Scaling[kind] = cells;
        }

        var ragdolls = results[BenchParts.Ragdolls];
        double? Cell(int count) => Median(ragdolls.Select(x => x.Number($"count_{count}_us")).OfType<double>().ToList());
        // The cost of the ragdolls alone: the child's own empty row is subtracted before the
        // median is taken, so a slow round is compared with itself. Rounds of 12 − 8, 20 − 15 and
        // 9 − 6 give 4, 5 and 3, so 4. If either number is missing, the difference is null and the
        // round is dropped.
        double? Added(int count) => Median(ragdolls.Select(x => x.Number($"count_{count}_us") - x.Number("count_0_us")).OfType<double>().ToList());
        // The targets apply to the whole frame with the ragdolls in it; the added cost is reported
        // without one.
        report.Add("settled_ragdolls_us_per_frame", Cell(10), "0.0", "≤ 5", v => v <= 5);
        report.Add("settled_ragdolls_added_us_per_frame", Added(10), "0.0");
        report.Add("settled_ragdolls_200_us_per_frame", Cell(200), "0", "≤ 1000", v => v <= 1000);
        report.Add("settled_ragdolls_200_added_us_per_frame", Added(200), "0");
        foreach (var x in ragdolls)
        {
            report.Round("settled_ragdolls_us_per_frame", x.Number("count_10_us"));
            report.Round("settled_ragdolls_200_us_per_frame", x.Number("count_200_us"));
        }
    }

    /// <summary>The blast scene after it settled against the empty scene, in turn.</summary>
    private static void Settled(Context c)
    {
        var blast = new List<double>();
        var empty = new List<double>();
        for (var r = 1; r <= c.Plan.SettledRounds; r++)
        {
            // Each scene travels with the list its results go to. A failed round leaves one list
            // shorter than the other, which does no harm because the medians are taken separately.
            foreach (var (scene, into) in new[] { (BenchPlan.BlastScene, blast), (BenchPlan.EmptyScene, empty) })
            {
                var child = c.Part($"{scene} after settling, round {r} of {c.Plan.SettledRounds}", BenchParts.Settled, c.GameContent, "--level", scene);
                if (c.Gave(child, "us_per_frame"))
                {
                    var us = child.Number("us_per_frame")!.Value;
                    into.Add(us);
                    c.Report.Round(scene == BenchPlan.BlastScene ? "blast_waves_settled_us_per_frame" : "empty_scene_us_per_frame", us);
                }
            }
        }

        c.Report.Add("blast_waves_settled_us_per_frame", Median(blast), "0.0");
        c.Report.Add("empty_scene_us_per_frame", Median(empty), "0.0");
    }

    /// <summary>
    /// One child, no rounds. Its timings are copied before it is judged, so whatever it printed
    /// reaches the report's details, but the two figures stand or fall together: if either key is
    /// missing, both are added as null.
    /// </summary>
    private static void SaveAndLoad(Context c)
    {
        var child = c.Part("saving and loading", BenchParts.Save, c.Content);
        foreach (var key in child.Values.Keys)
        {
            // Chosen by suffix, so a further timing the child prints under a name ending in _ms is
            // picked up without a change here, while text such as the folder is passed over.
            if (key.EndsWith("_ms", StringComparison.Ordinal) && child.Number(key) is { } ms)
            {
                c.Report.Save[key] = ms;
            }
        }

        c.Report.SaveFolder = child.Values.GetValueOrDefault("folder");
        var gave = c.Gave(child, "save_ms", "load_ms");
        c.Report.Add("save_ms", gave ? child.Number("save_ms") : null, "0.00");
        c.Report.Add("load_ms", gave ? child.Number("load_ms") : null, "0.00");
    }

    /// <summary>The solver on each of the plan's levels, then its winning script played for the bytes allocated.</summary>
    private static void SolverAndAllocation(Context c)
    {
        // Lies in the work folder because the scripts are needed only until they have been
        // replayed below.
        var solutions = Path.Combine(c.Work, "solutions");
        long frames = 0;
        double seconds = 0;
        long bytes = 0;
        long replayed = 0;
        foreach (var level in c.Plan.SolverLevels)
        {
            List<string> args = ["--headless", "--solve", level, "--solve-out", solutions, "--content-dir", c.Content, "--data-dir", c.NewData()];
            if (c.Plan.SolverSamples is { } samples)
            {
                args.AddRange(["--solve-samples", samples.ToString(CultureInfo.InvariantCulture)]);
            }

            var solve = c.Checked(c.Runner.Run($"the solver on {level}", args));
            // Two failures meet here. A child that did not end well has been recorded by Checked,
            // so only the unreadable line of a good child is added below.
            if (!solve.Ok || !TryReadSolverFrames(solve, out var levelFrames, out var levelSeconds))
            {
                if (solve.Ok)
                {
                    c.Report.Failures.Add($"the solver's output on {level} has no \"frames: N in S s\" line");
                }

                continue;
            }

            // Solver speed is a ratio of totals, not a median of levels. Two levels of 6000
            // frames, solved in 1 s and 4 s, give 12000 / 60 / 5 = 40, where the mean of their own
            // speeds would be 62.5.
            frames += levelFrames;
            seconds += levelSeconds;
            c.Report.Round("solver_game_s_per_s", levelFrames / 60.0 / levelSeconds);
            var script = solve.Values.GetValueOrDefault("script");
            // A level without a script still counts towards the solver's speed, since its frames
            // and seconds were added above, but it takes no part in the allocation figure.
            if (script is null)
            {
                c.Report.Failures.Add($"the solver did not win {level}, so there is no script to measure its allocation with");
                c.Report.Levels.Add(new LevelRow(level, false, levelFrames, levelSeconds, null, null, null));
                continue;
            }

            var alloc = c.Part($"the bytes allocated playing {level}", BenchParts.Alloc, c.Content, "--replay", script);
            var won = alloc.Values.GetValueOrDefault("won") == "yes";
            // Output without "won" set to yes counts as not won. The message is for children that
            // ended well; the bytes of such a replay are still added to the totals below.
            if (alloc.Ok && !won)
            {
                c.Report.Failures.Add($"the solver's script for {level} did not win when played again; its allocation is of another play");
            }

            if (c.Gave(alloc, "bytes", "frames") && alloc.Number("bytes") is { } b && alloc.Number("frames") is { } f)
            {
                bytes += (long)b;
                replayed += (long)f;
                c.Report.Round("alloc_bytes_per_frame", b / f);
            }

            c.Report.Levels.Add(new LevelRow(level, won, levelFrames, levelSeconds, alloc.Number("bytes_per_frame"),
                alloc.Number("first_play_bytes_per_frame"), (int?)alloc.Number("frames")));
        }

        // Total bytes over total frames, so longer replays weigh more. With no frames replayed the
        // figure is null, which also avoids a division by zero.
        c.Report.Add("alloc_bytes_per_frame", replayed > 0 ? bytes / (double)replayed : null, "0.#", "0", v => v == 0);
        c.Report.Add("solver_game_s_per_s", seconds > 0 ? frames / 60.0 / seconds : null, "0");
    }

    /// <summary>The window on the first level and on ten characters, in turn, when a display is there.</summary>
    private static void Windows(Context c)
    {
        var report = c.Report;
        // Skipped figures are entered under the same names as measured ones. The names must match
        // those put together further down from a figure and a scene's suffix.
        if (report.WindowSkipped is { } why)
        {
            report.Skip("window_frame_ratio", why);
            report.Skip("window_frame_ratio_10_characters", why);
            report.Skip("window_p99_ms", why);
            report.Skip("window_p99_ms_10_characters", why);
            report.Skip("window_bytes_per_frame", why, "0");
            report.Skip("window_startup_ms", why);
            return;
        }

        // Scene, content folder and name suffix. The first level uses the game's own content; the
        // characters scene needs the folder whose build list has the benchmark scenes. The empty
        // suffix leaves the first level's figure names plain.
        var scenes = new[] { (BenchPlan.FirstLevel, c.Content, ""), (BenchPlan.CharactersScene, c.GameContent, "_10_characters") };
        var results = scenes.ToDictionary(s => s.Item1, _ => new List<ChildResult>());
        var rounds = c.Plan.Quick ? 1 : 2;
        for (var r = 1; r <= rounds; r++)
        {
            foreach (var (scene, content, _) in scenes)
            {
                var child = c.Part($"the window on {scene}, round {r} of {rounds}", BenchParts.Window, content, "--level", scene,
                    "--frames", Context.Frames(c.Plan.WindowFrames));
                if (!c.Gave(child, [.. WindowKeys, BenchParts.FirstLevelFrameKey]))
                {
                    continue;
                }

                // A bare loop that does not draw what the engine drew would make the ratio compare different work.
                if (child.Number("baseline_difference") is >= 0.001 and var differs)
                {
                    report.Failures.Add(string.Create(CultureInfo.InvariantCulture,
                        $"{child.What}: the bare loop's picture differs from the engine's on {differs:P2} of pixels, so its ratio is left out"));
                    // The child is dropped as a whole, so its p99, bytes and start-up time are
                    // left out along with its ratio. The limit is a share of pixels: 0.0004
                    // passes, 0.002 does not.
                    continue;
                }

                results[scene].Add(child);
            }
        }

        foreach (var (scene, _, _) in scenes)
        {
            var medians = new Dictionary<string, double>();
            foreach (var key in WindowKeys)
            {
                // A key without any number gets no entry, rather than a zero that would look like
                // a very good result.
                if (Median(results[scene].Select(x => x.Number(key)).OfType<double>().ToList()) is { } m)
                {
                    medians[key] = m;
                }
            }

            if (Median(results[scene].Select(x => x.MillisecondsSinceLaunch(BenchParts.FirstLevelFrameKey)).OfType<double>().ToList()) is { } start)
            {
                medians["startup_ms"] = start;
            }

            report.Window[scene] = medians;
        }

        // Reads the dictionaries stored by the loop above, so it must not be called before that
        // loop has ended. An absent median comes back as NaN.
        double Of(string scene, string key) => report.Window[scene].GetValueOrDefault(key, double.NaN);
        foreach (var (figure, key, format) in new[] { ("window_frame_ratio", "ratio_median", "0.00"), ("window_p99_ms", "full_p99_ms", "0.0") })
        {
            foreach (var (scene, _, suffix) in scenes)
            {
                report.Add(figure + suffix, Of(scene, key), format);
                foreach (var x in results[scene])
                {
                    report.Round(figure + suffix, x.Number(key));
                }
            }
        }

        // The worst child over both scenes, not a median: 0, 0, 0 and 12 give 12, so a single
        // allocating round is not hidden. Without any results DefaultIfEmpty supplies NaN, as Max
        // would throw on an empty sequence.
        var worstBytes = results.Values.SelectMany(l => l).Select(x => x.Number("bytes_per_frame")).OfType<double>().DefaultIfEmpty(double.NaN).Max();
        report.Add("window_bytes_per_frame", worstBytes, "0.#", "0", v => v == 0);
        report.Add("window_startup_ms", Of(BenchPlan.FirstLevel, "startup_ms"), "0");
    }

    /// <summary>Reads the solver's "frames: N in S s, P plays" line.</summary>
    private static bool TryReadSolverFrames(ChildResult solve, out long frames, out double seconds)
    {
        frames = 0;
        seconds = 0;
        if (solve.Values.GetValueOrDefault("frames") is not { } text)
        {
            return false;
        }

        // The text "7200 in 1.5 s, 12 plays" splits into 7200, in, 1.5 and the rest, giving 7200
        // frames and 1.5 seconds. The words after the third are not looked at.
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The frame count may consist of digits only. Zero seconds is refused because the caller
        // divides by it. After a false result the out values may be half filled and must not be
        // used.
        return words.Length >= 3 && words[1] == "in"
            && long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out frames)
            && double.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds > 0;
    }

    /// <summary>
    /// The keys are built from the FrameStage member names, so renaming a member changes the key
    /// looked for in the children's output. The stages must be numbered from 0 without gaps. Those
    /// without a finite median are left out, and the rest keep their order.
    /// </summary>
    private static List<(string Stage, double Microseconds)> StageMedians(List<ChildResult> parts) =>
        Enumerable.Range(0, FrameTimings.StageCount).Select(s => ((FrameStage)s).ToString())
            .Select(stage => (stage, Stats.Median(parts.Select(p => p.Number($"stage_{stage}_us")).OfType<double>())))
            .Where(x => double.IsFinite(x.Item2)).ToList();

    /// <summary>
    /// Null stands for "not measured" and is handed on to the report as such, so a section whose
    /// children all failed still adds its figures.
    /// </summary>
    private static double? Median(List<double> values) => values.Count == 0 ? null : Stats.Median(values);

    /// <summary>The system's load average (1, 5 and 15 minutes), where the system tells it.</summary>
    private static string? LoadAverage()
    {
        try
        {
            // The first three fields are kept: "0.52 0.58 0.59 1/467 12345" becomes "0.52 0.58
            // 0.59". A system without this file gives null.
            return File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Called from a finally block, where an exception would take the place of the run's own result
    /// or error. A folder that cannot be removed is therefore reported and left on the disk.
    /// </summary>
    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"bench: the work folder {folder} could not be removed: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Console.Error.WriteLine($"bench: the work folder {folder} could not be removed: {e.Message}");
        }
    }
}
