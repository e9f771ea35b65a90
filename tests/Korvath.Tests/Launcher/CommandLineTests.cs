/*
 * Pins how CommandLine.Parse turns an argument array into either a complete LaunchOptions or one
 * error message, with the other half of the result null. Accepted lines are paired with the whole
 * options object they must give, refused lines with the start of their message. The tests call the
 * parser directly, so nothing is launched and no console is captured; ProgramTests covers the exit
 * codes and streams that follow from a refusal.
 */
using Xunit;

namespace Korvath.Tests.Launcher;

/// <summary>
/// An accepted line belongs in one of the two TheoryData tables and a refused one in an InlineData
/// row. The message texts are part of what is tested, so rewording an error in the parser means
/// changing its rows here.
/// </summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Each row sets only the properties that differ from a default LaunchOptions, and the empty
    /// line must give exactly that default. An option with an optional value still fills it in:
    /// --solve alone gives Solve = true and SolveTarget "all". --bench-window with 60 frames is the
    /// smallest count accepted, since 59 is among the refused lines, while leaving --frames out is
    /// accepted too.
    /// </summary>
    public static TheoryData<string[], LaunchOptions> GoodLines => new()
    {
        { [], new LaunchOptions() },
        { ["--headless"], new LaunchOptions { Headless = true } },
        { ["--headless", "--frames", "120"], new LaunchOptions { Headless = true, Frames = 120 } },
        { ["--frames=1", "--headless"], new LaunchOptions { Headless = true, Frames = 1 } },
        { ["--headless", "--level", "Classic_Level_1_1", "--frames", "2"], new LaunchOptions { Headless = true, Level = "Classic_Level_1_1", Frames = 2 } },
        { ["--level=Boot"], new LaunchOptions { Level = "Boot" } },
        { ["--data-dir", "/tmp/k v"], new LaunchOptions { DataDir = "/tmp/k v" } },
        { ["--data-dir=rel/dir"], new LaunchOptions { DataDir = "rel/dir" } },
        { ["--solve"], new LaunchOptions { Solve = true, SolveTarget = "all" } },
        { ["--bench", "--headless"], new LaunchOptions { Bench = true, Headless = true } },
        { ["--bench", "--bench-quick", "--bench-docs=docs", "--content-dir", "c"], new LaunchOptions { Bench = true, BenchQuick = true, BenchDocs = "docs", ContentDir = "c" } },
        { ["--bench-part", "arena", "--frames", "600", "--content-dir", "c"], new LaunchOptions { BenchPart = "arena", Frames = 600, ContentDir = "c" } },
        { ["--bench-part=alloc", "--replay", "s.txt", "--bench-quick"], new LaunchOptions { BenchPart = "alloc", ReplayFile = "s.txt", BenchQuick = true } },
        { ["--replay", "a.replay"], new LaunchOptions { ReplayFile = "a.replay" } },
        { ["--record=moves.txt", "--level", "Classic_Level_1_1"], new LaunchOptions { RecordFile = "moves.txt", Level = "Classic_Level_1_1" } },
        { ["--screenshot", "shot.png", "--frames", "5"], new LaunchOptions { ScreenshotFile = "shot.png", Frames = 5 } },
        { ["--content-dir=c", "--effect", "KawaseBlur", "--developer"], new LaunchOptions { ContentDir = "c", Effect = "KawaseBlur", Developer = true } },
        { ["--bench-window", "--frames", "300"], new LaunchOptions { BenchWindow = true, Frames = 300 } },
        { ["--bench-window", "--frames=60"], new LaunchOptions { BenchWindow = true, Frames = 60 } },
        { ["--bench-window"], new LaunchOptions { BenchWindow = true } },
        { ["--developer", "--headless"], new LaunchOptions { Developer = true, Headless = true } },
        { ["--verbose", "--headless"], new LaunchOptions { Verbose = true, Headless = true } },
        { ["--headless", "--effect=Snow", "--content-dir", "c"], new LaunchOptions { Headless = true, Effect = "Snow", ContentDir = "c" } },
        // Help answers even when the rest of the line is wrong.
        { ["--help"], new LaunchOptions { Help = true } },
        { ["--frames", "zero", "-h"], new LaunchOptions { Help = true } },
    };

    /// <summary>
    /// The rows come from a member because an attribute argument cannot hold a LaunchOptions
    /// object.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Parse_GoodLine_GivesOptions(string[] args, LaunchOptions expected)
    {
        var result = CommandLine.Parse(args);

        // Checked before the options, so a line refused by mistake fails with the parser's own
        // message and not with a bare null.
        Assert.Null(result.Error);
        // This compares by value over the whole object, so an option switched on by accident fails
        // as well. For --frames=1 --headless, only Frames and Headless may differ from their
        // defaults.
        Assert.Equal(expected, result.Options);
    }

    /// <summary>
    /// An argument that starts with two dashes is not taken as a separate value: --frames
    /// --headless is a missing value, while --frames -5 reads -5 as the value and then refuses it.
    /// The number must be plain digits within an int, so +5, 1e3 and 1.5 fail. 2147483648, one
    /// above the largest int, gets the same message as the far larger 99999999999, so overflow is
    /// not a case of its own.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frobnicate" }, "unknown option '--frobnicate'")]
    [InlineData(new[] { "-x" }, "unknown option '-x'")]
    [InlineData(new[] { "headless" }, "unexpected argument 'headless'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value (N)")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value (N)")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number from 1 to 2147483647, not '0'")]
    [InlineData(new[] { "--frames", "-5" }, "--frames needs a whole number from 1 to 2147483647, not '-5'")]
    [InlineData(new[] { "--frames", "12x" }, "--frames needs a whole number from 1 to 2147483647, not '12x'")]
    [InlineData(new[] { "--frames", "1.5" }, "--frames needs a whole number from 1 to 2147483647, not '1.5'")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames needs a whole number from 1 to 2147483647, not '99999999999'")]
    [InlineData(new[] { "--frames=" }, "--frames needs a non-empty N")]
    [InlineData(new[] { "--level", "" }, "--level needs a non-empty NAME")]
    [InlineData(new[] { "--level", "  " }, "--level needs a non-empty NAME")]
    [InlineData(new[] { "--level" }, "--level needs a value (NAME)")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a non-empty DIR")]
    [InlineData(new[] { "--replay" }, "--replay needs a value (FILE)")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--headless", "--headless" }, "--headless is given more than once")]
    [InlineData(new[] { "--frames", "3", "--frames=4" }, "--frames is given more than once")]
    [InlineData(new[] { "--level", "Boot", "--frames", "1" }, "--level needs --frames 2 or more")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs the window; it cannot be used with --headless")]
    [InlineData(new[] { "--bench-window", "--frames", "59" }, "--bench-window needs --frames 60 or more")]
    [InlineData(new[] { "--bench-window", "--frames=1" }, "--bench-window needs --frames 60 or more")]
    [InlineData(new[] { "--frames", "NaN" }, "--frames needs a whole number from 1 to 2147483647, not 'NaN'")]
    [InlineData(new[] { "--frames", "1e3" }, "--frames needs a whole number from 1 to 2147483647, not '1e3'")]
    [InlineData(new[] { "--frames", "+5" }, "--frames needs a whole number from 1 to 2147483647, not '+5'")]
    [InlineData(new[] { "--frames", "2147483648" }, "--frames needs a whole number from 1 to 2147483647, not '2147483648'")]
    [InlineData(new[] { "--verbose=yes" }, "--verbose takes no value")]
    [InlineData(new[] { "--headless", "--bench-window" }, "--bench-window needs the window; it cannot be used with --headless")]
    [InlineData(new[] { "--bench-window", "--screenshot", "a.png" }, "--bench-window and --screenshot cannot be used together")]
    [InlineData(new[] { "--effect", "snow" }, "--effect needs one of AtRain, BrokenGlass, FXRain, Myst, Snow, KawaseBlur, not 'snow'")]
    [InlineData(new[] { "--effect" }, "--effect needs a value (NAME)")]
    [InlineData(new[] { "--content-dir", "--headless" }, "--content-dir needs a value (DIR)")]
    [InlineData(new[] { "--developer=1" }, "--developer takes no value")]
    [InlineData(new[] { "--record" }, "--record needs a value (FILE)")]
    [InlineData(new[] { "--headless", "--record", "a.txt" }, "--record needs the window; it cannot be used with --headless")]
    [InlineData(new[] { "--record", "a.txt", "--replay", "b.txt" }, "--record and --replay cannot be used together")]
    [InlineData(new[] { "--bench-window", "--replay", "b.txt" }, "--bench-window cannot be used with --record or --replay")]
    [InlineData(new[] { "--bench-docs", "docs" }, "--bench-docs goes with --bench")]
    [InlineData(new[] { "--bench-quick", "--headless" }, "--bench-quick goes with --bench or --bench-part")]
    [InlineData(new[] { "--bench", "--frames", "600" }, "--bench runs its own scenes, frames and data folders")]
    [InlineData(new[] { "--bench", "--level", "Classic_Level_1_1" }, "--bench runs its own scenes, frames and data folders")]
    [InlineData(new[] { "--bench", "--bench-part", "level" }, "--bench and --bench-part cannot be used together")]
    [InlineData(new[] { "--bench-part", "everything" }, "--bench-part needs one of level, arena, living, ragdolls, shields, settled, alloc, save, window, not 'everything'")]
    [InlineData(new[] { "--bench-part", "window", "--headless" }, "--bench-part window needs the window; it cannot be used with --headless")]
    [InlineData(new[] { "--bench-part", "level", "--solve" }, "--bench-part cannot be used with --solve")]
    public void Parse_BadLine_NamesTheProblem(string[] args, string expected)
    {
        // Rows that join options which are each well formed reach the rules between options.
        // --level Boot --frames 1 has a valid count, yet --level asks for 2 or more, because the
        // first frame is spent in the boot scene. --bench-part window --headless shows a rule that
        // hangs on the value given, as other parts do not need the window.
        var result = CommandLine.Parse(args);

        // A refused line gives no options at all, so a caller cannot go on with a half-read line.
        Assert.Null(result.Options);
        // Only the start is compared, so a row may leave out a hint at the end: the full message
        // for a bare word goes on with "(options start with --)".
        Assert.StartsWith(expected, result.Error);
        // The launcher prints the error as one line followed by a line that points to --help, so a
        // line break inside the message would spoil that two-line form.
        Assert.DoesNotContain('\n', result.Error!);
    }

    // What a general-purpose parser reads its own way (response files, directives, bundled short flags, "--x:v", "--"
    // ending the options, a --version and more names for help) stays as the launcher has always read it.
    [Theory]
    [InlineData(new[] { "@args.txt" }, "unexpected argument '@args.txt' (options start with --)")]
    [InlineData(new[] { "[suggest]", "--headless" }, "unexpected argument '[suggest]' (options start with --)")]
    [InlineData(new[] { "[diagram]" }, "unexpected argument '[diagram]' (options start with --)")]
    [InlineData(new[] { "-?" }, "unknown option '-?'")]
    [InlineData(new[] { "/?" }, "unexpected argument '/?' (options start with --)")]
    [InlineData(new[] { "--version" }, "unknown option '--version'")]
    [InlineData(new[] { "-hx" }, "unknown option '-hx'")]
    [InlineData(new[] { "--frames:5" }, "unknown option '--frames:5'")]
    [InlineData(new[] { "--help=yes" }, "unknown option '--help'")]
    [InlineData(new[] { "--", "--headless" }, "unknown option '--'")]
    [InlineData(new[] { "--frames", "--", "5" }, "--frames needs a value (N)")]
    [InlineData(new[] { "--frames", "--bogus" }, "--frames needs a value (N)")]
    [InlineData(new[] { "--frames=", "--headless" }, "--frames needs a non-empty N")]
    [InlineData(new[] { "--solve", "-x" }, "unknown option '-x'")]
    [InlineData(new[] { "--solve=" }, "--solve needs a level NAME or all, or nothing")]
    [InlineData(new[] { "--frobnicate=3", "--frames", "0" }, "unknown option '--frobnicate'")]
    // The leftmost problem is the one told, whether of the line's shape or of a value.
    [InlineData(new[] { "--frames", "0", "--frobnicate" }, "--frames needs a whole number from 1 to 2147483647, not '0'")]
    [InlineData(new[] { "--level", "", "--effect", "x" }, "--level needs a non-empty NAME")]
    [InlineData(new[] { "--effect", "x", "--level", "" }, "--effect needs one of")]
    public void Parse_AnotherParsersSyntax_IsRefusedAsBefore(string[] args, string expected)
    {
        // Only '=' parts a name from its value, so --frames:5 is unknown as a whole, while
        // --help=yes is reported under its bare name --help. A short flag is not split either: -hx
        // is one unknown option and not -h with something after it. In --frames -- 5 the two
        // dashes count as the start of an option, so the value is missing and the 5 is not
        // reached.
        var result = CommandLine.Parse(args);

        Assert.Null(result.Options);
        // The row for --effect x stops at "needs one of", since the list of effect names is
        // already spelled out in a row of the theory above.
        Assert.StartsWith(expected, result.Error);
    }

    /// <summary>
    /// Only the first '=' splits an argument, so --replay=a=b.txt gives the file a=b.txt. [suggest]
    /// is refused as an argument of its own but kept as the value of --content-dir. When --solve is
    /// followed by --solve-out, it does not swallow that name: its target falls back to "all" and
    /// --solve-out is read as the next option.
    /// </summary>
    public static TheoryData<string[], LaunchOptions> ValuesThatLookLikeOptions => new()
    {
        // A value after '=' is taken whatever it looks like; a value of its own may start with one '-'.
        { ["--level=--headless"], new LaunchOptions { Level = "--headless" } },
        { ["--level", "-x", "--data-dir=@d"], new LaunchOptions { Level = "-x", DataDir = "@d" } },
        { ["--solve=--level", "--solve-samples=7"], new LaunchOptions { Solve = true, SolveTarget = "--level", SolveSamples = 7 } },
        { ["--replay=a=b.txt", "--content-dir", "[suggest]"], new LaunchOptions { ReplayFile = "a=b.txt", ContentDir = "[suggest]" } },
        { ["--solve", "--solve-out", "o", "--solve-docs", "d"], new LaunchOptions { Solve = true, SolveTarget = "all", SolveOut = "o", SolveDocs = "d" } },
        // --bench refuses what changes its runs, not everything it does not name.
        { ["--bench", "--developer"], new LaunchOptions { Bench = true, Developer = true } },
    };

    /// <summary>
    /// Comparing the whole ParseResult checks the null error and the options in one step. It needs
    /// value equality on both ParseResult and LaunchOptions, because the expected and actual
    /// objects are separate instances.
    /// </summary>
    [Theory]
    [MemberData(nameof(ValuesThatLookLikeOptions))]
    public void Parse_ValueThatLooksLikeAnOption_IsTheValue(string[] args, LaunchOptions expected) =>
        Assert.Equal(new ParseResult(expected, null), CommandLine.Parse(args));

    [Fact]
    public void Usage_ListsEveryFlag()
    {
        // This list is written by hand and not read from the declarations, so renaming an option
        // or its value name fails here, while a check built from the declarations would follow the
        // change unnoticed.
        foreach (var flag in new[]
                 {
                     "--headless", "--frames N", "--level NAME", "--data-dir DIR", "--content-dir DIR", "--effect NAME", "--screenshot FILE",
                     "--developer", "--verbose", "--bench-window", "--solve", "--bench", "--bench-docs DIR", "--bench-quick", "--bench-part NAME",
                     "--replay FILE", "--record FILE", "-h, --help",
                 })
        {
            // Name and value name are matched as one piece of text, so --frames N must stand in
            // the help with a single space between them.
            Assert.Contains(flag, CommandLine.Usage);
        }
    }
}
