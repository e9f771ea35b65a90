/*
 * Checks the level solver by starting the game with --solve through GameProcess.Run and reading
 * its exit code, its output lines and the files it writes. Those tests work in a TempFolder of
 * their own and pass --data-dir, so runs share no data folder. The first test feeds the solver's
 * scripts to --replay processes, and the second runs against an edited copy of the shipped
 * content. The tests of LevelReport and CommandLine.Parse need no process and call the code
 * directly.
 */
using System.Text.Json;
using Korvath.Solver;
using Korvath.Tests.Launcher;
using Korvath.Tests.Window;
using Xunit;

namespace Korvath.Tests.Solver;

/// <summary>
/// The level solver run as the game's own executable: every shipped level must be won with 3 stars (this is the
/// check that keeps the levels winnable), its scripts must replay to the same win, and a level nobody can win must
/// be reported as not won with a failing exit code.
/// </summary>
public sealed class SolveTests
{
    private static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// LevelsOf gives null when it cannot make the list and puts the reason in problem, so the
    /// assertion shows that reason and makes the null-forgiving return valid.
    /// </summary>
    private static List<string> ShippedLevels()
    {
        var levels = SolveCommand.LevelsOf(ShippedContent, out var problem);
        Assert.True(levels is not null, problem);
        return levels!;
    }

