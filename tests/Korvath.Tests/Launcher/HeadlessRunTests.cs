/*
 * Runs the launcher headless and checks its exit code, its two output streams and korvath.log.
 * Most tests call Program.Run in this process through a helper that captures the console, each
 * with a temporary data folder. The stop-signal test starts a separate process instead, because a
 * signal would otherwise reach the test runner itself. Exit codes seen here are 0 for a finished
 * run, 1 for content that cannot start and 2 for a usage error.
 */
using Korvath.Engine;
using Korvath.TestSupport;
using Xunit;

namespace Korvath.Tests.Launcher;

/// <summary>The real headless path, in process, over the content the game ships.</summary>
[Collection(Support.ProcessWide.Console)]
public sealed class HeadlessRunTests
{
    /// <summary>
    /// The content root is a parameter of its own, so a test can point the launcher at broken
    /// content without --content-dir on the line.
    /// </summary>
    private static (int Code, string Out, string Error) Run(string contentRoot, params string[] args)
    {
        // The returned strings are read before the capture is disposed, and the real streams come
        // back even when Run throws.
        using var console = new ConsoleCapture();
        var code = Program.Run(args, contentRoot);
        return (code, console.Out, console.Error);
    }

    /// <summary>
    /// Without the first TrimEnd, the newline that ends the output would make the last piece empty.
    /// </summary>
    private static string LastLine(string text) => text.TrimEnd().Split('\n')[^1].TrimEnd();

    /// <summary>
    /// One frame ends in Boot, build index 0; by the second the first level is active at index 2,
    /// with MainMenu at index 1 passed over.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "1" }, "headless: 1 frame, active scene Boot (build index 0)")]
    [InlineData(new[] { "--frames", "2" }, "headless: 2 frames, active scene Classic_Level_1_1 (build index 2)")]
    [InlineData(new[] { "--frames", "4", "--level", "Classic_Level_1_1" }, "headless: 4 frames, active scene Classic_Level_1_1 (build index 2)")]
    public void ShippedContent_RunsTheFrames_PrintsTheSummary(string[] args, string summary)
    {
        using var temp = new TempFolder();

        var (code, stdout, stderr) = Run(LaunchSession.DefaultContentRoot, ["--headless", "--data-dir", temp.Path, .. args]);

        Assert.True(code == 0, $"exit {code}; stderr: {stderr}");
        Assert.Equal(summary, LastLine(stdout));
        // LastLine alone would miss a second summary printed earlier, so this counts them.
        Assert.Single(stdout.Split('\n'), l => l.StartsWith("headless:", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(temp.Path, "korvath.log")));
        RunEnded.LeftNoLog(temp.Path);
    }

    [Fact]
    public void BrokenBootScene_Exits1_WithoutASummary()
    {
        using var temp = new TempFolder();
        var content = Path.Combine(AppContext.BaseDirectory, "TestContent", "broken-boot");

        var (code, stdout, stderr) = Run(content, "--headless", "--frames", "3", "--data-dir", temp.Path);

        Assert.Equal(1, code);
        Assert.DoesNotContain("headless:", stdout);
        Assert.Contains("scenes/Boot.json", stderr);
        Assert.Contains("The boot scene couldn't be loaded", stderr);
        LoggedErrors.Expect("Scene 'Boot' couldn't be loaded: scenes/Boot.json: invalid JSON");
        LoggedErrors.Expect("The boot scene couldn't be loaded, so the game cannot start");
        RunEnded.LeftNoLog(temp.Path);
    }

