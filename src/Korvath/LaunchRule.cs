using System.CommandLine;

namespace Korvath;

/// <summary>
/// How options of one line go together: a line that <see cref="Broken"/> is refused with <see cref="Problem"/>, and
/// docs/command-line.md shows beside each option what it cannot be used with (<see cref="Excludes"/>) and what else
/// it asks of the line (<see cref="Notes"/>). The problems are made from the options' names, so that a renamed option
/// is renamed in its messages too.
/// </summary>
internal sealed record LaunchRule(string Problem, Func<System.CommandLine.ParseResult, bool> Broken)
{
    /// <summary>Pairs of an option and one it cannot be used with.</summary>
    public IReadOnlyList<(Option Option, Option Other)> Excludes { get; init; } = [];

    /// <summary>What else an option asks of the line, in words, its option names as typed.</summary>
    public IReadOnlyList<(Option Option, string Note)> Notes { get; init; } = [];

    /// <summary>Whether the line names <paramref name="option"/> (System.CommandLine also keeps results for options left out).</summary>
    public static bool Given(System.CommandLine.ParseResult line, Option option) => line.GetResult(option) is { Implicit: false };

    /// <summary>Two options that each undo what the other asks for.</summary>
    public static LaunchRule Conflict(Option first, Option second, string why) =>
        new($"{first.Name} and {second.Name} cannot be used together ({why})", l => Given(l, first) && Given(l, second))
        {
            Excludes = [(first, second), (second, first)],
        };

    /// <summary><paramref name="option"/> cannot go with any of <paramref name="others"/>.</summary>
    public static LaunchRule NotWith(Option option, Option[] others, string? why = null) =>
        new($"{option.Name} cannot be used with {Or(others)}{(why is null ? "" : $" ({why})")}", l => Given(l, option) && others.Any(o => Given(l, o)))
        {
            Excludes = [.. others.Select(o => (option, o))],
        };

    /// <summary>As <see cref="NotWith"/>, the reason first: "--solve plays the levels itself; it cannot be used with ...".</summary>
    public static LaunchRule Refuses(Option option, string why, Option[] others) =>
        new($"{option.Name} {why}; it cannot be used with {Or(others)}", l => Given(l, option) && others.Any(o => Given(l, o)))
        {
            Excludes = [.. others.Select(o => (option, o))],
        };

    /// <summary>Each of <paramref name="options"/> only means something with one of <paramref name="needed"/>.</summary>
    public static LaunchRule GoesWith(Option[] options, Option[] needed) =>
        new($"{And(options)} {(options.Length == 1 ? "goes" : "go")} with {Or(needed)}",
            l => options.Any(o => Given(l, o)) && !needed.Any(o => Given(l, o)))
        {
            Notes = [.. options.Select(o => (o, $"only with {Or(needed)}"))],
        };

    /// <summary><paramref name="option"/> with <paramref name="frames"/> below <paramref name="least"/>.</summary>
    public static LaunchRule FramesAtLeast(Option option, Option<int?> frames, int least, string why) =>
        new($"{option.Name} needs {frames.Name} {least} or more ({why})", l => Given(l, option) && l.GetValue(frames) < least)
        {
            Notes = [(option, $"needs {frames.Name} {least} or more")],
        };

    public static string Or(IEnumerable<Option> options) => Join(options, "or");

    public static string And(IEnumerable<Option> options) => Join(options, "and");

    private static string Join(IEnumerable<Option> options, string last)
    {
        var names = options.Select(o => o.Name).ToList();
        return names.Count == 1 ? names[0] : $"{string.Join(", ", names[..^1])} {last} {names[^1]}";
    }
}
