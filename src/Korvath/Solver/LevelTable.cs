/*
 * Formats the level reports of one solver run as console rows, a Markdown page and an SVG curve.
 * SolveCommand.Run enumerates Text after solving all levels, and calls Write when a docs folder is
 * given; Write builds both documents from the same list with Markdown and Curve. The list's order
 * becomes the order of rows and of points along the curve, so callers pass it in play order.
 * Nothing is kept between calls, and the fractional coordinates are formatted with the invariant
 * culture because a decimal comma would break the SVG.
 */
using System.Globalization;
using System.Text;

namespace Korvath.Solver;

/// <summary>
/// The table of the solved levels: printed after the level lines, and written as levels.md with difficulty.svg, the
/// difficulty curve over the levels, both generated from the solver's figures.
/// </summary>
internal static class LevelTable
{
    public const string FileName = "levels.md";
    public const string CurveFileName = "difficulty.svg";

    /// <summary>The console table: one row per level.</summary>
    public static IEnumerable<string> Text(IReadOnlyList<LevelReport> reports)
    {
        // Max throws on an empty list, so at least one report is needed; LevelsOf ensures that by
        // refusing a build list without levels. The floor of 5 is the length of the heading
        // "level".
        var width = Math.Max(5, reports.Max(r => r.Level.Length));
        yield return $"{"level".PadRight(width)}  budget  throws  stars  first throws: won  killed  difficulty";
        foreach (var r in reports)
        {
            // The field widths repeat the lengths of the headings above, for example 17 for "first
            // throws: won", so a renamed heading needs its width changed too. SolveHere measures
            // no first throws for a level it could not win, so such a row shows 0% twice.
            yield return string.Create(CultureInfo.InvariantCulture,
                $"{r.Level.PadRight(width)}  {r.Budget,6}  {(r.Won ? r.Throws.ToString(CultureInfo.InvariantCulture) : "-"),6}  {(r.Won ? r.Stars.ToString(CultureInfo.InvariantCulture) : "-"),5}  {Percent(r.Difficulty.WinShare),17}  {Percent(r.Difficulty.KillShare),6}  {r.Score,10:0}");
        }
    }

    /// <summary>Writes levels.md and difficulty.svg into <paramref name="folder"/>.</summary>
    public static void Write(string folder, IReadOnlyList<LevelReport> reports)
    {
        Directory.CreateDirectory(folder);
        // Both files are overwritten and must stay in one folder, because the Markdown links the
        // curve by its bare file name. I/O errors pass to the caller, which turns them into an
        // exit code.
        File.WriteAllText(Path.Combine(folder, FileName), Markdown(reports));
        File.WriteAllText(Path.Combine(folder, CurveFileName), Curve(reports));
    }