    /// <summary>
    /// Without --headless the line asks for a window run, so the --developer rows check that path
    /// too. The flag is a parameter because the message must repeat the one given, --level or
    /// --scene. Boot is refused although it is in the build scene list, and the hint for it names
    /// only the other scenes.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--level", "Boot", "'Boot' is the boot scene (build index 0), which every run loads first; --level names a level: MainMenu, Classic_Level_1_1")]
    [InlineData("--developer", "--level", "Boot", "'Boot' is the boot scene (build index 0), which every run loads first; --level names a level: MainMenu, Classic_Level_1_1")] // the window run checks it before a window opens
    [InlineData("--headless", "--scene", "Boot", "'Boot' is the boot scene (build index 0), which every run loads first; --scene names a scene: MainMenu, Classic_Level_1_1")]
    [InlineData("--developer", "--scene", "Boot", "'Boot' is the boot scene (build index 0), which every run loads first; --scene names a scene: MainMenu, Classic_Level_1_1")]
    [InlineData("--headless", "--scene", "Nope", "unknown scene 'Nope' for --scene: the build scene list has Boot, MainMenu, Classic_Level_1_1")]
    [InlineData("--developer", "--scene", "Nope", "unknown scene 'Nope' for --scene: the build scene list has Boot, MainMenu, Classic_Level_1_1")]
    public void TheBootSceneOrAnUnknownOne_IsAUsageError_NamingTheFlagGiven(string host, string flag, string name, string problem)
    {
        using var temp = new TempFolder();

        var (code, stdout, stderr) = Run(LaunchSession.DefaultContentRoot, host, "--frames", "3", flag, name, "--data-dir", temp.Path);

        Assert.Equal(2, code);
        Assert.StartsWith($"Korvath: {problem}", stderr);
        Assert.DoesNotContain("headless:", stdout);
    }

    /// <summary>
    /// Two separate pieces of information, a level message and the data folder's path, must be in
    /// the log either way and reach stdout only with --verbose.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheConsoleShowsInformation_OnlyWithVerbose_TheLogFileAlways(bool verbose)
    {
        using var temp = new TempFolder();
        string[] args = ["--headless", "--frames", "3", "--data-dir", temp.Path];

        var (code, stdout, stderr) = Run(LaunchSession.DefaultContentRoot, verbose ? [.. args, "--verbose"] : args);

        Assert.True(code == 0, stderr);
        var log = File.ReadAllText(Path.Combine(temp.Path, "korvath.log"));
        Assert.Contains("[INFO] It's a", log);
        Assert.Contains(temp.Path, log);
        Assert.Equal(verbose, stdout.Contains("[INFO] It's a", StringComparison.Ordinal));
        Assert.Equal(verbose, stdout.Contains(temp.Path, StringComparison.Ordinal));
        Assert.Equal("headless: 3 frames, active scene Classic_Level_1_1 (build index 2)", LastLine(stdout));
    }

    /// <summary>
    /// No --frames is given, so the run has no end of its own and only the signal can stop it.
    /// </summary>
    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void AStopSignal_EndsTheEndlessRun_AfterItsFrame_WithTheQuitMoments(string signal)
    {
        using var temp = new TempFolder();
        var log = Path.Combine(temp.Path, "korvath.log");

        var result = Window.GameProcess.Run(["--headless", "--data-dir", temp.Path], null, 60, process =>
        {
            // Running frames once the level has been fitted to the screen.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // Waiting for a log line, and not for a fixed time, makes sure the level is running; a
            // signal sent too early could find Boot still active. After 30 seconds the signal is
            // sent anyway, and the checks below decide the result.
            while (DateTime.UtcNow < deadline && !(File.Exists(log) && ReadShared(log).Contains("[INFO] It's a", StringComparison.Ordinal)))
            {
                Thread.Sleep(50);
            }

            Window.Signal.Send(process, signal);
        });

        // A process simply killed by the signal would not exit with 0, so this shows that the
        // signal was handled.
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        // The summary is printed after the engine's quit moments and teardown.
        Assert.Matches(@"^headless: \d+ frames, active scene Classic_Level_1_1 \(build index 2\)$", LastLine(result.Output));
    }

    /// <summary>
    /// Reads the log while the game process still has it open for writing. Sharing must allow
    /// writing and deletion, since File.ReadAllText shares for reading only and can fail against an
    /// open writer.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }
}
