/*
 * Builds two texts from the same option declarations: plain help for a terminal and a Markdown
 * reference page. Both walk the command's options in declared order, get an option's spelling from
 * Usage and list the exit codes that reflection finds on the enum. They part over the wording: the
 * help wraps Description to a fixed width, while the page prefers the longer Doc and adds what the
 * rules say about combinations. No state is kept between calls.
 */
using System.CommandLine;
using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using System.Text;
using Korvath.Engine.Hosting;

namespace Korvath;

/// <summary>
/// The two texts made from the line's declarations: the usage --help prints, and docs/command-line.md (a test holds
/// the file to what <see cref="Markdown"/> makes of the declarations, and rewrites it when asked to).
/// </summary>
internal static class CommandLineText
{
    /// <summary>The help's lines are wrapped to this width; the option names take the first <see cref="NameWidth"/> columns.</summary>
    private const int Width = 112;

    /// <summary>
    /// Descriptions get the other 112 - 22 = 90 columns. With two blanks before a name and at least
    /// two after it, a name of up to 18 characters fits beside its description.
    /// </summary>
    private const int NameWidth = 22;

    /// <summary>
    /// Written by hand, so the exit codes and start-up steps told here do not follow the code by
    /// themselves. A raw string takes the line endings of the source file, which is why Markdown
    /// normalises them to \n.
    /// </summary>
    private const string DocIntro = """
        # The command line

        ```
        dotnet run --project src/Korvath -c Release -- [options]
        ```

        or, once built, `dotnet src/Korvath/bin/Release/net10.0/Korvath.dll [options]`. `--help` prints the short form of
        this page; this is the whole of it. Both are made from the options' declarations in `src/Korvath/LaunchFlags.cs`;
        after changing them, `KORVATH_WRITE_DOCS=1 dotnet test tests/Korvath.Tests -c Release --filter CommandLineDocTests`
        rewrites this page (without the variable, that test fails while the page and the declarations differ).

        ## Starting and stopping

        The game opens a portrait 540×960 window (resizable down to 270×480; its size, place and fullscreen state are
        remembered, a remembered size below the minimum is raised to it). Without a display (`DISPLAY` and
        `WAYLAND_DISPLAY` unset), or with one that does not answer (a stale `DISPLAY` over ssh: nothing accepts a
        connection on its socket; or only a Wayland socket: the window is drawn through X11, so a Wayland desktop needs
        its XWayland `DISPLAY`), it says so, names `--headless`, and exits with code 3; run it without a window with
        `dotnet run --project src/Korvath -c Release -- --headless --frames 600`. Closing the window, Ctrl+C or SIGTERM in
        either host end the run after the current frame: the quit moments run, `window.json` is written, exit code 0.

        Both hosts start the same way: the boot scene (build index 0) loads in frame 1; its level catalogue, built from the
        build list, merges the save file, and in frame 2 the scene named by `--level` opens, else the level the player last
        reached (a first run: the first level, `Classic_Level_1_1`). Everything shown comes from the scene files in
        `content/` (format: [content/README.md](../content/README.md); the scenes the build lists: [game.md](game.md)).

        A bad command line is told in one line on standard error, `Korvath: ` and the problem, followed by
        `Try 'Korvath --help' for more.`, with exit code 2.
        """;

    private const string HelpEnd = "Ctrl+C (or SIGTERM) ends the run after the current frame, as closing the window does, with exit code 0.";

    private const string DocEnd = "Errors the game logs while running do not change the exit code.";