    public static string Markdown(IReadOnlyList<LevelReport> reports)
    {
        // Levels that were not won carry 0 samples, so the largest count stands for the run; an
        // empty list gives 0.
        var samples = reports.Select(r => r.Difficulty.Samples).DefaultIfEmpty(0).Max();
        var b = new StringBuilder();
        b.AppendLine("# The levels");
        b.AppendLine();
        b.AppendLine("Written by `Korvath --solve all --solve-docs docs`: every figure comes from the solver, which plays each level");
        b.AppendLine("headless with the real game, pressing, dragging and releasing as a player does. *Best stars* are the stars of the");
        b.AppendLine("solver's win (fewest throws it found), by the game's own award. *Difficulty* is how a player first meets the level:");
        b.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"{samples} seeded random first throws; the share that win the level outright and the share that kill at least one enemy,"));
        b.AppendLine("and from them a score from 0 (every first throw wins) to 100 (none kills anything).");
        b.AppendLine();
        b.AppendLine($"![The difficulty over the levels]({CurveFileName})");
        b.AppendLine();
        b.AppendLine("| level | idea | budget | best stars | first throws that win | that kill | difficulty |");
        b.AppendLine("| --- | --- | --- | --- | --- | --- | --- |");
        foreach (var r in reports)
        {
            // A pipe in the idea would end its table cell early, so it becomes a slash.
            b.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Level} | {(r.Idea.Length == 0 ? "(not described in its scene file)" : r.Idea.Replace("|", "/", StringComparison.Ordinal))} | {r.Budget} | {(r.Won ? $"{r.Stars} ({r.Throws} {(r.Throws == 1 ? "throw" : "throws")})" : "not won")} | {Percent(r.Difficulty.WinShare)} | {Percent(r.Difficulty.KillShare)} | {r.Score:0} |"));
        }

        return b.ToString();
    }

    /// <summary>The difficulty score per level as a line over the levels, the areas marked, in SVG.</summary>
    public static string Curve(IReadOnlyList<LevelReport> reports)
    {
        const int W = 760, H = 300, L = 50, R = 20, T = 30, B = 60;
        var n = reports.Count;
        // Spreads the levels over the 690 pixels between the margins: of three levels, the middle
        // one lands at 50 + 0.5 * 690 = 395. A single level also takes the middle, which avoids
        // dividing by n - 1 = 0.
        double X(int i) => L + ((n <= 1 ? 0.5 : i / (double)(n - 1)) * (W - L - R));
        // SVG's y axis points down, so the score is turned over: 100 gives 30 (the top margin), 75
        // gives 82.5 and 0 gives 240.
        double Y(double score) => T + ((100 - score) / 100 * (H - T - B));
        var s = new StringBuilder();
        s.AppendLine(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{W}\" height=\"{H}\" viewBox=\"0 0 {W} {H}\" font-family=\"sans-serif\" font-size=\"11\">");
        s.AppendLine(CultureInfo.InvariantCulture, $"<rect width=\"{W}\" height=\"{H}\" fill=\"#ffffff\"/>");
        s.AppendLine(CultureInfo.InvariantCulture, $"<text x=\"{L}\" y=\"18\" font-size=\"13\">Difficulty per level (0: every random first throw wins, 100: none kills)</text>");
        foreach (var g in new[] { 0, 25, 50, 75, 100 })
        {
            s.AppendLine(Inv($"<line x1=\"{L}\" x2=\"{W - R}\" y1=\"{Y(g):0.#}\" y2=\"{Y(g):0.#}\" stroke=\"#dddddd\"/><text x=\"{L - 8}\" y=\"{Y(g) + 4:0.#}\" text-anchor=\"end\">{g}</text>"));
        }

        // An area begins where the area number in the name changes.
        string? area = null;
        for (var i = 0; i < n; i++)
        {
            var a = AreaOf(reports[i].Level);
            // The area starts as null, which differs even from the empty string AreaOf gives a
            // name without underscores, so the first level opens an area in every case.
            if (a != area)
            {
                area = a;
                s.AppendLine(Inv($"<line x1=\"{X(i) - 4:0.#}\" x2=\"{X(i) - 4:0.#}\" y1=\"{T}\" y2=\"{H - B}\" stroke=\"#999999\" stroke-dasharray=\"3,3\"/><text x=\"{X(i):0.#}\" y=\"{T + 12}\" fill=\"#666666\">area {a}</text>"));
            }
        }

        var points = string.Join(' ', reports.Select((r, i) => Inv($"{X(i):0.#},{Y(r.Score):0.#}")));
        s.AppendLine(CultureInfo.InvariantCulture, $"<polyline points=\"{points}\" fill=\"none\" stroke=\"#c0392b\" stroke-width=\"2\"/>");
        for (var i = 0; i < n; i++)
        {
            var r = reports[i];
            // Red marks a win with three stars; black covers both wins with fewer stars and levels
            // not won.
            s.AppendLine(Inv($"<circle cx=\"{X(i):0.#}\" cy=\"{Y(r.Score):0.#}\" r=\"3.5\" fill=\"{(r.Won && r.Stars == 3 ? "#c0392b" : "#000000")}\"/>"));
            // The label is turned round its own anchor point, so both rotation coordinates must
            // match the text's x and y or the label drifts away from its point.
            s.AppendLine(Inv($"<text x=\"{X(i):0.#}\" y=\"{H - B + 14}\" text-anchor=\"end\" transform=\"rotate(-60 {X(i):0.#} {H - B + 14})\">{ShortName(r.Level)}</text>"));
        }

        s.AppendLine("</svg>");
        return s.ToString();
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is supplied; a string
    /// parameter would receive text already formatted with the current culture.
    /// </summary>
    private static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static string Percent(double share) => string.Create(CultureInfo.InvariantCulture, $"{100 * share:0}%");

    /// <summary>
    /// Takes the second part from the end, so "Level_2_5" gives "2" whatever comes before it.
    /// </summary>
    private static string AreaOf(string level)
    {
        var parts = level.Split('_');
        return parts.Length >= 2 ? parts[^2] : "";
    }

    /// <summary>
    /// "Level_2_5" becomes "2-5"; a name without an underscore is kept whole.
    /// </summary>
    private static string ShortName(string level)
    {
        var parts = level.Split('_');
        return parts.Length >= 2 ? $"{parts[^2]}-{parts[^1]}" : level;
    }
}
