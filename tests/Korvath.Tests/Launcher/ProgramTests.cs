/*
 * Checks the launcher's command line from the outside: each test calls Program.Run in process and
 * judges the exit code, standard output and standard error. Run and RunOver do the calling and
 * capture the console; tests that need a data folder place it in a temporary one. The codes
 * expected here are 0 for help, 1 when a folder is unusable, 2 for a bad argument or unknown
 * level, and 3 for a window without a display. Several failing starts must also leave
 * GameEngine.Current null.
 */
using Korvath.Engine;
using Korvath.TestSupport;
using Xunit;

namespace Korvath.Tests.Launcher;

public sealed class ProgramTests
{
    private static (int Code, string Out, string Error) Run(params string[] args) => RunOver(LaunchSession.DefaultContentRoot, args);

    /// <summary>
    /// The tuple is built before the capture is disposed, so both streams are read while it is
    /// still in place.
    /// </summary>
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

    /// <summary>
    /// The accepted frame range ends at 2147483647, the largest int, and 0 falls just below its
    /// start. The empty level name is a separate case: the option has a value, but an unusable one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frobnicate" }, "Korvath: unknown option '--frobnicate'")]
    [InlineData(new[] { "--headless", "--frames", "0" }, "Korvath: --frames needs a whole number from 1 to 2147483647, not '0'")]
    [InlineData(new[] { "--headless", "--level", "" }, "Korvath: --level needs a non-empty NAME")]
    public void BadLine_PrintsProblemAndUsageToStderr_Exits2(string[] args, string firstLine)
    {
        var (code, stdout, stderr) = Run(args);

        Assert.Equal(2, code);
        Assert.Empty(stdout);
        var lines = stderr.Split('\n');
        Assert.Equal(firstLine, lines[0].TrimEnd());
        // Line endings are made uniform because the console may write the platform's own, while
        // the usage text is compared with plain newlines.
        Assert.Contains(CommandLine.Usage, stderr.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void WindowWithoutADisplay_NamesHeadless_AndStartsNothing()
    {
        using var temp = new TempFolder();
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        // Setting a variable to null removes it for the whole process, not just this test, so the
        // old values are kept and put back in the finally block even when an assertion fails.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var (code, stdout, stderr) = Run("--frames", "10", "--level", "Classic_Level_1_1", "--data-dir", temp.Path);

            Assert.Equal(3, code);
            Assert.Empty(stdout);
            Assert.Contains("--headless", stderr);
            Assert.Null(GameEngine.Current);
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

        // Without --headless this asks for a window. The expected code is 2 whether or not the
        // machine has a display, so the level name has to be judged before the missing display
        // could give 3.
        var (code, _, stderr) = Run("--frames", "5", "--level", "Nowhere", "--data-dir", temp.Path);

        Assert.Equal(2, code);
        Assert.StartsWith("Korvath: unknown level 'Nowhere': the build scene list has Boot, MainMenu, Classic_Level_1_1", stderr);
    }

    [Theory]
    [InlineData("--bench", new[] { "--bench" })]
    public void ReservedFlag_SaysNotAvailableYet_ExitsNonZero(string flag, string[] args)
    {
        var (code, stdout, stderr) = Run(args);

        Assert.NotEqual(0, code);
        Assert.Empty(stdout);
        Assert.Equal($"Korvath: {flag} is not available yet in this build.", stderr.TrimEnd());
    }

    [Fact]
    public void DataDirThatCannotBeCreated_ExplainsAndExits1()
    {
        using var temp = new TempFolder();
        var file = Path.Combine(temp.Path, "not-a-folder");
        File.WriteAllText(file, "x");

        // Two ways to block the folder: a file already sits at the path itself, or a file stands
        // where a parent folder would have to be. The message must name the path exactly as it was
        // given.
        foreach (var dir in new[] { file, Path.Combine(file, "below") })
        {
            var (code, stdout, stderr) = Run("--headless", "--frames", "1", "--data-dir", dir);

            Assert.Equal(1, code);
            Assert.Empty(stdout);
            Assert.Contains($"the data folder '{dir}' cannot be created or written", stderr);
        }

        Assert.Null(GameEngine.Current);
    }

    [Fact]
    public void UnknownLevel_ListsTheBuildScenes_Exits2_AndLeavesNoEngine()
    {
        using var temp = new TempFolder();
        // Neither "new" nor "data" exists yet, so the launcher has to create the parent folder as
        // well.
        var dataDir = Path.Combine(temp.Path, "new", "data");

        var (code, stdout, stderr) = Run("--headless", "--frames", "5", "--level", "Classic_Level_9_9", "--data-dir", dataDir);

        Assert.Equal(2, code);
        // Only the closing "headless:" summary is ruled out here; other output would not fail the
        // test.
        Assert.DoesNotContain("headless:", stdout);
        Assert.StartsWith("Korvath: unknown level 'Classic_Level_9_9': the build scene list has Boot, MainMenu, Classic_Level_1_1", stderr);
        Assert.Contains(CommandLine.Usage, stderr.ReplaceLineEndings("\n"));
        // The log must exist although the level is refused, so the data folder has to be prepared
        // before the launcher gives up on the name.
        Assert.True(File.Exists(Path.Combine(dataDir, "korvath.log")), "the data folder and its log are created");
        Assert.Null(GameEngine.Current);
    }

    [Fact]
    public void MissingContentFolder_ExplainsAndExits1()
    {
        using var temp = new TempFolder();
        var content = Path.Combine(temp.Path, "no-content");

        // RunOver is called directly because the content root itself is what is missing; the data
        // folder is usable, which lets the failure reach the log too.
        var (code, _, stderr) = RunOver(content, "--headless", "--frames", "1", "--data-dir", Path.Combine(temp.Path, "data"));

        Assert.Equal(1, code);
        Assert.Contains("The game couldn't start", stderr);
        LoggedErrors.Expect("The game couldn't start: ");
        Assert.Contains("the content folder does not exist", stderr);
        Assert.Contains("the content folder does not exist", File.ReadAllText(Path.Combine(temp.Path, "data", "korvath.log")));
    }
}
