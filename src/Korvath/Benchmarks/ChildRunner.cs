using System.Diagnostics;
using System.Globalization;

namespace Korvath.Benchmarks;

/// <summary>What one child process of the report printed, how it ended, and when it was started and ended.</summary>
internal sealed record ChildResult(string What, int ExitCode, IReadOnlyDictionary<string, string> Values, string Error, long LaunchedUtcTicks, double WallSeconds)
{
    public bool Ok => ExitCode == (int)Engine.Hosting.ExitCode.Done;

    /// <summary>A number the child printed as "key: value"; null when it printed none.</summary>
    public double? Number(string key) =>
        Values.TryGetValue(key, out var text) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : null;

    /// <summary>Milliseconds from just before this process was started to the wall-clock time the child printed under <paramref name="key"/>.</summary>
    public double? MillisecondsSinceLaunch(string key) =>
        Number(key) is { } ticks && ticks > 0 ? (ticks - LaunchedUtcTicks) / TimeSpan.TicksPerMillisecond : null;

    /// <summary>Why the child gave no figures, in a few words.</summary>
    public string Failure
    {
        get
        {
            var first = Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .FirstOrDefault(l => !l.StartsWith("warning:", StringComparison.Ordinal)) ?? "no message";
            return $"{What} ended with exit code {ExitCode}: {first}";
        }
    }
}

/// <summary>
/// Starts child processes of this same executable, one at a time, and reads back their "key: value" lines. Started
/// as "dotnet Korvath.dll", the children are started the same way; otherwise by the executable itself.
/// </summary>
internal sealed class ChildRunner(TimeSpan timeout, TextWriter progress)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    /// <summary>Children started so far.</summary>
    public int Started { get; private set; }

    public ChildResult Run(string what, IEnumerable<string> args)
    {
        Started++;
        progress.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench: {_clock.Elapsed.TotalSeconds,5:0} s  {what}"));
        var start = OwnExecutable.StartInfo(args);
        var launched = DateTime.UtcNow.Ticks;
        var begin = Stopwatch.GetTimestamp();
        Process? started;
        try
        {
            started = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return new ChildResult(what, -1, new Dictionary<string, string>(), $"the child process did not start: {e.Message}", launched, 0);
        }

        if (started is null)
        {
            return new ChildResult(what, -1, new Dictionary<string, string>(), "the child process did not start", launched, 0);
        }

        using var process = started;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // Only this child and what it started: the report's own process goes on with the next figure.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new ChildResult(what, -1, new Dictionary<string, string>(), $"it ran longer than {timeout.TotalMinutes:0} min and was stopped", launched,
                Stopwatch.GetElapsedTime(begin).TotalSeconds);
        }

        var wall = Stopwatch.GetElapsedTime(begin).TotalSeconds;
        process.WaitForExit();
        return new ChildResult(what, process.ExitCode, Parse(output.GetAwaiter().GetResult()), error.GetAwaiter().GetResult(), launched, wall);
    }

    /// <summary>The "key: value" lines of a child's output; the first of a key counts.</summary>
    public static Dictionary<string, string> Parse(string output)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in output.Split('\n', StringSplitOptions.TrimEntries))
        {
            var colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon > 0)
            {
                values.TryAdd(line[..colon], line[(colon + 2)..]);
            }
        }

        return values;
    }
}
