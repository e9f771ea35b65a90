/*
 * Runs the game as a separate process, disturbs it from outside, and judges it by its exit code,
 * its output and the files it leaves. Where the window must be up, a test hands GameProcess.Run a
 * callback that first waits for the window and then sends keys, a signal or a close request. That
 * callback has to make the game end, since those runs have either no frame count or one too large
 * to reach in time. What the game does while closing, such as saving settings, is read from the
 * temporary folder after the process has gone.
 */
using System.Diagnostics;
using Korvath.Engine.Hosting.Window;
using Xunit;

namespace Korvath.Tests.Window;

/// <summary>The window host against what a real desktop throws at it: stale displays, signals, F12, a data folder pulled away.</summary>
[Collection(Support.ProcessWide.Window)]
public sealed class WindowHostileTests : IDisposable
{
    /// <summary>
    /// xunit constructs the class anew for each case, so every row of a theory starts with an empty
    /// folder and no remembered window size.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("korvath-hostile-").FullName;

    public void Dispose()
    {
        try
        {
            // A delete that fails with an IOException is let go, so that cleaning up does not fail
            // a test whose checks have passed.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A display number with no local socket, so nothing can answer on it.</summary>
    private static int FreeDisplay() =>
        Enumerable.Range(5900, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));

    [Theory]
    [InlineData(":{0}")]
    [InlineData(":{0}.0")]
    [InlineData("127.0.0.1:{0}")]
    [InlineData("not-a-display")]
    public void AStaleDisplay_IsExit3WithTheMessage_NotACrash(string display)
    {
        // With 5900 free, ":{0}.0" becomes ":5900.0"; "not-a-display" has no placeholder and goes
        // through unchanged.
        var named = string.Format(System.Globalization.CultureInfo.InvariantCulture, display, FreeDisplay());
        var result = GameProcess.Run(["--frames", "3", "--data-dir", _folder], env =>
        {
            env["DISPLAY"] = named;
            // Without this a Wayland session on the developer's machine would be a second display
            // for the game to find.
            env.Remove("WAYLAND_DISPLAY");
        });

        Assert.True(result.ExitCode == 3, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains($"the display DISPLAY={named} does not answer", result.Error);
        Assert.Contains("--headless", result.Error);
    }

    /// <summary>Waits for the game's window, then for it to run some frames.</summary>
    private static void WaitForTheWindow()
    {
        // With --sync xdotool blocks until a window of that name exists. That does not mean a
        // frame has been drawn, hence the sleep after it.
        XInput.Run("search", "--sync", "--name", "Korvath");
        Thread.Sleep(700);
    }

    [WindowTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("close")] // the window's close button, for comparison
    public void AStopSignal_EndsAfterTheFrame_WithTheQuitMoments_AndRemembersAClampedSize(string signal)
    {
        Assert.True(XInput.Available, "xdotool is needed (korvath_xvfb_install installs it)");
        var result = GameProcess.Run(["--data-dir", _folder], null, 90, process =>
        {
            WaitForTheWindow();
            // Shrunk below the minimum (no window manager here to hold it): remembered at the minimum.
            XInput.Run("search", "--name", "Korvath", "windowsize", "120", "120");
            // Leaves the game some frames to notice the new size before it is told to stop.
            Thread.Sleep(500);
            if (signal == "close")
            {
                XClose.Request("Korvath");
            }
            else
            {
                Signal.Send(process, signal);
            }
        });

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var settings = WindowSettings.Load(_folder);
        // The 120 by 120 window is below the minimum both ways, so both saved values must be the
        // minimum.
        Assert.Equal((WindowSettings.MinimumWidth, WindowSettings.MinimumHeight), (settings.Width, settings.Height));
        Assert.DoesNotContain("[error]", File.ReadAllText(Path.Combine(_folder, "korvath.log")));
    }

    [WindowFact]
    public void TheDataFolderReplacedByAFile_WhileTheWindowIsOpen_IsLogged_AndTheRunEndsCleanly()
    {
        Assert.True(XInput.Available, "xdotool is needed (korvath_xvfb_install installs it)");
        var data = Path.Combine(_folder, "data");
        var moved = Path.Combine(_folder, "moved");
        var result = GameProcess.Run(["--data-dir", data], null, 90, process =>
        {
            WaitForTheWindow();
            Directory.Move(data, moved);
            // With a plain file at the old path the folder cannot simply be made again, so saving
            // the settings at the end has to fail.
            File.WriteAllText(data, "not a folder");
            Signal.Send(process, "TERM");
        });

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains($"warning: [Window] Could not save {WindowSettings.FileName}", result.Error);
        Assert.DoesNotContain("Unhandled exception", result.Error);
        // The log, still open in the folder that was moved, has the whole close-down.
        Assert.Contains($"[warning] [Window] Could not save {WindowSettings.FileName}", File.ReadAllText(Path.Combine(moved, "korvath.log")));
    }

    [WindowFact]
    public void F12_SavesOnlyTheGamesScreenshot_NotRaylibsIntoTheWorkingFolder()
    {
        Assert.True(XInput.Available, "xdotool is needed (korvath_xvfb_install installs it)");
        // The game runs in this empty folder, so a file written to a relative path shows up here,
        // apart from the data folder.
        var working = Directory.CreateDirectory(Path.Combine(_folder, "cwd")).FullName;
        var data = Path.Combine(_folder, "data");
        var result = GameProcess.Run(["--data-dir", data], null, 90, process =>
        {
            WaitForTheWindow();
            // Held over a few frames, as a person presses it; then Ctrl+F12, raylib's GIF recording key.
            XInput.Run("keydown", "F12", "sleep", "0.15", "keyup", "F12", "sleep", "0.3");
            XInput.Run("keydown", "ctrl+F12", "sleep", "0.15", "keyup", "ctrl+F12", "sleep", "0.3");
            Signal.Send(process, "TERM");
        }, working);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Empty(Directory.GetFiles(working));
        // Two presses, two files: Ctrl+F12 counts as a plain F12 for the game, and the second
        // picture must not overwrite the first.
        Assert.Equal(2, Directory.GetFiles(data, "screenshot-*.png").Length);
    }

    [WindowTheory]
    [InlineData("signal")]
    [InlineData("escape")]
    [InlineData("close")]
    public void TheBenchmark_StopsEarly_OnEscapeCloseOrSignal(string how)
    {
        Assert.True(XInput.Available, "xdotool is needed (korvath_xvfb_install installs it)");
        var clock = Stopwatch.StartNew();
        // 5,000 frames a round would take minutes: only a stop ends it within the time allowed.
        var result = GameProcess.Run(["--bench-window", "--frames", "5000", "--data-dir", _folder], null, 60, process =>
        {
            WaitForTheWindow();
            switch (how)
            {
                case "signal":
                    Signal.Send(process, "INT");
                    break;
                case "close":
                    XClose.Request("Korvath");
                    break;
                default:
                    // Held for 0.3 seconds so that the key is still down when a frame samples it.
                    XInput.Run("keydown", "Escape", "sleep", "0.3", "keyup", "Escape");
                    break;
            }
        });

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode} after {clock.Elapsed}: {result.Error}");
        Assert.Contains("The benchmark was stopped before it ended", result.Error);
        // A run cut short must not print this text, or its figures could pass for those of a whole
        // run.
        Assert.DoesNotContain("window benchmark", result.Output);
    }
}
