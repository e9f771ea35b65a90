/*
 * Checks that a log sink which fails does not stop the engine or keep entries from other sinks.
 * Each test registers a failing sink ahead of a MemoryLogSink, logs through the static Log and
 * reads the memory sink to see what still arrived. Sinks are shared through Log, so they are
 * removed in finally blocks.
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
        // Added before the memory sink, so each entry meets the failing sink first; in the other
        // order the test would prove little.
        var broken = Log.AddSink(new BrokenSink());
        using var after = new MemoryLogSink();
        try
        {
            Log.Warning("first");
            new GameObject("T").AddComponent<Thrower>();
            t.Step(2);

            Assert.Contains("first", after.Warnings);
            Assert.Contains(after.Errors, e => e.Contains("boom", StringComparison.Ordinal));
            t.ExpectError("InvalidOperationException in Thrower.Update on 'T': boom");
            Assert.Equal(2, t.Engine.Time.FrameCount);
        }
        finally
        {
            // Left registered, this sink would go on throwing for log entries of later tests.
            Log.RemoveSink(broken);
        }
    }

    [Fact]
    public void AFullDisk_NeverEndsTheRun_AndIsReportedOnce()
    {
        // /dev/full fails every write with "no space left on device", as a full disk does.
        var report = new StringWriter();
        // The path argument only names the file in the report; the writes go to the stream.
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

        sink.Dispose();
        sink.Dispose();
        // A second Dispose and a write after it must neither throw nor add another line to the
        // report, which the single-line check below confirms.
        sink.Write(new LogEntry(LogLevel.Info, "after the end"));

        Assert.True(sink.Failed);
        Assert.Equal(["first", "second"], after.Entries.Select(e => e.Message));
        var line = Assert.Single(report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("warning: the log file /data/korvath.log cannot be written (", line);
    }
}
