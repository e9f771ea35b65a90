namespace Korvath.Engine.Logging;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line written to the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Receives every log line. Sinks are called on the thread that logged, which is the main thread
/// for everything but the background scene parser.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The game's log. Lines go to every attached sink in the order the sinks were added.
/// Safe to call from any thread; sinks are invoked under a lock so their lines never interleave.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];

    /// <summary>Adds a sink; returns it so callers can remove it later.</summary>
    public static T AddSink<T>(T sink) where T : ILogSink
    {
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }

        return sink;
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception thrown by game code, naming where it came from.</summary>
    public static void Exception(Exception exception, string where) =>
        Write(LogLevel.Error, $"{exception.GetType().Name} in {where}: {exception.Message}\n{exception.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (Gate)
        {
            foreach (var sink in _sinks)
            {
                // Logging is called from the engine's own error handling; a failing sink (a full disk, a closed
                // console) must not turn a logged error into a crash or keep the line from the other sinks.
                try
                {
                    sink.Write(entry);
                }
                catch (Exception)
                {
                }
            }
        }
    }
}
