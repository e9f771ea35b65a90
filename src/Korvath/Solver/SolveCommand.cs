/*
 * Runs the solve command from the level list to the exit code. Run gets the levels from LevelsOf,
 * then either searches one with SolveHere or gives each to a child process through RunChildren and
 * RunChild. A child is started with a single level name, so it ends up in SolveHere itself, and
 * the lines it prints are parsed back into a LevelReport. Both routes therefore yield the same
 * kind of report, from which Run takes the totals, the table and the exit code. Engines run on
 * temporary data folders that are deleted afterwards; the winning scripts go to the output folder.
 */
using System.Diagnostics;
using System.Globalization;
using Korvath.Engine.Content;
using Korvath.Engine.Hosting;
using Korvath.Engine.Logging;
using Korvath.Progression;

namespace Korvath.Solver;

/// <summary>
/// --solve: proves levels winnable. One level is searched in this process (<see cref="LevelSolver"/>); more than one
/// are handed to child processes of this same executable, one level each and as many at once as there are cores,
/// and their lines are gathered in the levels' order. Prints one line per level, a table, the throughput and the
/// closing count; exits 0 only when every level was won.
/// </summary>
internal static class SolveCommand
{
    public const string All = "all";

    /// <summary>Random first throws measured per level when --solve-samples is not given.</summary>
    public const int DefaultSamples = 200;

    /// <summary>The folder under the data folder the winning scripts go to when --solve-out is not given.</summary>
    public const string DefaultOutFolder = "solutions";

    /// <summary>Exit code when a level was not won.</summary>
    public const ExitCode NotAllWon = ExitCode.CannotStart;

    /// <summary>
    /// Checks the level list, the target and the output folder before any search starts, so a bad
    /// argument costs no solving time.
    /// </summary>
    public static ExitCode Run(LaunchOptions options, string contentRoot)
    {
        var levels = LevelsOf(contentRoot, out var problem);
        if (levels is null)
        {
            Console.Error.WriteLine($"Korvath: {problem}");
            return ExitCode.CannotStart;
        }

        var target = options.SolveTarget ?? All;
        // Level names are matched exactly, including case.
        if (target != All && !levels.Contains(target, StringComparer.Ordinal))
        {
            return Program.UsageError($"--solve: '{target}' is not a level of the build list ({string.Join(", ", levels)})");
        }

        string outFolder;
        try
        {
            // The path is made absolute when given by the user, because it is also handed to the
            // child processes. The data folder is resolved only when no output folder was given.
            outFolder = options.SolveOut is { } o ? Path.GetFullPath(o) : Path.Combine(DataFolder.Resolve(options.DataDir), DefaultOutFolder);
            Directory.CreateDirectory(outFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Korvath: the solutions folder cannot be created: {e.Message}");
            return ExitCode.CannotStart;
        }

        var samples = options.SolveSamples ?? DefaultSamples;
        var clock = Stopwatch.StartNew();
        // SolveHere prints the full lines of its level, while RunChildren prints just the first
        // line of each report, with the table following.
        var reports = target == All
            ? RunChildren(levels, contentRoot, outFolder, samples)
            : [SolveHere(target, contentRoot, outFolder, samples, print: true)];
        clock.Stop();

        if (target == All)
        {
            Console.Out.WriteLine();
            foreach (var line in LevelTable.Text(reports))
            {
                Console.Out.WriteLine(line);
            }
        }

        // Frames count as 1/60 s of game time. Solving seconds are summed over the processes, so
        // the two rates differ when children overlap: four levels of 36000 frames, each solved in
        // the same 10 s, make 2400 game s, which is 60 per second in each process but 240 over the
        // whole run.
        var frames = reports.Sum(r => r.Frames);
        var busy = reports.Sum(r => r.Seconds);
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"simulated: {frames} frames ({frames / 60.0:0} game s) in {busy:0.0} s of solving: {(busy > 0 ? frames / 60.0 / busy : 0):0} game s per real s in each process, {frames / 60.0 / clock.Elapsed.TotalSeconds:0} over the whole run; run time {clock.Elapsed.TotalSeconds:0.0} s"));
        Console.Out.WriteLine($"scripts: {outFolder}");

