using System.Globalization;
using System.Numerics;
using System.Text;

namespace Korvath.Engine.Input;

/// <summary>A script file that cannot be used: the file, the line (0: the file as a whole) and the reason.</summary>
public sealed class InputScriptException(string file, int line, string reason)
    : Exception(line > 0 ? $"{file}:{line}: {reason}" : $"{file}: {reason}")
{
    public string File { get; } = file;

    public int Line { get; } = line;

    public string Reason { get; } = reason;
}

/// <summary>
/// A recorded or written input script: the frames in which the pointer, the mouse buttons, the fingers and the keys
/// change, the screen size the pixels were measured on, and optionally the level it was recorded on and its last
/// frame. Read and written as the small text format described in docs/input-scripts.md. Reading refuses a
/// bad file with one <see cref="InputScriptException"/> naming the line; it never trusts sizes or numbers from it.
/// </summary>
public sealed class InputScript
{
    public const string Header = "korvath-input 1";

    /// <summary>Files larger than this are refused before they are read.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    public const int MaxLineLength = 1024;

    public const int MaxEvents = 2_000_000;

    /// <summary>The last frame a script may name: about 46 hours at 60 frames a second.</summary>
    public const int MaxFrame = 10_000_000;

    /// <summary>Fingers on the screen at once.</summary>
    public const int MaxTouches = 10;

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

    public IReadOnlyList<InputEvent> Events { get; init; } = [];

    /// <summary>The frame a replay of this script runs to: <see cref="EndFrame"/>, else the last event's frame (at least 1).</summary>
    public int LastFrame => EndFrame ?? (Events.Count > 0 ? Events[^1].Frame : 1);