    /// <summary>
    /// Trimming strips the carriage return of Windows line ends, and dropping empty entries removes
    /// the one after the final newline, so lines[^1] is the last line with text.
    /// </summary>
    private static string[] LinesOf(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public async Task SolveAll_WinsEveryShippedLevelWithThreeStars_AndEachScriptReplaysToTheWin()
    {
        using var temp = new TempFolder();
        var scripts = Path.Combine(temp.Path, "scripts");
        var levels = ShippedLevels();

        // Zero samples asks for no random first throws, which this test does not look at. The long
        // timeout covers solving the whole build list in one process.
        var result = GameProcess.Run(["--solve", "all", "--solve-samples", "0", "--solve-out", scripts, "--data-dir", Path.Combine(temp.Path, "data")],
            timeoutSeconds: 600);

        var lines = LinesOf(result.Output);
        // Checked before any line is read, so a failed run reports both of its output streams
        // instead of a bare mismatch further down.
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}:\n{result.Output}\n{result.Error}");
        // One line per level, in the build list's order, before anything else.
        Assert.Equal(levels, lines.Take(levels.Count).Select(l => l[..l.IndexOf(':', StringComparison.Ordinal)]));
        foreach (var line in lines.Take(levels.Count))
        {
            Assert.Matches(@"^Classic_Level_\d+_\d+: won, \d+ throws?, 3 stars$", line);
        }

        // The summary must be the very last line. With 20 levels it would read "solved 20/20
        // levels, 3 stars on 20".
        Assert.Equal($"solved {levels.Count}/{levels.Count} levels, 3 stars on {levels.Count}", lines[^1]);

        // Each winning script, played by --replay in a process of its own, wins its level again.
        using var slots = new SemaphoreSlim(Environment.ProcessorCount);
        // ToList starts all the tasks now. Left lazy, Select would start each replay only when the
        // loop below reached it, and they would run one after another. The semaphore keeps the
        // number of game processes at once to the processor count.
        var replays = levels.Select(level => (level, Task.Run(async () =>
        {
            await slots.WaitAsync();
            try
            {
                // The replays overlap in time, so each gets a data folder named after its level.
                return GameProcess.Run(["--headless", "--replay", Path.Combine(scripts, level + ".txt"), "--data-dir", Path.Combine(temp.Path, "replay-" + level)]);
            }
            finally
            {
                slots.Release();
            }
        }))).ToList();
        // Awaited in level order, whatever order the processes finish in, so a failure names the
        // first failing level of the list.
        foreach (var (level, task) in replays)
        {
            var replay = await task;
            Assert.True(replay.ExitCode == 0, $"{level}: exit {replay.ExitCode}: {replay.Error}");
            Assert.Contains("replay: won, 0 enemies left", LinesOf(replay.Output));
            // The space after the name matters: without it Classic_Level_1_1 would also be found
            // in a line about Classic_Level_1_10.
            Assert.Contains($"active scene {level} ", replay.Output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void SolveAll_ALevelThatCannotBeWon_IsReportedNotWon_AndTheRunFails()
    {
        using var temp = new TempFolder();
        var content = Path.Combine(temp.Path, "content");
        // The shipped content is copied first because the test rewrites a level and the build
        // list, and other tests read the shipped files.
        CopyFolder(ShippedContent, content);
        // The second level's enemy stands in a closed box: no throw can reach it.
        var level = Path.Combine(content, "scenes", "Classic_Level_1_2.json");
        // Level 1_2 keeps its file name but gets the text of level 1_5 with four walls put in as
        // the first children of Stage. They stand around x 0, z 4.5: two at z 3 and 6, two at x
        // -1.25 and 1.25. The searched text must match the file to the space, since Replace
        // returns the text unchanged when it finds nothing, and the level would then have no box.
        File.WriteAllText(level, File.ReadAllText(Path.Combine(content, "scenes", "Classic_Level_1_5.json"))
            .Replace("\"name\": \"Stage\", \"children\": [", """
                "name": "Stage", "children": [
                  { "name": "Box N", "template": "walls/Wall", "position": [0, 0.75, 6], "scale": [3, 1.5, 0.5] },
                  { "name": "Box S", "template": "walls/Wall", "position": [0, 0.75, 3], "scale": [3, 1.5, 0.5] },
                  { "name": "Box W", "template": "walls/Wall", "position": [-1.25, 0.75, 4.5], "scale": [0.5, 1.5, 3.5] },
                  { "name": "Box E", "template": "walls/Wall", "position": [1.25, 0.75, 4.5], "scale": [0.5, 1.5, 3.5] },
                """, StringComparison.Ordinal));
        // Cutting the list to two levels keeps the run short and fixes the summary at 1/2. Boot
        // and MainMenu are in the list too but are not counted as levels.
        File.WriteAllText(Path.Combine(content, "build-scenes.json"), JsonSerializer.Serialize(new
        {
            scenes = new[] { "scenes/Boot.json", "scenes/MainMenu.json", "scenes/Classic_Level_1_1.json", "scenes/Classic_Level_1_2.json" },
        }));

        // A bare --solve means every level of the list, here the list in the edited copy named by
        // --content-dir.
        var result = GameProcess.Run(["--solve", "--solve-samples", "0", "--content-dir", content, "--solve-out", Path.Combine(temp.Path, "out"),
            "--data-dir", Path.Combine(temp.Path, "data")], timeoutSeconds: 300);

        var lines = LinesOf(result.Output);
        // Exit code 1 says that a level was not won; a usage error gives 2, as
        // Solve_AnUnknownLevel_IsAUsageError checks.
        Assert.Equal(1, result.ExitCode);
        Assert.Matches(@"^Classic_Level_1_1: won, \d+ throws?, 3 stars$", lines[0]);
        Assert.Matches(@"^Classic_Level_1_2: not won, at best 0 of 1 enemies with \d+ of 4 throws, \d+ plays tried$", lines[1]);
        Assert.Equal("solved 1/2 levels, 3 stars on 1", lines[^1]);
        // A script is written for the won level only, so a script file in the output folder stands
        // for a win.
        Assert.True(File.Exists(Path.Combine(temp.Path, "out", "Classic_Level_1_1.txt")));
        Assert.False(File.Exists(Path.Combine(temp.Path, "out", "Classic_Level_1_2.txt")));
    }

    [Fact]
    public void SolveOneLevel_MeasuresItsDifficulty_AndWritesTheTableAndTheCurve()
    {
        using var temp = new TempFolder();
        var docs = Path.Combine(temp.Path, "docs");

        var result = GameProcess.Run(["--solve", "Classic_Level_1_2", "--solve-samples", "12", "--solve-docs", docs,
            "--data-dir", Path.Combine(temp.Path, "data")], timeoutSeconds: 300);

        Assert.True(result.ExitCode == 0, result.Output + result.Error);
        var lines = LinesOf(result.Output);
        Assert.Matches(@"^Classic_Level_1_2: won, \d+ throws?, 3 stars$", lines[0]);
        // Find gives null when no such line was printed. The empty text used in its place fails
        // the match, so the test ends in an assertion and not in an exception.
        var difficulty = Array.Find(lines, l => l.StartsWith("difficulty: ", StringComparison.Ordinal));
        var m = System.Text.RegularExpressions.Regex.Match(difficulty ?? "", @"^difficulty: 12 random first throws, (\d+) won, (\d+) killed$");
        Assert.True(m.Success, difficulty);
        // A first throw that wins has killed.
        Assert.InRange(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 0,
            int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        // The scripts go to the data folder's "solutions" unless told otherwise.
        Assert.True(File.Exists(Path.Combine(temp.Path, "data", "solutions", "Classic_Level_1_2.txt")));

        // Both documents are written even though a single level was solved. The checks look only
        // for the level's table row and for a drawn curve, not for exact figures.
        var table = File.ReadAllText(Path.Combine(docs, "levels.md"));
        Assert.Contains("| Classic_Level_1_2 | ", table, StringComparison.Ordinal);
        var svg = File.ReadAllText(Path.Combine(docs, "difficulty.svg"));
        Assert.StartsWith("<svg ", svg, StringComparison.Ordinal);
        Assert.Contains("<polyline points=", svg, StringComparison.Ordinal);
    }

    /// <summary>
    /// Three shapes of report: won with a script path and no error, not won with an error and no
    /// script, and one made by Failed. Neighbouring figures such as 200, 21 and 44 differ, so two
    /// fields swapped in writing or reading would break the equality. The last error text has a
    /// colon inside it, which must survive the trip.
    /// </summary>
    private static readonly LevelReport[] Reports =
    [
        new LevelReport("Classic_Level_2_3", "A walker behind a wall", 4, true, 1, 3, 0, 0, 145, new Difficulty(200, 21, 44), 123456, 7.25,
            "/tmp/x/Classic_Level_2_3.txt", null),
        new LevelReport("Classic_Level_1_9", "Three enemies", 6, false, 5, 0, 3, 2, 877, new Difficulty(0, 0, 0), 99, 1.5, null,
            "NullReferenceException in Enemy.Update"),
        LevelReport.Failed("Classic_Level_1_4", "its solver process ended with exit code 134: boom"),
    ];

    [Fact]
    public void LevelReport_ReadBackFromItsLines_IsTheSame()
    {
        // A solver process hands its level's figures back as these lines: won, not won, and a process that failed.
        foreach (var report in Reports)
        {
            Assert.Equal(report, LevelReport.Parse(report.Level, string.Join('\n', report.Lines())));
        }
    }

    /// <summary>
    /// Each row is a command line and the target it must give. The last row shows that an option
    /// right after --solve is not taken for the level's name: "--solve --solve-out x" still means
    /// all.
    /// </summary>
    public static TheoryData<string[], string?> SolveLines => new()
    {
        { ["--solve"], "all" },
        { ["--solve", "all", "--headless"], "all" },
        { ["--solve", "Classic_Level_2_3"], "Classic_Level_2_3" },
        { ["--solve=Classic_Level_1_2", "--solve-samples", "0"], "Classic_Level_1_2" },
        { ["--solve", "--solve-out", "x"], "all" },
    };

    [Theory]
    [MemberData(nameof(SolveLines))]
    public void Parse_Solve_TakesAnOptionalLevel(string[] args, string? target)
    {
        var result = CommandLine.Parse(args);

        // Error comes first because Options is read with a null-forgiving operator on the next
        // line; a refused line has no Options.
        Assert.Null(result.Error);
        Assert.True(result.Options!.Solve);
        Assert.Equal(target, result.Options.SolveTarget);
    }

    /// <summary>
    /// Each row gives only the start of its message, since the test compares with StartsWith. The
    /// sample counts -1 and 100001 are refused, while 0 is accepted in SolveLines.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--solve-out", "x" }, "--solve-out, --solve-docs and --solve-samples go with --solve")]
    [InlineData(new[] { "--solve", "--solve-samples", "-1" }, "--solve-samples needs")]
    [InlineData(new[] { "--solve", "--solve-samples", "100001" }, "--solve-samples needs")]
    [InlineData(new[] { "--solve", "--level", "Classic_Level_1_1" }, "--solve plays the levels itself")]
    [InlineData(new[] { "--solve", "--replay", "a.txt" }, "--solve plays the levels itself")]
    public void Parse_SolveMisused_IsAUsageError(string[] args, string expected)
    {
        var result = CommandLine.Parse(args);

        Assert.Null(result.Options);
        Assert.StartsWith(expected, result.Error);
    }

    [Fact]
    public void Solve_AnUnknownLevel_IsAUsageError()
    {
        using var temp = new TempFolder();

        var result = GameProcess.Run(["--solve", "Classic_Level_9_9", "--data-dir", temp.Path]);

        Assert.Equal(2, result.ExitCode);
        // The message goes on to list the levels that do exist, so the check stops after the first
        // of them and does not depend on how many are shipped.
        Assert.StartsWith("Korvath: --solve: 'Classic_Level_9_9' is not a level of the build list (Classic_Level_1_1, ", result.Error);
    }

    /// <summary>
    /// Copies a whole tree by taking each path relative to the source and joining it to the target.
    /// The target must not hold the files yet, because this form of File.Copy throws on an existing
    /// file.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        // Folders come before files because File.Copy does not create a missing folder.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        // Needed when the source has no subfolders; otherwise the loop has already made the target
        // as a parent, and this call does nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
