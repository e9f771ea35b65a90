using System.Globalization;
using Korvath.Tests.Launcher;
using Korvath.Tests.Window;
using Xunit;

namespace Korvath.Tests.Levels;

/// <summary>
/// The barrels and crates of the shipped levels stand waiting for a blast to throw them, and a player may look at a
/// level for a while before the first throw. The solver's winning throw, played again four seconds later than it
/// found it (and watched two seconds longer), must still win: a prop that had turned into inert scenery in the
/// meantime would no longer kill.
/// </summary>
public sealed class WaitingPropsTests
{
    private const int Delay = 240;
    private const int LongerEnd = 120;

    [Theory]
    [InlineData("Classic_Level_3_4")] // the crates fall off the wall into the shut pit
    [InlineData("Classic_Level_4_7")] // the blast throws the barrel into the tough smith
    public void TheWinningThrow_StillWins_WhenThePlayerWaitsFourSecondsFirst(string level)
    {
        using var temp = new TempFolder();
        var solved = GameProcess.Run(["--solve", level, "--solve-samples", "0", "--solve-out", temp.Path, "--data-dir", Path.Combine(temp.Path, "solve")],
            timeoutSeconds: 300);
        Assert.True(solved.ExitCode == 0, $"exit {solved.ExitCode}:\n{solved.Output}\n{solved.Error}");

        var late = Path.Combine(temp.Path, "late.txt");
        File.WriteAllLines(late, File.ReadAllLines(Path.Combine(temp.Path, level + ".txt")).Select(Later));

        var replay = GameProcess.Run(["--headless", "--replay", late, "--data-dir", Path.Combine(temp.Path, "replay")]);
        Assert.True(replay.ExitCode == 0, $"exit {replay.ExitCode}: {replay.Error}");
        Assert.Contains("replay: won, 0 enemies left", replay.Output, StringComparison.Ordinal);
    }

    // Moves every input event by the delay and the script's end a little further; the header lines stay as they are.
    private static string Later(string line)
    {
        var parts = line.Split(' ');
        if (parts.Length >= 2 && parts[0] == "end" && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var end))
        {
            return $"end {end + Delay + LongerEnd}";
        }

        if (parts.Length >= 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var frame))
        {
            return string.Join(' ', [(frame + Delay).ToString(CultureInfo.InvariantCulture), .. parts[1..]]);
        }

        return line;
    }
}
