/*
 * Pins down the text format of input scripts from both sides: what InputScript.Parse and Load
 * accept or refuse, and what InputRecorder writes. The parsing tests feed text straight in and
 * compare events, line numbers and the start of error messages; the loading test uses real files
 * in a temporary folder. The last test goes the whole way round: scripted device events are polled
 * through a recorder frame by frame, saved, loaded and compared. Events are compared by value,
 * with their line numbers set to 0 first where those are not the point.
 */
using System.Numerics;
using Korvath.Engine.Input;
using Korvath.Tests.Launcher;
using Xunit;

namespace Korvath.Tests.Replay;

/// <summary>The input script format: what it reads, how it refuses bad and hostile files, and a recording read back.</summary>
public sealed class InputScriptTests
{
    private const string Head = "korvath-input 1\nscreen 540 960\n";

    /// <summary>
    /// Besides the order, this covers the format's shorthands: a mouse button left out means the
    /// left one, key names ignore case, "cancelled" is read as Canceled, and comments and blank
    /// lines give no event. The right button is still down at the end, which is allowed.
    /// </summary>
    [Fact]
    public void Parse_EveryKindOfLine_GivesTheEventsInOrder_WithTheirLines()
    {
        var script = InputScript.Parse(Head + """
            level Classic_Level_1_1   # the first level
            end 90

            10 mouse move 270.5 -3
            11 mouse down
            12 mouse move stage 1.5 0 -2.25
            13 mouse up left 300 400
            14 mouse down right
            20 touch 3 began stage 0 0 0
            21 touch 3 moved 10 20
            22 touch 3 stationary
            23 touch 3 cancelled
            30 touch 0 began 1 2
            31 touch 0 ended 5 6
            40 key down space
            41 key up Space
            """, "moves.txt");

        Assert.Equal(new Vector2(540, 960), script.ScreenSize);
        Assert.Equal("Classic_Level_1_1", script.Level);
        Assert.Equal(90, script.LastFrame);
        var screen = new Vector2(540, 960);
        // "13 mouse up left 300 400" gives two events, the move first and then the release, so
        // that the button comes up at the new position.
        InputEvent[] expected =
        [
            new PointerMove(10, ScriptPoint.AtScreen(new Vector2(270.5f, -3), screen)),
            new PointerButton(11, MouseButton.Left, true),
            new PointerMove(12, ScriptPoint.AtStage(new Vector3(1.5f, 0, -2.25f))),
            new PointerMove(13, ScriptPoint.AtScreen(new Vector2(300, 400), screen)),
            new PointerButton(13, MouseButton.Left, false),
            new PointerButton(14, MouseButton.Right, true),
            new TouchChange(20, 3, TouchPhase.Began, ScriptPoint.AtStage(Vector3.Zero)),
            new TouchChange(21, 3, TouchPhase.Moved, ScriptPoint.AtScreen(new Vector2(10, 20), screen)),
            new TouchChange(22, 3, TouchPhase.Stationary),
            new TouchChange(23, 3, TouchPhase.Canceled),
            new TouchChange(30, 0, TouchPhase.Began, ScriptPoint.AtScreen(new Vector2(1, 2), screen)),
            new TouchChange(31, 0, TouchPhase.Ended, ScriptPoint.AtScreen(new Vector2(5, 6), screen)),
            new KeyChange(40, Key.Space, true),
            new KeyChange(41, Key.Space, false),
        ];
        // The line number takes part in the events' equality, so it is cleared here and checked on
        // its own below.
        Assert.Equal(expected, script.Events.Select(e => e with { Line = 0 }));
        Assert.Equal([6, 7, 8, 9, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18], script.Events.Select(e => e.Line));
    }

    /// <summary>
    /// Neither the mark nor the carriage returns may end up in a word: the header still matches and
    /// the key is still Q. The script also shows that the screen and level lines can be left out.
    /// </summary>
    [Fact]
    public void Parse_AByteOrderMarkAndWindowsLineEnds_AreReadAsPlainLines()
    {
        var script = InputScript.Parse("\uFEFFkorvath-input 1\r\nend 4\r\n3 key down Q\r\n");

        Assert.Equal(4, script.LastFrame);
        Assert.Equal(new KeyChange(3, Key.Q, true) { Line = 3 }, script.Events.Single());
    }

