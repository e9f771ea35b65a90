using Korvath.Engine;
using Korvath.TestSupport;
using Xunit;

namespace Korvath.Tests.Launcher;

/// <summary>The real headless path, in process, over the content the game ships.</summary>
public sealed class HeadlessRunTests
{
    private static (int Code, string Out, string Error) Run(string contentRoot, params string[] args)
    {
        using var console = new ConsoleCapture();
        var code = Program.Run(args, contentRoot);
        return (code, console.Out, console.Error);
    }

    private static string LastLine(string text) => text.TrimEnd().Split('\n')[^1].TrimEnd();

    [Theory]
    [InlineData(new[] { "--frames", "1" }, "headless: 1 frames, active scene Boot (build index 0)")]
    [InlineData(new[] { "--frames", "2" }, "headless: 2 frames, active scene Classic_Level_1_1 (build index 1)")]
    [InlineData(new[] { "--frames", "4", "--level", "Classic_Level_1_1" }, "headless: 4 frames, active scene Classic_Level_1_1 (build index 1)")]
    [InlineData(new[] { "--frames", "3", "--level", "Boot" }, "headless: 3 frames, active scene Boot (build index 0)")]
    public void ShippedContent_RunsTheFrames_PrintsTheSummary(string[] args, string summary)
    {
        using var temp = new TempFolder();

        var (code, stdout, stderr) = Run(LaunchSession.DefaultContentRoot, ["--headless", "--data-dir", temp.Path, .. args]);

        Assert.True(code == 0, $"exit {code}; stderr: {stderr}");
        Assert.Equal(summary, LastLine(stdout));
        Assert.Single(stdout.Split('\n'), l => l.StartsWith("headless:", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(temp.Path, "korvath.log")));
        Assert.Null(GameEngine.Current);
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
        Assert.Null(GameEngine.Current);
    }
}
