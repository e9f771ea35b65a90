/*
 * Collects log entries in a list that Log fills through Write on whichever thread logged, while
 * readers get copies; the list doubles as the lock for both.
 */
namespace Korvath.Engine.Logging;

/// <summary>Keeps every line in memory; tests read it to check the exact texts the game logs.</summary>
public sealed class MemoryLogSink : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = [];

    public MemoryLogSink(bool attach = true)
    {
        // With attach false, Log sends nothing here until the caller adds the sink.
        if (attach)
        {
            Log.AddSink(this);
        }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>
    /// Entries is copied at the call, so a kept result never shows later lines.
    /// </summary>
    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public IEnumerable<string> Infos => Messages(LogLevel.Info);

    public IEnumerable<string> Warnings => Messages(LogLevel.Warning);

    public IEnumerable<string> Errors => Messages(LogLevel.Error);

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }

    /// <summary>
    /// Only detaches, so entries stay readable.
    /// </summary>
    public void Dispose() => Log.RemoveSink(this);
}
