/*
 * Starts the game as a separate process with recording on, drives its window with xdotool, and
 * stops it with an interrupt signal. The written script is then loaded to check the order and
 * position of its events, and passed to two new processes, one headless and one windowed, to be
 * replayed. A second test covers a recording path that can't be written. Recordings and game data
 * go into a temporary folder.
 */
using System.Globalization;
using System.Numerics;
using Korvath.Engine.Input;
using Korvath.Tests.Window;
using Xunit;

namespace Korvath.Tests.Replay;

/// <summary>
/// --record in the real window under Xvfb, driven by real X input, and the recording played back in both hosts.
/// Raylib samples input once a frame, so every step of the drag is held for several frames.
/// </summary>
[Collection(Support.ProcessWide.Window)]
public sealed class RecordWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no two tests share this folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("korvath-record-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void ARealDrag_IsRecorded_UntilCtrlC_AndPlaysBackInBothHosts()
    {
        Assert.True(XInput.Available, "xdotool is needed (korvath_xvfb_install installs it)");
        var file = Path.Combine(_folder, "drag.txt");
        // The 3000 frames are only an upper bound; the signal sent below is meant to end the run
        // sooner.
        var result = GameProcess.Run(["--record", file, "--frames", "3000", "--data-dir", _folder], null, 90, process =>
        {
            // With --sync the search waits until the window exists. It may print several ids, one
            // a line, and the first is taken.
            var id = XInput.Output("search", "--sync", "--name", "Korvath").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            // Window pixels from the top-left: (270, 700) is (270, 260) from the bottom-left of the 960-high window.
            XInput.Run("sleep", "0.5", "mousemove", "--window", id, "270", "700", "sleep", "0.15", "mousedown", "1", "sleep", "0.15",
                "mousemove", "--window", id, "300", "400", "sleep", "0.15", "mouseup", "1", "sleep", "0.1",
                "keydown", "a", "sleep", "0.15", "keyup", "a", "sleep", "0.15");
            // Sent only after the key is released, so the whole gesture is over before the
            // recording ends.
            Signal.Send(process, "INT");
        });

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.False(File.Exists(file + ".tmp"));
        var script = InputScript.Load(file);
        // No level was named on the command line, so the script itself must say which level and
        // screen size it belongs to.
        Assert.Equal(("Classic_Level_1_1", new Vector2(540, 960)), (script.Level, script.ScreenSize!.Value));
        // Single throws unless exactly one event matches, so a doubled or missing press fails here
        // too.
        var down = script.Events.OfType<PointerButton>().Single(b => b.Pressed);
        var up = script.Events.OfType<PointerButton>().Single(b => !b.Pressed);
        Assert.True(down.Frame < up.Frame, File.ReadAllText(file));
        var moves = script.Events.OfType<PointerMove>().ToList();
        // The move may share the frame of the press, hence "at or before"; the distance allows for
        // rounding to pixels.
        Assert.Contains(moves, m => m.Frame <= down.Frame && Vector2.Distance(m.Position.Screen, new Vector2(270, 260)) < 1.5f);
        // Script positions count from the bottom: window pixel y 400 becomes 960 - 400 = 560.
        Assert.Contains(moves, m => m.Frame > down.Frame && m.Frame <= up.Frame && Vector2.Distance(m.Position.Screen, new Vector2(300, 560)) < 1.5f);
        Assert.Contains(script.Events, e => e is KeyChange { Key: Key.A, Pressed: true } k && k.Frame > up.Frame);
        // The desktop window reports the mouse as a mouse, never as a finger as well.
        Assert.DoesNotContain(script.Events, e => e is TouchChange);
        Assert.True(script.LastFrame > up.Frame);

        // Each playback gets its own data folder, so nothing saved by an earlier run can affect
        // it.
        var headless = GameProcess.Run(["--headless", "--replay", file, "--data-dir", Path.Combine(_folder, "headless")]);
        Assert.True(headless.ExitCode == 0, $"exit {headless.ExitCode}: {headless.Error}");
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"headless: {script.LastFrame} frames, active scene Classic_Level_1_1"), headless.Output);
        Assert.Contains("state hash: ", headless.Output);

        var window = GameProcess.Run(["--replay", file, "--data-dir", Path.Combine(_folder, "window")]);
        Assert.True(window.ExitCode == 0, $"exit {window.ExitCode}: {window.Error}");
    }

    [WindowFact]
    public void ARecordingThatCannotBeWritten_Exits6_AfterTheRunEnds()
    {
        // A regular file stands where a folder is needed, so writing beneath it fails whatever the
        // user's permissions are.
        var notAFolder = Path.Combine(_folder, "a-file");
        File.WriteAllText(notAFolder, "");
        var result = GameProcess.Run(["--record", Path.Combine(notAFolder, "drag.txt"), "--frames", "3", "--data-dir", _folder]);

        Assert.True(result.ExitCode == 6, $"exit {result.ExitCode}: {result.Error}");
        // Both streams are joined, so the message may come on either one.
        Assert.Contains("The recording couldn't be written to", result.Output + result.Error);
    }
}
