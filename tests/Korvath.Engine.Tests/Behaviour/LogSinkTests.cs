using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.Tests.Support;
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
            Log.RemoveSink(broken);
        }
    }
}
