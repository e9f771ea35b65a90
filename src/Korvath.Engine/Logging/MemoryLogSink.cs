/*
 * Collects log lines in a list guarded by its own lock, so lines can arrive on one thread while
 * another reads. Both write paths end in the same filtered add, and readers work on copies.
 */
namespace Korvath.Engine.Logging;

/// <summary>Keeps every line in memory; tests read it to check the exact texts the game logs.</summary>
public sealed class MemoryLogSink : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = [];

    public MemoryLogSink(bool attach = true, LogLevel minimumLevel = LogLevel.Info)
    {
        MinimumLevel = minimumLevel;
        if (attach)
        {
            // Attaches only to the constructing flow of work and what it starts afterwards.
            Log.AddSink(this);
        }
    }

    /// <summary>Lines below this level are not kept (nor made strings).</summary>
    public LogLevel MinimumLevel { get; }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                // A copy, so later writes or a clear neither change nor break a caller's
                // enumeration.
                return _entries.ToArray();
            }
        }
    }

    /// <summary>
    /// The copy is taken at the call, the filtering at enumeration: lines logged in between are
    /// missing.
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

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        // Checked before the string is made, so a dropped line costs no allocation.
        if (level >= MinimumLevel)
        {
            Write(new LogEntry(level, message.ToString()));
        }
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }

        lock (_entries)
        {
            _entries.Add(entry);
        }
    }

    /// <summary>
    /// Detaches in the calling flow only; kept entries stay readable.
    /// </summary>
    public void Dispose() => Log.RemoveSink(this);
}
