using System.Globalization;
using System.Numerics;
using System.Text;

namespace Korvath.Engine.Input;

/// <summary>
/// A recorded or written input script: the frames in which the pointer, the mouse buttons, the fingers and the keys
/// change, the screen size the pixels were measured on, and optionally the level it was recorded on and its last
/// frame. Read and written as the small text format described in docs/input-scripts.md. Reading refuses a
/// bad file with one <see cref="InputScriptException"/> naming the line; it never trusts sizes or numbers from it.
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// Compared with the first line's tokens joined by single spaces, so extra blanks or tabs
    /// between the two words still match. Changing it makes scripts already saved unreadable.
    /// </summary>
    public const string Header = "korvath-input 1";

    /// <summary>Files larger than this are refused before they are read.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Bounds the line buffer while characters arrive, so a huge file without line breaks is
    /// refused after this many characters instead of being gathered whole.
    /// </summary>
    public const int MaxLineLength = 1024;

    /// <summary>
    /// Checked before each event line is interpreted, which bounds the memory that a file of very
    /// short lines can claim.
    /// </summary>
    public const int MaxEvents = 2_000_000;

    /// <summary>The last frame a script may name: about 46 hours at 60 frames a second.</summary>
    public const int MaxFrame = 10_000_000;

    /// <summary>Fingers on the screen at once.</summary>
    public const int MaxTouches = 10;

    /// <summary>
    /// Upper limit for the width and for the height in a screen line; the lower limit is 1, so a
    /// parsed size is never zero.
    /// </summary>
    public const int MaxScreenSize = 16384;

    /// <summary>How far outside the screen a pixel coordinate may lie (a mouse dragged past the window's edge).</summary>
    public const float MaxPixel = 1_000_000f;

    /// <summary>How far from the stage's centre a stage point may lie.</summary>
    public const float MaxStage = 100_000f;

    /// <summary>The screen size the pixel positions were measured on; null: they are used as they are.</summary>
    public Vector2? ScreenSize { get; init; }

    /// <summary>The level (a scene of the build list) the script was recorded on, or null.</summary>
    public string? Level { get; init; }

    /// <summary>The frame the recording ended at, or null: it ends with its last event.</summary>
    public int? EndFrame { get; init; }

    /// <summary>
    /// LastFrame takes the final entry as the latest, so the list has to be in frame order. Parsing
    /// enforces that; code that fills the list itself must keep to it.
    /// </summary>
    public IReadOnlyList<InputEvent> Events { get; init; } = [];

    /// <summary>The frame a replay of this script runs to: <see cref="EndFrame"/>, else the last event's frame (at least 1).</summary>
    public int LastFrame => EndFrame ?? (Events.Count > 0 ? Events[^1].Frame : 1);

    /// <summary>Reads a script file; a file that cannot be read or used throws <see cref="InputScriptException"/>.</summary>
    public static InputScript Load(string path) => InputScriptParser.Load(path);

    /// <summary>Parses a script; <paramref name="file"/> names it in errors.</summary>
    public static InputScript Parse(TextReader reader, string file) => new InputScriptParser(reader, file).Run();

    /// <summary>
    /// For text already in memory. The size limit of Load does not apply here, but the line and
    /// event limits of the parser do.
    /// </summary>
    public static InputScript Parse(string text, string file = "script") => Parse(new StringReader(text), file);

    /// <summary>Writes the script in the text format, so that <see cref="Parse(TextReader, string)"/> reads it back unchanged.</summary>
    public void Write(TextWriter w)
    {
        // The header has to come first, and screen, level and end must precede the events, because
        // the parser refuses a directive once it has stored an event.
        w.WriteLine(Header);
        w.WriteLine("# frame  device  event  values (pixels from the bottom-left corner of the screen below)");
        if (ScreenSize is { } size)
        {
            w.WriteLine($"screen {N(size.X)} {N(size.Y)}");
        }

        if (Level is not null)
        {
            w.WriteLine($"level {Level}");
        }

        if (EndFrame is { } end)
        {
            w.WriteLine($"end {end}");
        }

        foreach (var e in Events)
        {
            // An event type without a case here throws, so a new kind of event needs a line form
            // here and a matching branch in the parser. Buttons are written with their name even
            // for the left one, which the parser would also accept unnamed.
            w.WriteLine(e switch
            {
                PointerMove m => $"{m.Frame} mouse move {P(m.Position)}",
                PointerButton b => $"{b.Frame} mouse {(b.Pressed ? "down" : "up")} {b.Button.ToString().ToLowerInvariant()}",
                KeyChange k => $"{k.Frame} key {(k.Pressed ? "down" : "up")} {k.Key}",
                WheelTurn wt => $"{wt.Frame} mouse wheel {wt.Notches.ToString("R", CultureInfo.InvariantCulture)}",
                TouchChange t => $"{t.Frame} touch {t.FingerId} {PhaseWord(t.Phase)}{(t.Position is { } p ? " " + P(p) : "")}",
                _ => throw new ArgumentException($"an input script cannot hold a {e.GetType().Name}"),
            });
        }
    }

    /// <summary>
    /// Writes the script to <paramref name="path"/> so that a crash never leaves half a file: a temporary file beside
    /// it, flushed to the disk, then renamed over it. Throws IOException (or UnauthorizedAccessException) on failure.
    /// </summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        // Beside the target, so the rename stays within one folder and need not copy between
        // volumes.
        var temp = full + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // leaveOpen lets the writer empty its buffer into the stream on dispose while the
                // stream stays open for the flush to disk that follows.
                using (var w = new StreamWriter(stream, new UTF8Encoding(false), leaveOpen: true))
                {
                    // Fixes the line ending, so the same script gives the same bytes on every
                    // platform.
                    w.NewLine = "\n";
                    Write(w);
                }

                stream.Flush(flushToDisk: true);
            }

            // Runs after the stream is closed, since the stream was opened with no sharing. Until
            // this point an older file at the path is untouched.
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            // Clean-up after a failure. An IOException from the delete is swallowed so that the
            // rethrow below reports the first error.
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }

            throw;
        }
    }

    /// <summary>
    /// Invariant culture keeps the decimal mark a point: 1.5 must not become "1,5" on some systems,
    /// as the parser reads with the same culture.
    /// </summary>
    private static string N(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The leading word "stage" is what Point looks for to tell three stage numbers from two pixel
    /// numbers.
    /// </summary>
    private static string P(ScriptPoint p) =>
        p.IsStage ? $"stage {N(p.Stage.X)} {N(p.Stage.Y)} {N(p.Stage.Z)}" : $"{N(p.Screen.X)} {N(p.Screen.Y)}";

    /// <summary>
    /// These words must match the ones ReadTouch accepts. It also takes the spelling "canceled",
    /// which is not written here.
    /// </summary>
    private static string PhaseWord(TouchPhase phase) => phase switch
    {
        TouchPhase.Began => "began",
        TouchPhase.Moved => "moved",
        TouchPhase.Stationary => "stationary",
        TouchPhase.Ended => "ended",
        _ => "cancelled",
    };
}
