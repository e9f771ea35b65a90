/*
 * Carries one level's solver result between processes as text. Lines writes a headline that starts
 * with the level's name, then "key: value" lines; Parse finds those lines by their prefixes and
 * rebuilds a report. The two are a matched pair: the wording, word order and punctuation that
 * Lines prints are what Parse counts on, so change them together. The trip is lossy: a won level
 * comes back with zero enemies and kills, because its headline doesn't print them, and seconds
 * keep three decimals.
 */
using System.Globalization;

namespace Korvath.Solver;

/// <summary>
/// What the solver found on one level: the lines it prints, and the same read back from a child process's output.
/// </summary>
internal sealed record LevelReport(string Level, string Idea, int Budget, bool Won, int Throws, int Stars, int Enemies, int Kills,
    int Tried, Difficulty Difficulty, long Frames, double Seconds, string? Script, string? Error)
{
    /// <summary>
    /// How hard the level is as a player first meets it, 0 to 100: the share of random first throws that kill nothing,
    /// averaged with the share that do not win.
    /// </summary>
    public double Score => 100.0 * (1.0 - ((Difficulty.WinShare + Difficulty.KillShare) / 2.0));

    /// <summary>
    /// Tried is 0 here, which makes Lines print the reason straight after "not won, " and makes
    /// Parse take that branch back.
    /// </summary>
    public static LevelReport Failed(string level, string why) =>
        new(level, "", 0, false, 0, 0, 0, 0, 0, new Difficulty(0, 0, 0), 0, 0, null, why);

    /// <summary>The level's line, then its details, one "key: value" a line.</summary>
    public string[] Lines()
    {
        var head = Won
            ? $"{Level}: won, {Throws} {(Throws == 1 ? "throw" : "throws")}, {Stars} {(Stars == 1 ? "star" : "stars")}"
            : Tried == 0
                ? $"{Level}: not won, {Error ?? "nothing was tried"}"
                : $"{Level}: not won, at best {Kills} of {Enemies} enemies with {Throws} of {Budget} throws, {Tried} plays tried"
                  + (Error is null ? "" : $"; the game logged: {Error}");
        var lines = new List<string>
        {
            head,
            $"budget: {Budget}",
            $"idea: {Idea}",
            $"difficulty: {Difficulty.Samples} random first throws, {Difficulty.Wins} won, {Difficulty.Kills} killed",
            string.Create(CultureInfo.InvariantCulture, $"frames: {Frames} in {Seconds:0.000} s, {Tried} plays"),
        };
        if (Script is not null)
        {
            lines.Add($"script: {Script}");
        }

        return [.. lines];
    }

    /// <summary>Reads back what <see cref="Lines"/> printed for <paramref name="level"/>; null when the output lacks it.</summary>
    public static LevelReport? Parse(string level, string output)
    {
        // Trimming also strips the carriage return of Windows line ends. An empty idea becomes
        // "idea:", which no longer matches "idea: ", so Value gives null and the callers fall back
        // to "".
        var lines = output.Split('\n', StringSplitOptions.TrimEntries);
        var head = Array.Find(lines, l => l.StartsWith(level + ": ", StringComparison.Ordinal));
        if (head is null)
        {
            return null;
        }

        string? Value(string key) => Array.Find(lines, l => l.StartsWith(key + ": ", StringComparison.Ordinal))?[(key.Length + 2)..];
        // Keeps only whole words made of digits, in order: "200 random first throws, 30 won, 120
        // killed" gives [200, 30, 120].
        static int[] Numbers(string? text) => text is null
            ? []
            : [.. text.Split([' ', ',', '/'], StringSplitOptions.RemoveEmptyEntries)
                .Select(w => int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1).Where(n => n >= 0)];

        var won = head.StartsWith(level + ": won,", StringComparison.Ordinal);
        var headNumbers = Numbers(head[(level.Length + 2)..]);
        var difficulty = Numbers(Value("difficulty"));
        var framesText = Value("frames") ?? "";
        // "1200 in 3.500 s, 40 plays" splits into 1200, in, 3.500, s, and 40, hence indexes 0, 2
        // and 4. A missing or unreadable part leaves 0.
        var frameParts = framesText.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        long.TryParse(frameParts.ElementAtOrDefault(0), NumberStyles.None, CultureInfo.InvariantCulture, out var frames);
        double.TryParse(frameParts.ElementAtOrDefault(2), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds);
        var tried = int.TryParse(frameParts.ElementAtOrDefault(4), NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : 0;
        var budget = Numbers(Value("budget")).FirstOrDefault();
        var d = difficulty.Length >= 3 ? new Difficulty(difficulty[0], difficulty[1], difficulty[2]) : new Difficulty(0, 0, 0);
        if (won)
        {
            return new LevelReport(level, Value("idea") ?? "", budget, true, headNumbers.ElementAtOrDefault(0), headNumbers.ElementAtOrDefault(1),
                0, 0, tried, d, frames, seconds, Value("script"), null);
        }

        // 19 is the length of "; the game logged: ".
        var error = head.Contains("; the game logged: ", StringComparison.Ordinal) ? head[(head.IndexOf("; the game logged: ", StringComparison.Ordinal) + 19)..] : null;
        // With plays tried, "at best 3 of 5 enemies with 2 of 4 throws" gives [3, 5, 2, 4, ...]:
        // kills, enemies, throws. With none, the text after "not won, " becomes the error, and the
        // difficulty stays zero.
        return tried == 0
            ? Failed(level, head[(level.Length + 2)..]["not won, ".Length..]) with { Budget = budget, Frames = frames, Seconds = seconds, Idea = Value("idea") ?? "" }
            : new LevelReport(level, Value("idea") ?? "", budget, false, headNumbers.ElementAtOrDefault(2), 0, headNumbers.ElementAtOrDefault(1),
                headNumbers.ElementAtOrDefault(0), tried, d, frames, seconds, null, error);
    }
}