    /// <summary>Reads a script file; a file that cannot be read or used throws <see cref="InputScriptException"/>.</summary>
    public static InputScript Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new InputScriptException(path, 0, Directory.Exists(path) ? "is a folder, not an input script" : "no such file");
            }

            if (info.Length > MaxFileBytes)
            {
                throw new InputScriptException(path, 0, $"is {info.Length} bytes, more than the {MaxFileBytes} an input script may have");
            }

            using var reader = new StreamReader(path, new UTF8Encoding(false, throwOnInvalidBytes: true), detectEncodingFromByteOrderMarks: false);
            return Parse(reader, path);
        }
        catch (DecoderFallbackException)
        {
            throw new InputScriptException(path, 0, "is not UTF-8 text (an input script is a text file)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputScriptException(path, 0, $"cannot be read: {e.Message}");
        }
    }

    /// <summary>Parses a script; <paramref name="file"/> names it in errors.</summary>
    public static InputScript Parse(TextReader reader, string file) => new Parser(reader, file).Run();

    public static InputScript Parse(string text, string file = "script") => Parse(new StringReader(text), file);

    /// <summary>Writes the script in the text format, so that <see cref="Parse(TextReader, string)"/> reads it back unchanged.</summary>
    public void Write(TextWriter w)
    {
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
        var temp = full + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new StreamWriter(stream, new UTF8Encoding(false), leaveOpen: true))
                {
                    w.NewLine = "\n";
                    Write(w);
                }

                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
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

    private static string N(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string P(ScriptPoint p) =>
        p.IsStage ? $"stage {N(p.Stage.X)} {N(p.Stage.Y)} {N(p.Stage.Z)}" : $"{N(p.Screen.X)} {N(p.Screen.Y)}";

    private static string PhaseWord(TouchPhase phase) => phase switch
    {
        TouchPhase.Began => "began",
        TouchPhase.Moved => "moved",
        TouchPhase.Stationary => "stationary",
        TouchPhase.Ended => "ended",
        _ => "cancelled",
    };

    private sealed class Parser(TextReader reader, string file)
    {
        private readonly List<InputEvent> _events = [];
        private readonly bool[] _buttons = new bool[3];
        private readonly int[] _buttonFrame = new int[3];
        private readonly bool[] _keys = new bool[InputSnapshot.KeyCount];
        private readonly int[] _keyFrame = new int[InputSnapshot.KeyCount];
        private readonly Dictionary<int, int> _fingersBegan = [];
        private readonly StringBuilder _line = new();
        private Vector2? _screen;
        private string? _level;
        private int? _end;
        private int _lineNumber;
        private int _lastFrame;

        public InputScript Run()
        {
            var headerSeen = false;
            while (ReadLine() is { } line)
            {
                // An editor's byte-order mark is not part of the text.
                var text = _lineNumber == 1 && line.StartsWith('\uFEFF') ? line[1..] : line;
                var hash = text.IndexOf('#');
                var tokens = (hash >= 0 ? text[..hash] : text).Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
                if (tokens.Length == 0)
                {
                    continue;
                }

                if (!headerSeen)
                {
                    if (string.Join(' ', tokens) != Header)
                    {
                        var start = tokens[0].Length > 20 ? tokens[0][..20] + "..." : tokens[0];
                        throw Fail($"not an input script: it must start with the line '{Header}', not '{start}'");
                    }

                    headerSeen = true;
                    continue;
                }

                if (char.IsAsciiDigit(tokens[0][0]) || tokens[0][0] is '-' or '+')
                {
                    ReadEvent(tokens);
                }
                else
                {
                    ReadDirective(tokens);
                }
            }

            if (!headerSeen)
            {
                throw new InputScriptException(file, 0, $"is empty: an input script starts with the line '{Header}'");
            }

            if (_end is { } end && end < _lastFrame)
            {
                throw new InputScriptException(file, 0, $"ends at frame {end}, before its last event (frame {_lastFrame})");
            }

            return new InputScript { ScreenSize = _screen, Level = _level, EndFrame = _end, Events = _events };
        }

        private string? ReadLine()
        {
            _line.Clear();
            while (true)
            {
                var c = reader.Read();
                if (c < 0)
                {
                    if (_line.Length == 0)
                    {
                        return null;
                    }

                    break;
                }

                if (c == '\n')
                {
                    break;
                }

                if (_line.Length >= MaxLineLength)
                {
                    _lineNumber++;
                    throw Fail($"the line is longer than {MaxLineLength} characters");
                }

                if (c != '\r')
                {
                    if (char.IsControl((char)c) && c != '\t')
                    {
                        _lineNumber++;
                        throw Fail($"unexpected control character U+{c:X4} (an input script is plain text)");
                    }

                    _line.Append((char)c);
                }
            }

            _lineNumber++;
            return _line.ToString();
        }

        private void ReadDirective(string[] t)
        {
            if (_events.Count > 0)
            {
                throw Fail($"'{t[0]}' belongs before the first event");
            }

            switch (t[0])
            {
                case "screen":
                    Count(t, 3, "screen WIDTH HEIGHT");
                    Once(_screen is not null, "screen");
                    _screen = new Vector2(Whole(t[1], "the screen width", 1, MaxScreenSize), Whole(t[2], "the screen height", 1, MaxScreenSize));
                    break;
                case "level":
                    Count(t, 2, "level NAME");
                    Once(_level is not null, "level");
                    _level = t[1];
                    break;
                case "end":
                    Count(t, 2, "end FRAME");
                    Once(_end is not null, "end");
                    _end = Whole(t[1], "the end frame", 1, MaxFrame);
                    break;
                default:
                    throw Fail($"unknown line '{Cut(t[0])}' (expected a frame number, or screen, level or end)");
            }
        }

        private void ReadEvent(string[] t)
        {
            var frame = Whole(t[0], "the frame", 1, MaxFrame);
            if (frame < _lastFrame)
            {
                throw Fail($"frame {frame} comes after frame {_lastFrame}: events are listed in frame order");
            }

            _lastFrame = frame;
            if (t.Length < 2)
            {
                throw Fail("the event is missing after the frame (expected mouse, touch or key)");
            }

            if (_events.Count >= MaxEvents)
            {
                throw Fail($"more than {MaxEvents} events");
            }

            switch (t[1])
            {
                case "mouse":
                    ReadMouse(frame, t);
                    break;
                case "touch":
                    ReadTouch(frame, t);
                    break;
                case "key":
                    ReadKey(frame, t);
                    break;
                default:
                    throw Fail($"unknown device '{Cut(t[1])}' (expected mouse, touch or key)");
            }
        }

        private void ReadMouse(int frame, string[] t)
        {
            if (t.Length < 3)
            {
                throw Fail("mouse needs an event: move, down, up or wheel");
            }

            switch (t[2])
            {
                case "wheel":
                    if (t.Length != 4 || !float.TryParse(t[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var notches)
                        || !float.IsFinite(notches) || Math.Abs(notches) > 1000f)
                    {
                        throw Fail("mouse wheel needs one number of notches between -1000 and 1000");
                    }

                    Add(new WheelTurn(frame, notches));
                    return;
                case "move":
                    Add(new PointerMove(frame, Point(t, 3, required: true)!.Value));
                    return;
                case "down" or "up":
                    var pressed = t[2] == "down";
                    var at = 3;
                    var button = MouseButton.Left;
                    if (t.Length > 3 && !IsNumberStart(t[3]) && t[3] != "stage")
                    {
                        button = t[3] switch
                        {
                            "left" => MouseButton.Left,
                            "right" => MouseButton.Right,
                            "middle" => MouseButton.Middle,
                            _ => throw Fail($"unknown mouse button '{Cut(t[3])}' (expected left, right or middle)"),
                        };
                        at = 4;
                    }

                    var b = (int)button;
                    var name = button.ToString().ToLowerInvariant();
                    if (_buttons[b] == pressed)
                    {
                        throw Fail(pressed ? $"the {name} button is already down" : $"the {name} button is not down");
                    }

                    if (_buttonFrame[b] == frame)
                    {
                        throw Fail($"the {name} button changes twice in frame {frame}; a frame sees one state, so the change would be lost");
                    }

                    if (Point(t, at, required: false) is { } p)
                    {
                        Add(new PointerMove(frame, p));
                    }

                    _buttons[b] = pressed;
                    _buttonFrame[b] = frame;
                    Add(new PointerButton(frame, button, pressed));
                    return;
                default:
                    throw Fail($"unknown mouse event '{Cut(t[2])}' (expected move, down or up)");
            }
        }

        private void ReadTouch(int frame, string[] t)
        {
            if (t.Length < 4)
            {
                throw Fail("touch needs a finger and an event: touch ID began|moved|stationary|ended|cancelled ...");
            }

            var finger = Whole(t[2], "the finger id", 0, int.MaxValue);
            var phase = t[3] switch
            {
                "began" => TouchPhase.Began,
                "moved" => TouchPhase.Moved,
                "stationary" => TouchPhase.Stationary,
                "ended" => TouchPhase.Ended,
                "cancelled" or "canceled" => TouchPhase.Canceled,
                _ => throw Fail($"unknown touch event '{Cut(t[3])}' (expected began, moved, stationary, ended or cancelled)"),
            };
            var down = _fingersBegan.TryGetValue(finger, out var began);
            ScriptPoint? at;
            switch (phase)
            {
                case TouchPhase.Began:
                    if (down)
                    {
                        throw Fail($"finger {finger} is already on the screen");
                    }

                    if (_fingersBegan.Count >= MaxTouches)
                    {
                        throw Fail($"more than {MaxTouches} fingers on the screen at once");
                    }

                    at = Point(t, 4, required: true);
                    _fingersBegan[finger] = frame;
                    break;
                case TouchPhase.Moved:
                    NeedDown();
                    at = Point(t, 4, required: true);
                    break;
                case TouchPhase.Stationary:
                    NeedDown();
                    at = Point(t, 4, required: false);
                    if (at is not null)
                    {
                        throw Fail("a stationary finger takes no position");
                    }

                    break;
                default:
                    NeedDown();
                    if (began == frame)
                    {
                        throw Fail($"finger {finger} lifts in the frame it began; a frame sees one phase, so the touch would be lost");
                    }

                    at = Point(t, 4, required: false);
                    _fingersBegan.Remove(finger);
                    break;
            }

            Add(new TouchChange(frame, finger, phase, at));

            void NeedDown()
            {
                if (!down)
                {
                    throw Fail($"finger {finger} is not on the screen (it needs a 'began' first)");
                }
            }
        }

        private void ReadKey(int frame, string[] t)
        {
            Count(t, 4, "FRAME key down|up NAME");
            var pressed = t[2] switch
            {
                "down" => true,
                "up" => false,
                _ => throw Fail($"unknown key event '{Cut(t[2])}' (expected down or up)"),
            };
            if (!char.IsAsciiLetter(t[3][0]) || !Enum.TryParse<Key>(t[3], ignoreCase: true, out var key) || key == Key.None)
            {
                throw Fail($"unknown key '{Cut(t[3])}' (keys are named A-Z, Alpha0-Alpha9, Space, Enter, Escape, Left, F1, ...)");
            }

            if (_keys[(int)key] == pressed)
            {
                throw Fail(pressed ? $"key {key} is already down" : $"key {key} is not down");
            }

            if (_keyFrame[(int)key] == frame)
            {
                throw Fail($"key {key} changes twice in frame {frame}; a frame sees one state, so the change would be lost");
            }

            _keys[(int)key] = pressed;
            _keyFrame[(int)key] = frame;
            Add(new KeyChange(frame, key, pressed));
        }

        /// <summary>Reads "X Y" (pixels) or "stage X Y Z" from token <paramref name="at"/>, which must end the line.</summary>
        private ScriptPoint? Point(string[] t, int at, bool required)
        {
            if (t.Length <= at)
            {
                return required ? throw Fail("a position is missing: X Y in pixels, or stage X Y Z") : null;
            }

            ScriptPoint p;
            int used;
            if (t[at] == "stage")
            {
                if (t.Length < at + 4)
                {
                    throw Fail("a stage point needs three numbers: stage X Y Z");
                }

                p = ScriptPoint.AtStage(new Vector3(Real(t[at + 1], MaxStage), Real(t[at + 2], MaxStage), Real(t[at + 3], MaxStage)));
                used = 4;
            }
            else
            {
                if (t.Length < at + 2)
                {
                    throw Fail("a position needs two numbers: X Y in pixels");
                }

                p = ScriptPoint.AtScreen(new Vector2(Real(t[at], MaxPixel), Real(t[at + 1], MaxPixel)), _screen ?? default);
                used = 2;
            }

            if (t.Length > at + used)
            {
                throw Fail($"unexpected '{Cut(t[at + used])}' at the end of the line");
            }

            return p;
        }

        private void Add(InputEvent e) => _events.Add(e with { Line = _lineNumber });

        private static bool IsNumberStart(string s) => char.IsAsciiDigit(s[0]) || s[0] is '-' or '+' or '.';

        private float Real(string s, float limit)
        {
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            {
                throw Fail($"'{Cut(s)}' is not a finite number");
            }

            if (Math.Abs(v) > limit)
            {
                throw Fail($"{Cut(s)} is out of range (at most {limit} either way)");
            }

            return v;
        }

        private int Whole(string s, string what, int min, int max)
        {
            if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            {
                throw Fail($"{what} must be a whole number from {min} to {max}, not '{Cut(s)}'");
            }

            return v;
        }

        private void Count(string[] t, int n, string form)
        {
            if (t.Length != n)
            {
                throw Fail($"expected '{form}'");
            }
        }

        private void Once(bool seen, string what)
        {
            if (seen)
            {
                throw Fail($"'{what}' is given twice");
            }
        }

        private static string Cut(string s) => s.Length > 40 ? s[..40] + "..." : s;

        private InputScriptException Fail(string reason) => new(file, _lineNumber, reason);
    }
}
