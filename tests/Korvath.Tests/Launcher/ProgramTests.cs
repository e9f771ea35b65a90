/*
 * Calls Program.Run as the launcher's entry and checks what a user sees: the exit code, and which
 * text goes to stdout or stderr. The codes seen here are 0 for success, 1 for a folder that cannot
 * be used, 2 for a usage error and 3 when no display is found. The benchmark test is the
 * exception: it runs the game as a separate process and then compares the printed figures with the
 * document written in the same run.
 */
using Korvath.Engine;
using Korvath.TestSupport;
using Xunit;

namespace Korvath.Tests.Launcher;

/// <summary>
/// The console and the environment variables changed here belong to the whole process, so these
/// tests share a collection with the others that capture the console and do not run beside them.
/// </summary>
[Collection(Support.ProcessWide.Console)]
public sealed class ProgramTests
{
    private static (int Code, string Out, string Error) Run(params string[] args) => RunOver(LaunchSession.DefaultContentRoot, args);

    private static (int Code, string Out, string Error) RunOver(string contentRoot, params string[] args)
    {
        using var console = new ConsoleCapture();
        var code = Program.Run(args, contentRoot);
        return (code, console.Out, console.Error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_PrintsUsageToStdout_Exits0(string flag)
    {
        var (code, stdout, stderr) = Run(flag);

        Assert.Equal(0, code);
        Assert.Equal(CommandLine.Usage.TrimEnd(), stdout.TrimEnd());
        Assert.Empty(stderr);
    }

    [Theory]
    [InlineData(new[] { "--frobnicate" }, "Korvath: unknown option '--frobnicate'")]
    [InlineData(new[] { "--headless", "--frames", "0" }, "Korvath: --frames needs a whole number from 1 to 2147483647, not '0'")]
    [InlineData(new[] { "--headless", "--level", "" }, "Korvath: --level needs a non-empty NAME")]
    public void BadLine_PrintsProblemAndWhereHelpIsToStderr_Exits2(string[] args, string firstLine)
    {
        var (code, stdout, stderr) = Run(args);

        Assert.Equal(2, code);
        Assert.Empty(stdout);
        // Stderr must be exactly two lines, the problem and the pointer to --help, with the full
        // usage text left out.
        Assert.Equal([firstLine, "Try 'Korvath --help' for more."], stderr.TrimEnd().ReplaceLineEndings("\n").Split('\n'));
    }

    [Fact]
    public void WindowWithoutADisplay_NamesHeadless_AndStartsNothing()
    {
        using var temp = new TempFolder();
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        // Setting null removes the variable. Both go, since either one could still lead to a
        // display, and the finally block restores them for the tests that run later in this
        // process.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var (code, stdout, stderr) = Run("--frames", "10", "--level", "Classic_Level_1_1", "--data-dir", temp.Path);

            // A missing display has its own exit code, apart from 2, because the line itself was
            // valid.
            Assert.Equal(3, code);
            Assert.Empty(stdout);
            Assert.Contains("--headless", stderr);
            RunEnded.LeftNoLog(temp.Path);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Fact]
    public void WindowWithAnUnknownLevel_IsAUsageError_BeforeAnyWindowOpens()
    {
        using var temp = new TempFolder();

        // The same refusal must come with or without a display, so this test leaves the
        // environment as it is.
        var (code, _, stderr) = Run("--frames", "5", "--level", "Nowhere", "--data-dir", temp.Path);

        Assert.Equal(2, code);
        Assert.StartsWith("Korvath: unknown level 'Nowhere': the build scene list has Boot, MainMenu, Classic_Level_1_1", stderr);
    }

    [Fact]
    public void Bench_Quick_PrintsEveryFigureAsNameValue_AndWritesTheDoc()
    {
        using var temp = new TempFolder();
        var docs = Path.Combine(temp.Path, "docs");

        var result = Window.GameProcess.Run(["--bench", "--bench-quick", "--headless", "--bench-docs", docs], timeoutSeconds: 180);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        var lines = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Stdout may hold nothing but figures, so a stray log line or heading fails here.
        Assert.All(lines, l => Assert.Matches(@"^[a-z0-9_]+: \S", l));
        // For "headless_speedup: 12.5" the colon is at index 16; the name is the 16 characters
        // before it, and the value starts at 18, past the colon and the space. A name printed
        // twice makes ToDictionary throw.
        var figures = lines.ToDictionary(l => l[..l.IndexOf(':')], l => l[(l.IndexOf(':') + 2)..]);
        foreach (var name in new[]
                 {
                     "headless_speedup", "headless_process_speedup", "busy_speedup", "busy_process_speedup", "settled_ragdolls_us_per_frame",
                     "settled_ragdolls_200_us_per_frame", "alloc_bytes_per_frame", "startup_ms", "save_ms", "load_ms", "solver_game_s_per_s",
                     "blast_waves_settled_us_per_frame", "empty_scene_us_per_frame",
                 })
        {
            Assert.True(figures.TryGetValue(name, out var value), $"no {name} line in\n{result.Output}");
            // Parsing with the invariant culture keeps a machine with decimal commas from failing.
            // NaN is refused by number >= 0, and infinity by IsFinite.
            Assert.True(double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var number)
                && number >= 0 && double.IsFinite(number), $"{name}: {value}");
        }

        // Every run of the headless frame loop is faster than real time, even the briefest.
        Assert.True(double.Parse(figures["headless_speedup"], System.Globalization.CultureInfo.InvariantCulture) > 1, figures["headless_speedup"]);
        // Window figures are still printed in a headless run, with a reason in place of a number,
        // so a reader of the output finds the same names.
        foreach (var name in new[] { "window_frame_ratio", "window_frame_ratio_10_characters", "window_p99_ms", "window_p99_ms_10_characters", "window_bytes_per_frame" })
        {
            Assert.Equal("skipped (--headless)", figures[name]);
        }

        var doc = File.ReadAllText(Path.Combine(docs, "performance.md"));
        Assert.Contains("--bench --bench-docs docs", doc);
        Assert.Contains("Quick mode", doc);
        foreach (var (name, value) in figures)
        {
            // The document must carry the very text that was printed, skipped figures included, so
            // both must be formatted alike.
            Assert.Contains($"| `{name}` | {value} |", doc);
        }

        // The scaling table: a row for each count, a mean and a 99th percentile for each kind.
        foreach (var count in new[] { 0, 1, 10, 50, 100, 200 })
        {
            // The doubled braces become {6} in the pattern: three kinds, each with a mean and a
            // 99th percentile. A row for count 10 therefore needs six numeric cells after the 10,
            // and a cell with text or left empty does not match.
            Assert.Matches($@"\n\| {count} \|( [\d.]+ \|){{6}}\n", doc);
        }

        Assert.Contains("| count | living enemies µs | p99 µs | ragdolls at rest µs | p99 µs | shields in flight µs | p99 µs |", doc);
        Assert.DoesNotContain("Figures that could not be measured", doc);
    }

    [Fact]
    public void DataDirThatCannotBeCreated_ExplainsAndExits1()
    {
        using var temp = new TempFolder();
        var file = Path.Combine(temp.Path, "not-a-folder");
        File.WriteAllText(file, "x");

        // Two ways to fail: the path is itself a file, or it lies below one, where no folder can
        // be made.
        foreach (var dir in new[] { file, Path.Combine(file, "below") })
        {
            var (code, stdout, stderr) = Run("--headless", "--frames", "1", "--data-dir", dir);

            Assert.Equal(1, code);
            Assert.Empty(stdout);
            Assert.Contains($"the data folder '{dir}' cannot be created or written", stderr);
        }
    }

    [Fact]
    public void UnknownLevel_ListsTheBuildScenes_Exits2_AndLeavesNoEngine()
    {
        using var temp = new TempFolder();
        // Neither new nor data exists yet, so the launcher has to create both levels.
        var dataDir = Path.Combine(temp.Path, "new", "data");

        var (code, stdout, stderr) = Run("--headless", "--frames", "5", "--level", "Classic_Level_9_9", "--data-dir", dataDir);

        Assert.Equal(2, code);
        Assert.DoesNotContain("headless:", stdout);
        Assert.StartsWith("Korvath: unknown level 'Classic_Level_9_9': the build scene list has Boot, MainMenu, Classic_Level_1_1", stderr);
        Assert.Contains("Try 'Korvath --help' for more.", stderr);
        Assert.DoesNotContain("Options:", stderr);
        // The log exists although the run was refused, so the data folder is set up before the
        // level name is checked.
        Assert.True(File.Exists(Path.Combine(dataDir, "korvath.log")), "the data folder and its log are created");
        RunEnded.LeftNoLog(dataDir);
    }

    [Fact]
    public void MissingContentFolder_ExplainsAndExits1()
    {
        using var temp = new TempFolder();
        var content = Path.Combine(temp.Path, "no-content");

        // The data folder is usable here, so only the missing content can stop the start.
        var (code, _, stderr) = RunOver(content, "--headless", "--frames", "1", "--data-dir", Path.Combine(temp.Path, "data"));

        Assert.Equal(1, code);
        Assert.Contains("The game couldn't start", stderr);
        LoggedErrors.Expect("The game couldn't start: ");
        Assert.Contains("the content folder does not exist", stderr);
        // The reason must reach the log as well as stderr, which works only if the log is open
        // before the content is looked for.
        Assert.Contains("the content folder does not exist", File.ReadAllText(Path.Combine(temp.Path, "data", "korvath.log")));
    }
}
