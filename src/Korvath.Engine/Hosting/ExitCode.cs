using System.ComponentModel;

namespace Korvath.Engine.Hosting;

/// <summary>
/// Every code the game's process ends with: its launcher's and its window host's, so that a script or a test that
/// starts the game reads one list. Each description is what docs/command-line.md and --help say of the code.
/// </summary>
public enum ExitCode
{
    [Description("done")]
    Done = 0,

    /// <summary>The game could not start: data folder, content folder, boot scene, or a crash of the frame loop.</summary>
    [Description("the game could not start (the data folder cannot be created, the content is broken, the boot scene does not load); " +
        "with `--solve`, a level was not won; with `--bench`, a figure could not be measured")]
    CannotStart = 1,

    /// <summary>A bad command line (a bad --replay script too).</summary>
    [Description("a bad command line (an unknown flag, a missing or bad value, a level not in the build list, a window-only flag with " +
        "`--headless`, `--level` naming the boot scene, `--bench-window` with fewer than 60 frames), or a bad `--replay` script")]
    BadCommandLine = 2,

    /// <summary>No display answers, or it drops every connection.</summary>
    [Description("no display for the window, or one that does not answer (use `--headless`)")]
    NoDisplay = 3,

    /// <summary>The display answers but the window or its OpenGL 3.3 context cannot be made.</summary>
    [Description("the display gave no OpenGL 3.3 context")]
    NoWindow = 4,

    [Description("the screenshot could not be written")]
    ScreenshotNotWritten = 5,

    /// <summary>--record: the run ended but its input script could not be written.</summary>
    [Description("the `--record` file could not be written")]
    RecordingNotWritten = 6,
}