        // The table is written even when some levels were not won, and holds just the levels of
        // this run: with a single target it has one row. A failed write decides the exit code,
        // whatever was solved.
        if (options.SolveDocs is { } docs)
        {
            try
            {
                LevelTable.Write(Path.GetFullPath(docs), reports);
                Console.Out.WriteLine($"level table: {Path.Combine(Path.GetFullPath(docs), LevelTable.FileName)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"Korvath: the level table cannot be written: {e.Message}");
                return ExitCode.CannotStart;
            }
        }

        var won = reports.Count(r => r.Won);
        var three = reports.Count(r => r.Won && r.Stars == 3);
        Console.Out.WriteLine($"solved {won}/{reports.Count} levels, 3 stars on {three}");
        return won == reports.Count ? ExitCode.Done : NotAllWon;
    }

    /// <summary>The level scenes of the build list, in play order, or null with the problem.</summary>
    internal static List<string>? LevelsOf(string contentRoot, out string? problem)
    {
        problem = null;
        // The engine gets a throwaway data folder, so listing the scenes does not touch the
        // player's own. The host is disposed on leaving the try block, before the finally block
        // deletes the folder.
        var data = Directory.CreateTempSubdirectory("korvath-solve-").FullName;
        try
        {
            using var host = new HeadlessHost(contentRoot, data, [GameAssembly.Components]);
            var scenes = host.Engine.Scenes;
            // Range throws on a negative count, hence the clamp to 0 when the build list ends
            // before the first level index. With a first index of 2 and 7 scenes it yields indexes
            // 2 to 6.
            var names = Enumerable.Range(LevelManager.FirstLevelBuildIndex, Math.Max(0, scenes.SceneCountInBuildSettings - LevelManager.FirstLevelBuildIndex))
                .Select(i => ContentLibrary.SceneNameOf(scenes.GetScenePathByBuildIndex(i))).ToList();
            // LevelSceneCount tells how many of the leading names are levels; scenes after them
            // are dropped.
            var levels = names.Take(LevelManager.LevelSceneCount(names)).ToList();
            if (levels.Count == 0)
            {
                problem = "the build list has no level to solve";
                return null;
            }

            return levels;
        }
        catch (ContentException e)
        {
            problem = $"the content cannot be read: {e.Message}";
            return null;
        }
        finally
        {
            TryDelete(data);
        }
    }

    /// <summary>Searches one level in this process, writes its winning script, and prints its lines when asked.</summary>
    internal static LevelReport SolveHere(string level, string contentRoot, string outFolder, int samples, bool print)
    {
        // Trial deletes the save files in its data folder before each play, so it must have a
        // folder of its own and not the player's.
        var data = Directory.CreateTempSubdirectory("korvath-solve-").FullName;
        // Added before the first play so that loading errors are caught, and removed in the
        // finally block because the log would otherwise keep the sink after this level.
        var errors = Log.AddSink(new FirstErrorSink());
        var clock = Stopwatch.StartNew();
        try
        {
            var trial = new Trial(contentRoot, data);
            var solver = new LevelSolver(trial);
            var result = solver.Solve(level);
            // Measuring costs at least one play per sample, so it is done for won levels alone.
            // Its plays count in the frames and the seconds of the report, but not in the number
            // tried, which comes from the search.
            var difficulty = result.Best.Won ? solver.Measure(level, samples) : new Difficulty(0, 0, 0);
            clock.Stop();
            string? script = null;
            if (result.Best.Won)
            {
                script = Path.Combine(outFolder, level + ".txt");
                // The script ends at the frame where the winning play ended, so a replay covers
                // that same stretch.
                Trial.Script(level, result.Aims, result.Best.Frames).Save(script);
            }

            // The idea was read by the search's first play, the one without throws; it becomes
            // empty when the scene has no description.
            var report = new LevelReport(level, trial.Idea ?? "", result.Budget, result.Best.Won, result.Best.ThrowsMade, result.Best.Stars,
                result.Best.Enemies, result.Best.Kills, result.Tried, difficulty, trial.FramesRun, clock.Elapsed.TotalSeconds, script, errors.First);
            if (print)
            {
                foreach (var line in report.Lines())
                {
                    Console.Out.WriteLine(line);
                }
            }

            return report;
        }
        finally
        {
            Log.RemoveSink(errors);
            TryDelete(data);
        }
    }

