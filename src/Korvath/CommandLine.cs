using System.CommandLine;
using static Korvath.LaunchFlags;

namespace Korvath;

/// <summary>
/// Reads the launcher's arguments, as declared in <see cref="LaunchFlags"/>. Flags take their value as the next
/// argument or after '=' ("--frames 120", "--frames=120"). Pure: no files are touched and nothing is printed, so every
/// case can be tested as data.
/// </summary>
public static class CommandLine
{
    private static readonly Lazy<string> UsageText = new(() => CommandLineText.Help(Line));

    /// <summary>
    /// <see cref="Split"/> hands System.CommandLine each option with its value in the same argument ("--frames=120"),
    /// so that its own reading of a line cannot differ from the launcher's; of its own habits, response files ("@file"
    /// is an argument like any other) and the bundling of short flags ("-hx") are switched off here.
    /// </summary>
    private static readonly ParserConfiguration Configuration = new() { EnablePosixBundling = false, ResponseFileTokenReplacer = null };

    /// <summary>The usage text that --help prints, made from the declarations.</summary>
    public static string Usage => UsageText.Value;

    /// <summary>The image effects --effect accepts.</summary>
    public static readonly IReadOnlyList<string> EffectNames = ["AtRain", "BrokenGlass", "FXRain", "Myst", "Snow", "KawaseBlur"];

    /// <summary>Frames a --screenshot run waits for when --frames is not given: the level has loaded and drawn a few times.</summary>
    public const int DefaultScreenshotFrames = 10;

    /// <summary>The fewest frames per round --bench-window accepts.</summary>
    public const int MinimumBenchmarkFrames = 60;

    /// <summary>Frames per round --bench-window measures when --frames is not given.</summary>
    public const int DefaultBenchmarkFrames = 300;

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);

        // Help wins over everything else on the line, so "--help" always answers even when the rest is wrong.
        if (args.Any(a => a == Help.Name || Help.Aliases.Contains(a)))
        {
            return new ParseResult(new LaunchOptions { Help = true }, null);
        }

        var (tokens, order, problem) = Split(args);
        var line = Line.Parse(tokens, Configuration);

        // The options before a problem of the line's shape were read first; the leftmost problem is the one told.
        if (line.Errors.Count > 0)
        {
            var first = line.Errors
                .OrderBy(e => e.SymbolResult is System.CommandLine.Parsing.OptionResult r ? order.IndexOf(r.Option) : int.MaxValue)
                .First();
            return Fail(first.Message);
        }

        if (problem is not null)
        {
            return Fail(problem);
        }

        if (Rules.FirstOrDefault(r => r.Broken(line)) is { } broken)
        {
            return Fail(broken.Problem);
        }

        return new ParseResult(Bind(line), null);
    }

    /// <summary>
    /// Cuts the line into options and their values, as the launcher always has: an option's value is the next argument
    /// unless that starts with "--" (with "-" for --solve, whose value may be left out), or follows '='. Stops at the
    /// first argument that is no option, an unknown or repeated one, or one whose value is missing or not allowed.
    /// </summary>
    private static (List<string> Tokens, List<Option> Order, string? Problem) Split(IReadOnlyList<string> args)
    {
        var tokens = new List<string>();
        var order = new List<Option>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string flag = arg;
            string? inlineValue = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                flag = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            if (!flag.StartsWith('-'))
            {
                return (tokens, order, $"unexpected argument '{arg}' (options start with --)");
            }

            // --help is answered before the line is read; as part of a longer argument it is not an option.
            var option = Line.Options.FirstOrDefault(o => o.Name == flag && o != Help);
            if (option is null)
            {
                return (tokens, order, $"unknown option '{flag}'");
            }

            if (order.Contains(option))
            {
                return (tokens, order, $"{flag} is given more than once");
            }

            order.Add(option);
            if (option.Arity.MaximumNumberOfValues == 0)
            {
                if (inlineValue is not null)
                {
                    return (tokens, order, $"{flag} takes no value");
                }

                tokens.Add(flag);
                continue;
            }

            var optional = option.Arity.MinimumNumberOfValues == 0;
            var value = inlineValue;
            if (value is null && i + 1 < args.Count && !args[i + 1].StartsWith(optional ? "-" : "--", StringComparison.Ordinal))
            {
                value = args[++i];
            }

            if (value is null && !optional)
            {
                return (tokens, order, $"{flag} needs a value ({option.HelpName})");
            }

            // An empty value after '=' would be dropped by System.CommandLine's own split, so it goes as an argument of its own.
            tokens.AddRange(value is null ? [flag] : value.Length == 0 ? [flag, value] : [$"{flag}={value}"]);
        }

        return (tokens, order, null);
    }

    private static LaunchOptions Bind(System.CommandLine.ParseResult line) => new()
    {
        Headless = line.GetValue(Headless),
        Frames = line.GetValue(Frames),
        Level = line.GetValue(Level),
        Scene = line.GetValue(Scene),
        Ads = line.GetValue(LaunchFlags.Ads),
        DataDir = line.GetValue(DataDir),
        Solve = LaunchRule.Given(line, LaunchFlags.Solve),
        SolveTarget = line.GetValue(LaunchFlags.Solve),
        SolveOut = line.GetValue(SolveOut),
        SolveDocs = line.GetValue(SolveDocs),
        SolveSamples = line.GetValue(SolveSamples),
        Bench = line.GetValue(Bench),
        BenchDocs = line.GetValue(BenchDocs),
        BenchQuick = line.GetValue(BenchQuick),
        BenchPart = line.GetValue(BenchPart),
        ReplayFile = line.GetValue(LaunchFlags.Replay),
        RecordFile = line.GetValue(Record),
        ScreenshotFile = line.GetValue(Screenshot),
        ContentDir = line.GetValue(ContentDir),
        Effect = line.GetValue(Effect),
        Developer = line.GetValue(Developer),
        Verbose = line.GetValue(Verbose),
        BenchWindow = line.GetValue(BenchWindow),
    };

    private static ParseResult Fail(string problem) => new(null, problem);
}