    public static string Help(Command line)
    {
        var text = new StringBuilder();
        text.Append("Usage: ").Append(line.Name).Append(" [options]\n\n");
        text.Append(line.Description).Append("\n\nOptions:\n");
        foreach (var option in line.Options)
        {
            var name = Usage(option);
            // Wrap returns at least one line even for empty text, so an option without a
            // description still gets its name printed below.
            var lines = Wrap(option.Description ?? "", Width - NameWidth);
            var first = true;
            // A name of 19 or more characters takes a line of its own; clearing first then leaves
            // the name column blank beside the description.
            if (name.Length + 2 > NameWidth - 2)
            {
                text.Append("  ").Append(name).Append('\n');
                first = false;
            }

            foreach (var part in lines)
            {
                text.Append((first ? "  " + name : "").PadRight(NameWidth)).Append(part).Append('\n');
                first = false;
            }
        }

        // The meanings carry Markdown backticks for the page's table; a terminal would show them
        // literally.
        var codes = string.Join("; ", ExitCodes().Select(c => $"{c.Code} {c.Meaning.Replace("`", "", StringComparison.Ordinal)}"));
        text.Append('\n');
        foreach (var part in Wrap($"Exit codes: {codes}. {HelpEnd}", Width))
        {
            text.Append(part).Append('\n');
        }

        return text.ToString().TrimEnd('\n');
    }

    public static string Markdown(Command line, IReadOnlyList<LaunchRule> rules)
    {
        var text = new StringBuilder(DocIntro.ReplaceLineEndings("\n")).Append("\n\n## Options\n\n");
        text.Append("| flag | meaning | with other options |\n| --- | --- | --- |\n");
        foreach (var option in line.Options)
        {
            // Splitting the usage lets each spelling be quoted by itself: "-h, --help" becomes
            // `-h`, `--help`. A help name holding a comma and a space would be cut in two here.
            var names = string.Join(", ", Usage(option).Split(", ").Select(n => $"`{n}`"));
            var meaning = (option as IDocumentedOption)?.Doc ?? option.Description ?? "";
            // Either side of a pair is told, so that each row says all that its option cannot be used with.
            var excluded = rules.SelectMany(r => r.Excludes)
                .SelectMany(e => e.Option == option ? [e.Other] : e.Other == option ? new[] { e.Option } : [])
                .Distinct().ToList();
            // The exclusions come first as one note, then the rules' own notes for this option.
            // Without exclusions a null is prepended, which OfType drops, so the cell does not
            // start with a stray "; ".
            var notes = string.Join("; ", rules.SelectMany(r => r.Notes).Where(n => n.Option == option).Select(n => n.Note)
                .Prepend(excluded.Count > 0 ? $"not with {LaunchRule.Or(excluded)}" : null).OfType<string>().Select(Code));
            text.Append(CultureInfo.InvariantCulture, $"| {Cell(names)} | {Cell(meaning)} | {Cell(notes)} |\n");
        }

        text.Append("\n## Exit codes\n\n| code | when |\n| --- | --- |\n");
        foreach (var (code, meaning) in ExitCodes())
        {
            text.Append(CultureInfo.InvariantCulture, $"| {code} | {Cell(meaning)} |\n");
        }

        return text.Append('\n').Append(DocEnd).Append('\n').ToString();
    }

    /// <summary>Every exit code with what it means, from <see cref="ExitCode"/>'s descriptions.</summary>
    public static IEnumerable<(int Code, string Meaning)> ExitCodes() =>
        typeof(ExitCode).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => ((int)f.GetValue(null)!, f.GetCustomAttribute<DescriptionAttribute>()?.Description ?? f.Name))
            .OrderBy(c => c.Item1);

    /// <summary>"--frames N", "--solve [NAME|all]", "-h, --help".</summary>
    private static string Usage(Option option)
    {
        var names = string.Join(", ", option.Aliases.Append(option.Name));
        // The arity decides the form: no value possible gives the bare names, an optional value
        // goes in brackets, a required one follows plainly.
        return option.Arity.MaximumNumberOfValues == 0 ? names
            : option.Arity.MinimumNumberOfValues == 0 ? $"{names} [{option.HelpName}]"
            : $"{names} {option.HelpName}";
    }

    // Option names in a note are set as code: "not with --level or --scene" reads "not with `--level` or `--scene`".
    private static string Code(string note) =>
        string.Join(' ', note.Split(' ').Select(w => w.StartsWith("--", StringComparison.Ordinal) ? $"`{w.TrimEnd(',')}`{(w.EndsWith(',') ? "," : "")}" : w));

    /// <summary>
    /// An unescaped pipe ends a table cell even inside backticks, so `--solve [NAME|all]` would
    /// otherwise spill into the next column.
    /// </summary>
    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal);

    /// <summary>
    /// Fills lines greedily, breaking at spaces and collapsing runs of them. A word longer than the
    /// width is not cut; it stands on a line that is too long.
    /// </summary>
    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var current = new StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The 1 is the joining space: at width 90, a line of 84 takes a word of 5 (exactly 90)
            // but not one of 6. The length check keeps an overlong first word from leaving an
            // empty line before it.
            if (current.Length > 0 && current.Length + 1 + word.Length > width)
            {
                lines.Add(current.ToString());
                current.Clear();
            }

            current.Append(current.Length > 0 ? " " : "").Append(word);
        }

        lines.Add(current.ToString());
        return lines;
    }
}