    private static List<LevelReport> RunChildren(List<string> levels, string contentRoot, string outFolder, int samples)
    {
        var results = new Task<LevelReport>[levels.Count];
        // Each task waits for a slot before it starts its process, so at most one child per
        // processor runs at a time.
        using var slots = new SemaphoreSlim(Math.Max(1, Environment.ProcessorCount));
        for (var i = 0; i < levels.Count; i++)
        {
            // A local per iteration, because the lambda runs later and would otherwise read the
            // shared loop counter after it had moved on.
            var level = levels[i];
            results[i] = Task.Run(async () =>
            {
                await slots.WaitAsync().ConfigureAwait(false);
                try
                {
                    return await RunChild(level, contentRoot, outFolder, samples).ConfigureAwait(false);
                }
                finally
                {
                    slots.Release();
                }
            });
        }

        // The lines come in the levels' order, each as soon as it and every level before it are done.
        var reports = new List<LevelReport>();
        foreach (var task in results)
        {
            // Blocks until this level is done; a later level that finishes sooner keeps its result
            // in its task until its turn.
            var report = task.GetAwaiter().GetResult();
            Console.Out.WriteLine(report.Lines()[0]);
            reports.Add(report);
        }

        return reports;
    }

    /// <summary>
    /// Turns a child that does not start, or whose output cannot be parsed, into a failed report,
    /// so one broken level does not stop the others.
    /// </summary>
    private static async Task<LevelReport> RunChild(string level, string contentRoot, string outFolder, int samples)
    {
        var start = OwnExecutable.StartInfo(["--headless", "--solve", level, "--solve-out", outFolder, "--content-dir", contentRoot,
            "--solve-samples", samples.ToString(CultureInfo.InvariantCulture)]);

        Process? started;
        try
        {
            started = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return LevelReport.Failed(level, $"its solver process did not start: {e.Message}");
        }

        if (started is null)
        {
            return LevelReport.Failed(level, "its solver process did not start");
        }

        using var process = started;
        // Both streams are read from the start, before waiting for the exit: a child that fills a
        // pipe nobody reads would block and never end.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().ConfigureAwait(false);
        var text = await output.ConfigureAwait(false);
        // The printed report decides, not the exit code, since a child that could not win its
        // level exits with a failure code and still has figures to give. The error text is used
        // only when parsing fails.
        return LevelReport.Parse(level, text) ?? LevelReport.Failed(level,
            $"its solver process ended with exit code {process.ExitCode}: {FirstLine(await error.ConfigureAwait(false))}");
    }

    /// <summary>
    /// Blank lines are skipped and line ends trimmed, so "\r\n bad level\r\n" gives "bad level".
    /// </summary>
    private static string FirstLine(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "no message";

    /// <summary>
    /// Called from finally blocks, where a folder still in use must not replace the result or hide
    /// an earlier exception; a leftover temporary folder is accepted instead.
    /// </summary>
    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Keeps the first error the game logs while a level is searched: a level that cannot load says why.</summary>
    private sealed class FirstErrorSink : ILogSink
    {
        public string? First { get; private set; }

        public void Write(in LogEntry entry)
        {
            // Later errors are ignored, and of the first one only the text up to its first line
            // break is kept. First stays null when no error was logged.
            if (entry.Level == LogLevel.Error && First is null)
            {
                First = entry.Message.Split('\n')[0];
            }
        }
    }
}