    public static TheoryData<string, string> BadScripts => new()
    {
        { "", "script: is empty" },
        { "# only a comment\n", "script: is empty" },
        { "{ \"events\": [] }", "script:1: not an input script: it must start with the line 'korvath-input 1', not '{'" },
        { new string('[', 100_000), "script:1: the line is longer than 1024 characters" },
        { "korvath-input 2\n", "script:1: not an input script" },
        { Head + "10 mouse move NaN 5", "script:3: 'NaN' is not a finite number" },
        { Head + "10 mouse move 5 Infinity", "script:3: 'Infinity' is not a finite number" },
        { Head + "10 mouse move 1e39 5", "script:3: '1e39' is not a finite number" },
        { Head + "10 mouse move 2e6 5", "script:3: 2e6 is out of range" },
        { Head + "10 mouse move stage 1 2", "script:3: a stage point needs three numbers" },
        { Head + "10 mouse move 1 2 3", "script:3: unexpected '3' at the end of the line" },
        { Head + "-5 mouse down", "script:3: the frame must be a whole number from 1 to 10000000, not '-5'" },
        { Head + "0 mouse down", "script:3: the frame must be a whole number from 1 to 10000000, not '0'" },
        { Head + "99999999999 mouse down", "script:3: the frame must be a whole number from 1 to 10000000" },
        { Head + "1.5 mouse down", "script:3: the frame must be a whole number" },
        { Head + "10 mouse down\n9 mouse up", "script:4: frame 9 comes after frame 10" },
        { Head + "10 jump", "script:3: unknown device 'jump' (expected mouse, touch or key)" },
        { Head + "10", "script:3: the event is missing after the frame" },
        { Head + "10 mouse wiggle", "script:3: unknown mouse event 'wiggle'" },
        { Head + "10 mouse down thumb", "script:3: unknown mouse button 'thumb'" },
        { Head + "10 mouse down\n10 mouse up", "script:4: the left button changes twice in frame 10" },
        { Head + "10 mouse down\n12 mouse down", "script:4: the left button is already down" },
        { Head + "10 mouse up", "script:3: the left button is not down" },
        { Head + "10 touch 0 moved 1 1", "script:3: finger 0 is not on the screen" },
        { Head + "10 touch 0 began 1 1\n11 touch 0 began 2 2", "script:4: finger 0 is already on the screen" },
        { Head + "10 touch 0 began 1 1\n10 touch 0 ended", "script:4: finger 0 lifts in the frame it began" },
        { Head + "10 touch -1 began 1 1", "script:3: the finger id must be a whole number from 0" },
        { Head + "10 touch 0 began", "script:3: a position is missing" },
        { Head + "10 touch 0 hovered 1 1", "script:3: unknown touch event 'hovered'" },
        { Head + "10 touch 0 began 1 1\n11 touch 0 stationary 2 2", "script:4: a stationary finger takes no position" },
        { Head + string.Concat(Enumerable.Range(0, 11).Select(i => $"10 touch {i} began 1 1\n")), "script:13: more than 10 fingers" },
        { Head + "10 key down 5", "script:3: unknown key '5'" },
        { Head + "10 key down None", "script:3: unknown key 'None'" },
        { Head + "10 key down Banana", "script:3: unknown key 'Banana'" },
        { Head + "10 key up A", "script:3: key A is not down" },
        { Head + "10 key down A extra", "script:3: expected 'FRAME key down|up NAME'" },
        { Head + "screen 100 100", "script:3: 'screen' is given twice" },
        { "korvath-input 1\nscreen 0 960", "script:2: the screen width must be a whole number from 1 to 16384" },
        { Head + "10 mouse down\nend 20", "script:4: 'end' belongs before the first event" },
        { Head + "end 5\n10 mouse down", "script: ends at frame 5, before its last event (frame 10)" },
        { Head + "speed 2", "script:3: unknown line 'speed'" },
        { Head + "10 mouse move 1\u00002", "script:3: unexpected control character U+0000" },
    };

