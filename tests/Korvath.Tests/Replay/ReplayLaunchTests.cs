/*
 * Starts the game's entry point in process with a replay script and checks the exit code and the
 * captured console text. The tests go through Run, which writes the script to a temporary folder
 * and adds their own arguments. A refused script ends with code 2 and a message on the error
 * stream; an accepted one reports the frames run and the active scene.
 */
using Korvath.Engine;
using Korvath.Tests.Launcher;
using Xunit;

namespace Korvath.Tests.Replay;

/// <summary>--replay through the launcher, in process: what a bad script, a foreign level and a short script do.</summary>
[Collection(Support.ProcessWide.Console)]
public sealed class ReplayLaunchTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private (int Code, string Out, string Error) Run(string script, params string[] args)
    {
        var file = Path.Combine(_temp.Path, "script.txt");
        File.WriteAllText(file, script);
        using var console = new ConsoleCapture();
        var code = Program.Run(["--replay", file, "--data-dir", Path.Combine(_temp.Path, "data"), .. args], LaunchSession.DefaultContentRoot);
        // The temporary path differs from run to run; with FILE in its place a test can compare
        // the whole message.
        return (code, console.Out, console.Error.Replace(file, "FILE", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--frames=5")] // the window refuses it before a window opens
    public void ABadScript_Exits2_NamingTheFileAndLine_BeforeAnythingRuns(string host)
    {
        var (code, stdout, stderr) = Run("korvath-input 1\n\n10 mouse down\n10 mouse up\n", host);

        Assert.Equal(2, code);
        Assert.Empty(stdout);
        Assert.Equal("Korvath: the input script FILE:4: the left button changes twice in frame 10; a frame sees one state, so the change would be lost", stderr.TrimEnd());
        // Run names this folder but does not create it, so its absence shows the launch stopped
        // before making one.
        Assert.False(Directory.Exists(Path.Combine(_temp.Path, "data")));
    }

    [Fact]
    public void AScriptOfAnUnknownLevel_IsAUsageError()
    {
        var (code, _, stderr) = Run("korvath-input 1\nlevel Atlantis\n", "--headless");

        Assert.Equal(2, code);
        Assert.StartsWith("Korvath: unknown level 'Atlantis': the build scene list has Boot, MainMenu, Classic_Level_1_1", stderr);
    }

    [Fact]
    public void LevelAndFrames_OnTheCommandLine_WinOverTheScripts()
    {
        // Both sources set both values: 3 frames must beat the script's 500, and the level option
        // must beat Boot2.
        var (code, stdout, stderr) = Run("korvath-input 1\nlevel Boot2\nend 500\n", "--headless", "--level", "Classic_Level_1_1", "--frames", "3");

        Assert.Equal(0, code);
        Assert.Contains("the input script was recorded on Boot2; it plays on Classic_Level_1_1 as --level asks.", stderr);
        Assert.StartsWith("headless: 3 frames, active scene Classic_Level_1_1 (build index 2)\nreplay: playing, 2 enemies left\nstate hash: ", stdout.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void AScriptWithoutEnd_RunsToItsLastEvent_AndOnTheLevelItNames()
    {
        var (code, stdout, _) = Run("korvath-input 1\nlevel Classic_Level_1_1\n1 key down A\n", "--headless");

        // The level loads in frame 2, so the run lasts at least that long.
        Assert.Equal(0, code);
        Assert.StartsWith("headless: 2 frames, active scene Classic_Level_1_1 (build index 2)", stdout);
    }
}
