using Korvath.Engine.Logging;
using Xunit;

namespace Korvath.Tests.Launcher;

/// <summary>What a finished launch must not leave behind in the test process.</summary>
internal static class RunEnded
{
    /// <summary>
    /// The run's log went with it: a line written after <see cref="Program.Run"/> returned reaches neither its log file
    /// nor its console. A sink left attached would write every later test's lines into a folder that is gone.
    /// </summary>
    public static void LeftNoLog(string dataFolder)
    {
        var file = Path.Combine(dataFolder, LaunchSession.LogFileName);
        var before = File.ReadAllText(file);
        using var console = new ConsoleCapture();
        var line = $"after the run {Guid.NewGuid():N}";
        Log.Warning(line);
        Assert.Equal(before, File.ReadAllText(file));
        Assert.DoesNotContain(line, console.Error + console.Out);
    }
}