    /// <summary>
    /// Assert.Throws wants exactly InputScriptException, so a parser that let a format or index
    /// exception escape would fail here. Only the start of the message is compared, which lets a
    /// row leave out the rest of a long one.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadScripts))]
    public void Parse_BadScript_IsRefused_WithTheLineAndReason(string text, string expected)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void Load_HostileFiles_AreRefusedWithoutReadingThemWhole()
    {
        using var temp = new TempFolder();
        var huge = Path.Combine(temp.Path, "huge.txt");
        // The inner block closes the file before Load opens it. One byte over the limit is the
        // smallest size that must be refused.
        using (var f = new FileStream(huge, FileMode.Create))
        {
            f.SetLength(InputScript.MaxFileBytes + 1); // sparse: nothing is written
        }

        Assert.StartsWith($"{huge}: is {InputScript.MaxFileBytes + 1} bytes, more than", Assert.Throws<InputScriptException>(() => InputScript.Load(huge)).Message);

        var binary = Path.Combine(temp.Path, "binary.txt");
        // The text starts as a proper script and breaks only at the key name: 0xC3 must be
        // followed by a continuation byte, which 0x28 is not, and 0xFF never occurs in UTF-8. The
        // whole file is refused, so the message names no line.
        File.WriteAllBytes(binary, [.. "korvath-input 1\n10 key down "u8, 0xC3, 0x28, 0xFF]);
        Assert.Equal($"{binary}: is not UTF-8 text (an input script is a text file)", Assert.Throws<InputScriptException>(() => InputScript.Load(binary)).Message);

        // A folder and a missing path must also come out as InputScriptException with the path in
        // front, not as the file system's own exceptions.
        Assert.Equal($"{temp.Path}: is a folder, not an input script", Assert.Throws<InputScriptException>(() => InputScript.Load(temp.Path)).Message);
        var missing = Path.Combine(temp.Path, "missing.txt");
        Assert.Equal($"{missing}: no such file", Assert.Throws<InputScriptException>(() => InputScript.Load(missing)).Message);
    }

    [Fact]
    public void Recording_ReadsBackAsTheSameInput_ScaledToTheFirstScreen()
    {
        var screen = new Vector2(540, 960);
        var device = new ScriptedInput();
        // The recorder asks for the screen size through this lambda, so it sees the later change
        // to the variable.
        var recorder = new InputRecorder(device, () => screen);
        // The touch is cancelled without a position, and the pointer is not moved again until
        // frame 8; both matter for what the recorder has to fill in.
        device.Add([
            new PointerMove(1, new Vector2(100, 200)), new PointerButton(2, MouseButton.Left, true), new KeyChange(2, Key.D, true),
            new TouchChange(3, 7, TouchPhase.Began, new Vector2(10, 10)), new TouchChange(5, 7, TouchPhase.Moved, new Vector2(20, 30)),
            new TouchChange(6, 7, TouchPhase.Canceled), new PointerButton(8, MouseButton.Left, false), new KeyChange(9, Key.D, false),
        ]);
        var snapshot = new InputSnapshot();
        for (var frame = 1; frame <= 10; frame++)
        {
            // The window is made twice as large after frame 7: what is recorded stays on the first screen's pixels.
            screen = frame <= 7 ? new Vector2(540, 960) : new Vector2(1080, 1920);
            if (frame == 8)
            {
                // On the doubled screen (400, 1000) is (200, 500) in the first screen's pixels.
                // Left unscaled, its y would lie beyond the first screen's height of 960.
                device.Add(new PointerMove(8, new Vector2(400, 1000)));
            }

            recorder.Poll(frame, snapshot);
        }

        using var temp = new TempFolder();
        var file = Path.Combine(temp.Path, "run.txt");
        recorder.ToScript("Classic_Level_1_1").Save(file);
        // Saving must leave only the finished script, with no temporary file beside it.
        Assert.False(File.Exists(file + ".tmp"));
        var read = InputScript.Load(file);

        // The script keeps the first screen size, not the doubled one, and ends at frame 10, the
        // last one polled, though the last event is in frame 9.
        Assert.Equal((new Vector2(540, 960), "Classic_Level_1_1", 10), (read.ScreenSize!.Value, read.Level!, read.LastFrame));
        var on = new Vector2(540, 960);
        // The cancel gets the finger's last position, (20, 30). The pointer was left there too, so
        // with the finger gone frame 7 records it as a move from (100, 200). In frame 8 the move
        // comes before the release, although the release was queued first.
        InputEvent[] expected =
        [
            new PointerMove(1, ScriptPoint.AtScreen(new Vector2(100, 200), on)),
            new PointerButton(2, MouseButton.Left, true), new KeyChange(2, Key.D, true),
            // While the finger touches, the pointer follows it; that is the device's doing, not a move to record.
            new TouchChange(3, 7, TouchPhase.Began, ScriptPoint.AtScreen(new Vector2(10, 10), on)),
            new TouchChange(5, 7, TouchPhase.Moved, ScriptPoint.AtScreen(new Vector2(20, 30), on)),
            new TouchChange(6, 7, TouchPhase.Canceled, ScriptPoint.AtScreen(new Vector2(20, 30), on)),
            new PointerMove(7, ScriptPoint.AtScreen(new Vector2(20, 30), on)),
            new PointerMove(8, ScriptPoint.AtScreen(new Vector2(200, 500), on)),
            new PointerButton(8, MouseButton.Left, false),
            new KeyChange(9, Key.D, false),
        ];
        Assert.Equal(expected, read.Events.Select(e => e with { Line = 0 }));
    }
}
