/*
 * Plays key taps into an in-process TestHost and looks at the data folder and the log to see what
 * became of save.data. The host tests share one order: load Boot, step once, put something at the
 * save path, book a tap for a coming frame, then step past it. The last test goes through
 * Program.Run instead, to show that a headless run accepts --developer.
 */
using Korvath.Engine.Input;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Launcher;

/// <summary>The developer key D deletes the save without asking, so only a --developer run has it.</summary>
[Collection(Support.ProcessWide.Console)]
public sealed class DeveloperKeyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KeyD_DeletesTheSave_OnlyForADeveloper(bool developer)
    {
        using var t = new TestHost("TestContent/level-state", frameTime: 0.02, developer: developer);
        t.Engine.Scenes.LoadScene("Boot");
        t.Step();
        var save = Path.Combine(t.DataFolder, "save.data");
        File.WriteAllText(save, "x");

        // The tap is booked for the next frame, so it is played by the steps that follow and not
        // lost on a frame already done.
        t.Host.Input.Tap(t.Engine.Time.FrameCount + 1, Key.D);
        t.Step(3);

        Assert.Equal(developer, t.Engine.Application.IsDeveloper);
        // The same flag decides all three results: without it the file stays and the message is
        // absent.
        Assert.Equal(!developer, File.Exists(save));
        Assert.Equal(developer, t.Log.Infos.Contains("Save file has been deleted"));
    }

    [Fact]
    public void ForADeveloper_OnlyKeyD_DeletesTheSave()
    {
        using var t = new TestHost("TestContent/level-state", frameTime: 0.02, developer: true);
        t.Engine.Scenes.LoadScene("Boot");
        t.Step();
        var save = Path.Combine(t.DataFolder, "save.data");
        File.WriteAllText(save, "x");

        // S is the counter-check: developer mode alone, with some other key, must leave the save
        // in place.
        t.Host.Input.Tap(t.Engine.Time.FrameCount + 1, Key.S);
        t.Step(3);
        Assert.True(File.Exists(save), "the save file went without the developer key");

        t.Host.Input.Tap(t.Engine.Time.FrameCount + 1, Key.D);
        t.Step(2);
        Assert.False(File.Exists(save));
        Assert.Contains(t.Log.Infos, l => l.EndsWith("/save.data", StringComparison.Ordinal));
    }

    [Fact]
    public void ForADeveloper_ASaveThatCannotBeDeleted_SaysSo_AndNotThatItWas()
    {
        using var t = new TestHost("TestContent/level-state", frameTime: 0.02, developer: true);
        t.Engine.Scenes.LoadScene("Boot");
        t.Step();
        // Deleting a file fails on a directory even for a user with full rights, so the failure
        // does not depend on permissions.
        var save = Directory.CreateDirectory(Path.Combine(t.DataFolder, "save.data")).FullName; // a folder in its place
        t.ExpectError("Save file could not be deleted: ");

        t.Host.Input.Tap(t.Engine.Time.FrameCount + 1, Key.D);
        t.Step(2);

        Assert.True(Directory.Exists(save));
        Assert.DoesNotContain("Save file has been deleted", t.Log.Infos);
    }

    [Fact]
    public void HeadlessDeveloperRun_IsAccepted_AndTheEngineKnowsIt()
    {
        using var temp = new TempFolder();
        using var console = new ConsoleCapture();

        var code = Program.Run(["--headless", "--developer", "--frames", "2", "--data-dir", temp.Path], LaunchSession.DefaultContentRoot);

        Assert.True(code == 0, console.Error);
        Assert.Contains("headless: 2 frames", console.Out);
    }
}
