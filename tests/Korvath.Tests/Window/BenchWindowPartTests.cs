/*
 * Runs the game as a separate process with its quick window benchmark on one level, then checks
 * the figures it prints. The "key: value" lines of the output become a dictionary, and the
 * assertions read the settings, frame times, bytes per frame and first-frame timestamp from it.
 */
using System.Globalization;
using Xunit;

namespace Korvath.Tests.Window;

/// <summary>The performance report's window part, as --bench starts it: the window benchmark's figures and the start-up time.</summary>
[Collection(Support.ProcessWide.Window)]
public sealed class BenchWindowPartTests
{
    [WindowFact]
    public void WindowPart_PrintsTheFrameAgainstTheBareLoop_ItsSlowFrames_AndTheLevelsFirstFrame()
    {
        var launched = DateTime.UtcNow.Ticks;

        var result = GameProcess.Run(["--bench-part", "window", "--bench-quick", "--level", "Classic_Level_1_1"], timeoutSeconds: 120);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        // Cut at the first colon, "size: 540x960" gives the key size and the value 540x960. A key
        // printed twice makes ToDictionary throw, which fails the test.
        var values = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.Contains(": ", StringComparison.Ordinal)).ToDictionary(l => l[..l.IndexOf(':')], l => l[(l.IndexOf(':') + 2)..]);
        double Number(string key) => double.Parse(values[key], CultureInfo.InvariantCulture);

        Assert.Equal("Classic_Level_1_1", values["level"]);
        Assert.Equal("540x960", values["size"]);
        Assert.Equal((7.0, 10.0), (Number("rounds"), Number("frames_per_round")));
        foreach (var key in new[] { "full_frame_ms", "bare_frame_ms", "full_p99_ms", "bare_p99_ms", "ratio_median" })
        {
            // NaN fails the comparison with zero and infinity fails IsFinite.
            Assert.True(Number(key) > 0 && double.IsFinite(Number(key)), $"{key}: {values[key]}");
        }

        // The slow frames are timed in the same unit and on the same frames as the rounds' means.
        Assert.True(Number("full_p99_ms") >= Number("full_frame_ms") * 0.5, $"p99 {values["full_p99_ms"]} ms, median round {values["full_frame_ms"]} ms");
        Assert.Equal(0, Number("bytes_per_frame"));
        // Read as a long because present-day tick counts, around 6 × 10^17, lie above 2^53, where
        // a double no longer holds every integer.
        var firstFrame = long.Parse(values["first_level_frame_utc_ticks"], CultureInfo.InvariantCulture);
        Assert.InRange(firstFrame, launched, DateTime.UtcNow.Ticks);
    }
}
