/*
 * Checks how Log hands entries to its sinks: a sink that throws or cannot write must not stop the
 * frame or the sinks after it, and an interpolated message must arrive as the text the same string
 * would give. Sinks are registered on the static Log, so each test takes its own away again, even
 * when an assertion fails. In the failure tests the broken sink is added before the MemoryLogSink,
 * so entries found in the latter prove that logging went on.
 */
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.Tests.Support;
using Korvath.TestSupport;
using Xunit;

namespace Korvath.Engine.Tests.Behaviour;

public sealed class LogSinkTests
{
    private sealed class BrokenSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk full");
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ASinkThatThrows_NeitherEndsTheFrameNorSilencesTheLaterSinks()
    {
        using var t = new TestHost();
        var broken = Log.AddSink(new BrokenSink());
        // Adds itself to Log when made, unless told attach: false, and so comes after the broken
        // sink.
        using var after = new MemoryLogSink();
        try
        {
            Log.Warning("first");
            new GameObject(t.Engine, "T").AddComponent<Thrower>();
            t.Step(2);

            Assert.Contains("first", after.Warnings);
            Assert.Contains(after.Errors, e => e.Contains("boom", StringComparison.Ordinal));
            t.ExpectError("InvalidOperationException in Thrower.Update on 'T': boom");
            // Thrower fails in both frames and the broken sink fails on those errors too, yet both
            // frames are counted.
            Assert.Equal(2, t.Engine.Time.FrameCount);
        }
        finally
        {
            Log.RemoveSink(broken);
        }
    }

    [Fact]
    public void AFullDisk_NeverEndsTheRun_AndIsReportedOnce()
    {
        // /dev/full fails every write with "no space left on device", as a full disk does.
        var report = new StringWriter();
        // The bytes go to the stream; the path serves here as the name given in the report. The
        // test needs a system that has /dev/full.
        var sink = new FileLogSink(new FileStream("/dev/full", FileMode.Open, FileAccess.Write), "/data/korvath.log", report);
        using var after = new MemoryLogSink(attach: false);
        Log.AddSink(sink);
        Log.AddSink(after);
        try
        {
            Log.Info("first");
            Log.Error("second");
            LoggedErrors.Expect("second");
        }
        finally
        {
            Log.RemoveSink(sink);
            Log.RemoveSink(after);
        }

        // A second Dispose and a write after it must neither throw nor add to the report.
        sink.Dispose();
        sink.Dispose();
        sink.Write(new LogEntry(LogLevel.Info, "after the end"));

        Assert.True(sink.Failed);
        Assert.Equal(["first", "second"], after.Entries.Select(e => e.Message));
        // Two entries were logged to the full disk, but only one warning line may come out.
        var line = Assert.Single(report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("warning: the log file /data/korvath.log cannot be written (", line);
    }

    [Fact]
    public void AnInterpolatedLine_ReadsAsTheSameInterpolatedString_InEverySink()
    {
        var path = Path.Combine(Path.GetTempPath(), $"korvath-log-{Guid.NewGuid():N}.log");
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // German writes decimals with a comma, so text formatted in a fixed culture would differ.
        // The finally block puts the previous culture back for whatever runs next on this thread.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        var file = Log.AddSink(new FileLogSink(path));
        using var kept = new MemoryLogSink();
        try
        {
            var d = 1.25f;
            var name = "Wall Left";
            Log.Info($"INTERSECT {d} DIST RAD 1:{0.3f} NAME {name}");
            // D3 pads the digits to three and does not count the sign, so -2 becomes -002.
            Log.Warning($"WALL STUCK ({d:0.00}, {-2:D3}) NAME {name}");

            for (var i = 0; i < 100; i++)
            {
                Log.Info($"INTERSECT {d + i} DIST RAD 1:{0.3f} NAME {name}");
            }

            kept.Dispose();
            Log.RemoveSink(file);
            // Disposing the sink before the file is read makes sure that any buffered lines have
            // been written.
            file.Dispose();

            // Formatted in the current culture, as the interpolation into a string formats it.
            Assert.Equal([$"INTERSECT {d} DIST RAD 1:{0.3f} NAME {name}", $"WALL STUCK ({d:0.00}, {-2:D3}) NAME {name}"], kept.Entries.Take(2).Select(e => e.Message));
            Assert.Equal("INTERSECT 1,25 DIST RAD 1:0,3 NAME Wall Left", kept.Entries[0].Message);
            var lines = File.ReadAllLines(path);
            // Two single lines and 100 from the loop make 102; the last has i = 99, hence 1.25 +
            // 99 = 100,25.
            Assert.Equal(102, lines.Length);
            Assert.Equal(["INTERSECT 1,25 DIST RAD 1:0,3 NAME Wall Left", "[warning] WALL STUCK (1,25, -002) NAME Wall Left"], lines[..2]);
            Assert.Equal("INTERSECT 100,25 DIST RAD 1:0,3 NAME Wall Left", lines[^1]);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
            Log.RemoveSink(file);
            file.Dispose();
            File.Delete(path);
        }
    }

    [Fact]
    public void TheGamesOwnSinks_WriteAnInterpolatedLine_WithoutAllocating()
    {
        var path = Path.Combine(Path.GetTempPath(), $"korvath-log-{Guid.NewGuid():N}.log");
        var file = Log.AddSink(new FileLogSink(path));
        var console = Log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Error });
        try
        {
            var d = 0.5f;
            // One line is logged before measuring, so that one-time costs of the first call are
            // not counted.
            Log.Info($"NOT INTERSECT {d} DIST");
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                Log.Info($"NOT INTERSECT {d + i} DIST");
            }

            // The counter covers this thread only, so tests running on others do not disturb it. A
            // single boxed float or message string in the loop would make it more than zero.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            Log.RemoveSink(console);
            Log.RemoveSink(file);
            file.Dispose();
            File.Delete(path);
        }
    }
}
