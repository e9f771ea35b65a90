/*
 * Turns a finished BenchReport into the Markdown text of the performance page; it measures nothing
 * and returns the text without saving it. Text appends the sections in page order to one
 * StringBuilder through two local helpers, Line for line ends and N for numbers. Stages, levels
 * and save times are left out when the report has none, while a skipped window measurement leaves
 * its reason in place of the table. Method supplies the closing paragraphs, mixing numbers from
 * the plan with facts written out by hand, so a change in how a part measures has to be carried
 * into its wording here.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Korvath.Benchmarks;

/// <summary>docs/performance.md: the report's figures, its tables and how each figure was measured.</summary>
internal static class PerformanceDoc
{
    /// <summary>
    /// Kind is the key into report.Scaling and Title heads the columns. Header, separator and rows
    /// of both scaling tables are all built from this array, so its order is the column order and a
    /// new entry widens every row alike.
    /// </summary>
    private static readonly (string Kind, string Title)[] Kinds =
    [
        (BenchParts.Living, "living enemies"),
        (BenchParts.Ragdolls, "ragdolls at rest"),
        (BenchParts.Shields, "shields in flight"),
    ];

    /// <summary>
    /// Builds the whole page in one pass. A value the report lacks becomes a dash in its cell, so a
    /// partly failed report still gives tables whose rows have all their columns.
    /// </summary>
    public static string Text(BenchReport report)
    {
        var plan = report.Plan;
        var doc = new StringBuilder();
        // Ends lines with a bare \n instead of AppendLine's platform newline, so the page has the
        // same line ends on every system.
        void Line(string text = "") => doc.Append(text).Append('\n');
        // NaN, which Stats.Median gives for no values, and infinities become a dash. The invariant
        // culture keeps the decimal mark a point whatever the machine's locale.
        string N(double value, string format) => double.IsFinite(value) ? value.ToString(format, CultureInfo.InvariantCulture) : "–";

        Line("# Performance");
        Line();
        Line("Written by the game's performance report, not by hand. To measure again and rewrite this page (a few");
        Line("minutes; under a display for the window figures, for example Xvfb: `source tests/window/xvfb.sh; korvath_xvfb_start`):");
        Line();
        Line("```sh");
        Line("dotnet build Korvath.slnx -c Release");
        Line("dotnet src/Korvath/bin/Release/net10.0/Korvath.dll --bench --bench-docs docs");
        Line("```");
        Line();
        Line("Without `--bench-docs` the same figures are only printed, one `name: value` a line; `--headless` leaves out the");
        Line("window figures, `--bench-quick` runs every figure once and briefly (its figures are not measurements to quote).");
        Line();
        // string.Create applies the invariant culture to every hole, including the colon in the
        // time. The joined pieces must all stay interpolated strings for that, as a plain literal
        // among them would make the sum an ordinary string. Cores, system and framework are read
        // from the process that writes the page.
        Line(string.Create(CultureInfo.InvariantCulture,
            $"Measured on {report.StartedUtc:yyyy-MM-dd HH:mm} UTC in {report.Duration.TotalMinutes:0.0} min ({report.Children} child processes), on " +
            $"{Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, {RuntimeInformation.FrameworkDescription}; " +
            $"load average {report.LoadBefore ?? "unknown"} at the start and {report.LoadAfter ?? "unknown"} at the end."));
        // Stands above the tables so that a reader meets the warning before any number.
        if (plan.Quick)
        {
            Line();
            Line("**Quick mode (`--bench-quick`): one short round of each figure. These numbers show that the report runs; they");
            Line("are not measurements to quote.**");
        }

        if (report.Failures.Count > 0)
        {
            Line();
            Line("Figures that could not be measured:");
            Line();
            foreach (var failure in report.Failures)
            {
                Line($"- {failure}");
            }
        }

        Line();
        Line("## The figures");
        Line();
        Line("Each is the median of its rounds (see \"Rounds\" below); the goals are the ones the game is held to.");
        Line();
        Line("| figure | value | goal | met |");
        Line("| --- | --- | --- | --- |");
        foreach (var f in report.Figures)
        {
            // Met has three states: null leaves the cell empty, so a figure without a verdict is
            // not shown as a missed goal.
            Line($"| `{f.Name}` | {f.Value} | {f.Goal} | {(f.Met is null ? "" : f.Met.Value ? "yes" : "no")} |");
        }

        Line();
        Line("## Scaling");
        Line();
        Line(string.Create(CultureInfo.InvariantCulture,
            $"Microseconds per headless frame of 1/60 s on the scaling stage (a walled 40 × 40 yard, `Bench_Field`), the mean and the 99th " +
            $"percentile of {plan.MeasuredFrames} frames, medians of {plan.FieldRounds} rounds. Count 0 is the bare stage."));
        Line();
        // Each kind's text carries a bar of its own and so fills two columns: three kinds make
        // six, seven with the count. The separator line and the rows below must yield the same
        // number, or the Markdown table breaks.
        Line("| count | " + string.Join(" | ", Kinds.Select(k => $"{k.Title} µs | p99 µs")) + " |");
        Line("| --- | " + string.Join(" | ", Kinds.Select(_ => "--- | ---")) + " |");
        // FieldScaling walks the same plan.Rows when it measures, so each row here has the cells
        // of one count.
        foreach (var count in plan.Rows)
        {
            // A missing kind or count still yields two dashes; a single one would shift the kinds
            // after it one column to the left. The query runs inside the Join below, within the
            // same pass of the loop.
            var cells = Kinds.Select(k => report.Scaling.TryGetValue(k.Kind, out var t) && t.TryGetValue(count, out var c)
                ? $"{N(c.MeanMicroseconds, "0.0")} | {N(c.P99Microseconds, "0.0")}"
                : "– | –");
            Line($"| {count} | {string.Join(" | ", cells)} |");
        }

        Line();
        Line("Bytes allocated per frame in the same cells (main thread):");
        Line();
        Line("| count | " + string.Join(" | ", Kinds.Select(k => k.Title)) + " |");
        Line("| --- | " + string.Join(" | ", Kinds.Select(_ => "---")) + " |");
        foreach (var count in plan.Rows)
        {
            // One column per kind here, hence a single dash. The format drops a zero decimal: 0
            // prints as 0 and 12.34 as 12.3.
            var cells = Kinds.Select(k => report.Scaling.TryGetValue(k.Kind, out var t) && t.TryGetValue(count, out var c) ? N(c.BytesPerFrame, "0.#") : "–");
            Line($"| {count} | {string.Join(" | ", cells)} |");
        }

        if (report.Stages.Count > 0)
        {
            // Taken once, so that the header and every row go through the columns in the same
            // order.
            var columns = report.Stages.Keys.ToList();
            Line();
            Line("## Frame stages");
            Line();
            Line("Mean microseconds per frame in each stage of the engine's frame over the headless frame loops (medians of the rounds).");
            Line();
            Line("| stage | " + string.Join(" | ", columns) + " |");
            Line("| --- | " + string.Join(" | ", columns.Select(_ => "---")) + " |");
            // The union of the stage names in the order first met, since a column may lack a stage
            // another one has. With x, y in the first column and x, z in the second, the rows are
            // x, y, z.
            var stages = report.Stages.Values.SelectMany(s => s.Select(x => x.Stage)).Distinct().ToList();
            foreach (var stage in stages)
            {
                // Formats before FirstOrDefault, so an absent stage gives null and then the dash,
                // not a default entry whose 0 would read as a measurement.
                var cells = columns.Select(c => report.Stages[c].Where(x => x.Stage == stage).Select(x => N(x.Microseconds, "0.00")).FirstOrDefault() ?? "–");
                Line($"| {stage} | {string.Join(" | ", cells)} |");
            }
        }

        if (report.Levels.Count > 0)
        {
            Line();
            Line("## Levels: the solver and the bytes allocated");
            Line();
            Line("| level | solver frames | solver s | game s per s | replay frames | bytes per frame | first play's bytes per frame | replay won |");
            Line("| --- | --- | --- | --- | --- | --- | --- | --- |");
            foreach (var l in report.Levels)
            {
                // Game seconds per real second are the frames over 60 and then over the solver's
                // seconds: 36,000 frames in 12 s are 600 game seconds, printed as 50. Null replay
                // or byte figures become dashes.
                Line(string.Create(CultureInfo.InvariantCulture,
                    $"| {l.Level} | {l.SolverFrames} | {l.SolverSeconds:0.00} | {l.SolverFrames / 60.0 / l.SolverSeconds:0} | {l.ReplayFrames?.ToString(CultureInfo.InvariantCulture) ?? "–"} | " +
                    $"{(l.BytesPerFrame is { } b ? N(b, "0.#") : "–")} | {(l.FirstPlayBytesPerFrame is { } c ? N(c, "0.#") : "–")} | {(l.Won ? "yes" : "no")} |"));
            }
        }

        Line();
        Line("## Window");
        Line();
        // The reason is set into a sentence that adds its own full stop, so it should come without
        // one.
        if (report.WindowSkipped is { } why)
        {
            Line($"Not measured: {why}.");
        }
        else
        {
            Line("| scene | full frame ms | bare loop ms | ratio (median round) | ratio (best round) | full frame p99 ms | bare loop p99 ms | bytes per frame | start-up ms |");
            Line("| --- | --- | --- | --- | --- | --- | --- | --- | --- |");
            foreach (var (scene, v) in report.Window)
            {
                // A key the scene's results lack gives a dash instead of an exception, so a key
                // renamed where the report is filled would empty its column here without any
                // error.
                string V(string key, string format) => v.TryGetValue(key, out var x) ? N(x, format) : "–";
                Line($"| {scene} | {V("full_frame_ms", "0.00")} | {V("bare_frame_ms", "0.00")} | {V("ratio_median", "0.00")} | {V("ratio_min", "0.00")} | " +
                     $"{V("full_p99_ms", "0.0")} | {V("bare_p99_ms", "0.0")} | {V("bytes_per_frame", "0.#")} | {V("startup_ms", "0")} |");
            }
        }

        if (report.Save.Count > 0)
        {
            Line();
            Line("## Save and load");
            Line();
            Line(string.Create(CultureInfo.InvariantCulture,
                $"Medians of {plan.SaveRepeats} times each, in a folder beside the game's data folder ({report.SaveFolder ?? "unknown"}, removed afterwards)."));
            Line();
            Line("| step | ms |");
            Line("| --- | --- |");
            foreach (var (key, ms) in report.Save)
            {
                // Cuts the last three characters, which fits keys ending in _ms: a key
                // save_file_ms would read "save file". A key without that ending would lose part
                // of its name, and one shorter than three characters would throw.
                Line($"| {key[..^3].Replace('_', ' ')} | {N(ms, "0.000")} |");
            }
        }

        Line();
        Line("## Rounds");
        Line();
        Line("Each figure's value in each of its rounds, in the order they ran.");
        Line();
        Line("| figure | rounds |");
        Line("| --- | --- |");
        foreach (var (name, values) in report.Rounds)
        {
            // Large values lose their decimals and small ones keep one or two: 1234.6 prints as
            // 1235, 12.346 as 12.35 and 5 as 5.0. The size is judged without the sign, as a
            // difference can be negative.
            Line($"| `{name}` | {string.Join(", ", values.Select(v => N(v, Math.Abs(v) >= 100 ? "0" : "0.0#")))} |");
        }

        Line();
        Line("## How each figure is measured");
        Line();
        foreach (var text in Method(plan))
        {
            Line(text);
            Line();
        }

        // The last paragraph leaves a blank line behind it; trimming first makes the page end in
        // exactly one newline.
        return doc.ToString().TrimEnd('\n') + "\n";
    }

    /// <summary>The method of every figure, one paragraph each, with the plan's own numbers.</summary>
    private static IEnumerable<string> Method(BenchPlan plan)
    {
        // As an iterator, this body starts only when the loop in Text asks for the first
        // paragraph.
        var inv = CultureInfo.InvariantCulture;
        // Groups thousands for prose, 18000 as 18,000. Numbers inside a quoted command line are
        // inserted without it, since they have to be typed as plain digits.
        string Number(int n) => n.ToString("#,0", inv);
        var frames = Number(plan.HeadlessFrames);
        var rounds = plan.HeadlessRounds.ToString(inv);
        // Starts with a semicolon because it is set into the middle of the scaling paragraph's
        // sentence. Empty when WarmSeconds is zero, where FieldScaling's Play returns at once and
        // no such warm-up by count takes place.
        var warm = plan.WarmSeconds > 0
            ? string.Create(inv, $"; before them, in the same process, a throwaway engine plays ten of the kind for {plan.ProcessWarmSeconds:0.#} s and another the same count for {plan.WarmSeconds:0.#} s, so the measured engine runs the runtime's optimised code (in a new process it is compiled in the background, and a ragdoll's frame measured before that took five times as long) and the same frames every time")
            : "";
        // Follows the same test as HeadlessSpeed.Settled, which plays the throwaway engine only
        // for a ProcessWarmSeconds above zero.
        var warmScene = plan.ProcessWarmSeconds > 0
            ? string.Create(inv, $"; before it a throwaway engine plays the same scene for {plan.ProcessWarmSeconds:0.#} s, for the runtime's optimised code")
            : "";
        yield return
            "Every figure comes from child processes of the game's own executable (`Korvath --bench-part NAME`, or the game's " +
            "ordinary command line), started one at a time by `Korvath --bench`, each with a new data folder; where a round has " +
            "several kinds of child they take turns, so that a machine getting busier or quieter favours none. The children " +
            "run as the game runs: its Release build compiled ahead of time (ReadyToRun) and tiered without the profile-guided " +
            "tier, as its project file sets it, the game's log file, the advertising service " +
            "as `ads.json` (absent) sets it up.";
        // HeadlessSpeed.Level runs the start-up frames before it starts its clock, and PrintLoop
        // divides game time by real time: 6,000 loop frames of 1/60 s in 0.5 s give 200.
        yield return
            $"**headless_speedup**: the idle first level ({BenchPlan.FirstLevel}, no input) under the headless host, started as the " +
            $"game's headless run starts it (the boot scene in frame 1, the level loaded at the end of frame 2), {frames} frames " +
            $"of 1/60 s; the figure is the game time of the frames after the {BenchPlan.StartupFrames} start-up frames divided by " +
            $"the real time they took (the frame loop alone). Median of {rounds} rounds. " +
            $"**headless_process_speedup**: the game's own `Korvath --headless --frames {plan.HeadlessFrames} --level " +
            $"{BenchPlan.FirstLevel}` as a whole process, from just before it is started to its exit (start-up, quit moments " +
            $"and all): {Number(plan.HeadlessFrames)} / 60 game seconds divided by those real seconds.";
        // The number of shields is written as a word here, so a change of
        // HeadlessSpeed.ArenaShields needs this text changed too. The throws are made inside the
        // timed loop and count towards its time.
        yield return
            "**busy_speedup**: the shield test level (`Arena`: a walled 12 × 16 stage, a pillar, a slanted wall, three enemies) " +
            "on the game's layers, templates and sounds, with five shields kept in flight from the hero's spot the whole run " +
            "(a new one thrown in a seeded random direction as soon as one ends); the three enemies are killed by the first " +
            $"throws and lie as ragdolls. {frames} frames; the figure is the frame loop's game time over its real time after " +
            "the two loading frames, as the bench program's `arena` has always printed it. **busy_process_speedup** is the " +
            "same child's whole process (start-up included).";
        // Dividing by 60.0 turns frames into game seconds, 3,600 into 60. The collection is the
        // one HeadlessSpeed.Measure makes before its first clock read.
        yield return
            "**settled_ragdolls_us_per_frame**: on the scaling stage (`Bench_Field`, a walled 40 × 40 yard on the shield test " +
            "level's boot scene, which holds the game manager alone), ten enemies are placed 2 m apart, killed as a shield's " +
            $"hit kills them, and left to lie for {Number(plan.RestFrames)} frames ({plan.RestFrames / 60.0:0} game seconds); then " +
            $"{Number(plan.MeasuredFrames)} frames are timed one by one, after a garbage collection (the rest's garbage is not " +
            "charged to them). The figure is the mean whole frame; `settled_ragdolls_added_us_per_frame` is the same less the " +
            "bare stage measured in the same process. `settled_ragdolls_200_...`: the same with 200. These are cells of the " +
            "scaling table, measured as below.";
        // The leading 0 is literal because the sentence lists plan.Counts, while the tables go by
        // plan.Rows. Nearest rank means a frame that was really measured: of 150 sorted times,
        // 0.99 × 150 = 148.5 rounds up to the 149th.
        yield return
            "**Scaling table**: the same stage with 0, " + string.Join(", ", plan.Counts) + " of one kind: living enemies standing " +
            $"idle on the grid (timed after {Number(plan.WarmFrames)} frames), ragdolls as above, shields kept in flight from the " +
            $"middle of the stage (timed after {Number(plan.WarmFrames)} frames; refilled before every frame, inside its time). " +
            "Every cell runs on an engine of its own (the physics world keeps what earlier cells left in it), always the same " +
            $"frames{warm}. Mean and 99th percentile (nearest rank) of {Number(plan.MeasuredFrames)} frames per cell; one child " +
            $"per kind and round, the kinds in turn, medians of {plan.FieldRounds} rounds.";
        yield return
            "**alloc_bytes_per_frame**: the solver's winning input script of each of " + string.Join(", ", plan.SolverLevels) +
            " played again headless as `--replay` plays it (aiming, throws, kills, blasts where the level has bombs, the win " +
            "and its panel), counting the bytes the main thread allocates from the end of the level's first frame (the load " +
            "and the level's start moments done) to the script's last frame; the figure is all those bytes over all those " +
            $"frames. The measured play comes after {plan.AllocWarmSeconds:0.#} s of plays of the same script in the same process " +
            "(what a player's process has by the end of a first level: the JIT's optimised code); the first play's figure is " +
            "in the levels table. Each play starts from no saved progress.";
        // Parent and child share only the wall clock, so the child prints UTC ticks and
        // ChildResult.MillisecondsSinceLaunch subtracts the launch time: 4,500,000 ticks are 450
        // ms. A printed 0 means the frame never came and gives no figure.
        yield return
            "**startup_ms**: from just before the child process is started (the parent's wall clock) to the end of the first " +
            "frame that runs the first level (the frame after the one that loaded it), as the child's wall clock tells it; " +
            "the headless `headless_speedup` children, median of their rounds. **window_startup_ms**: the same in the window " +
            "children (the window opened, the GPU set up, the level's meshes and shaders loaded).";
        // Only the frames per round and the scene name come from code; the warm-up time, the
        // number of rounds and the window size are fixed text to keep in step with the window
        // benchmark.
        yield return
            "**window_frame_ratio**, **window_p99_ms**: `--bench-window` in a child (540 × 960, shadows, no effect): after a " +
            $"warm-up of at least 2 s, 7 rounds of {Number(plan.WindowFrames)} uncapped full frames of the scene, each round " +
            "against the bare raylib loop drawing the frame written down from the engine in that round (same meshes, shadow " +
            "pass, shaders, uniforms, text; its picture checked against the engine's), which side goes first alternating. The " +
            "ratio is full over bare per round, median round; p99 is the 99th percentile of every full frame's own time. On the " +
            $"first level and on `{BenchPlan.CharactersScene}` (the first level with the hero and nine idling enemies, `_10_characters`), " +
            "the two scenes in turn, medians of the children. **window_bytes_per_frame**: the most any of them allocated per measured frame.";
        yield return
            "**save_ms**, **load_ms**: the game's own code on files in a new folder beside the game's data folder (the storage " +
            "the game's files are on). A save: `save.data` for a 40-level catalogue, half played (encoded, written to a " +
            "temporary file, flushed to the storage, renamed over the old file, which becomes the backup), and one value each " +
            "in the plain and the secure preference stores (each rewritten the same crash-safe way). A load: the save file read " +
            $"and decoded, both stores opened from their files and a value read from each. Medians of {plan.SaveRepeats}.";
        // With no sample count in the plan the text names the solver's default, a number written
        // by hand that has to follow the solver if that default changes.
        yield return
            "**solver_game_s_per_s**: `Korvath --solve LEVEL` in a child for each of " + string.Join(", ", plan.SolverLevels) +
            (plan.SolverSamples is { } s ? $" (--solve-samples {s})" : " (200 random first throws for the difficulty, the solver's default)") +
            ", one at a time: the game seconds of all the frames the solver's plays ran over the real seconds it took, as its " +
            "\"frames: N in S s\" line says.";
        // The settling frames run before HeadlessSpeed.Measure begins, so the blasts fall outside
        // the timed frames only while SettleFrames lasts longer than they do.
        yield return
            $"**blast_waves_settled_us_per_frame**: `{BenchPlan.BlastScene}` (bench/window: five bombs go off among ten enemies " +
            $"and four panes from 3 s to 9 s) started as a level, left for {Number(plan.SettleFrames)} frames " +
            $"({plan.SettleFrames / 60.0:0} s), then {Number(plan.MeasuredFrames)} frames timed{warmScene}; **empty_scene_us_per_frame**: " +
            "the same with the empty scene (the game's boot objects alone). The two take turns, medians of " +
            $"{plan.SettledRounds} rounds.";
    }
}
