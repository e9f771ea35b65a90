using System.Runtime.CompilerServices;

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

    /// <summary>
    /// A line formatted without a string (an interpolated line, see <see cref="LogLineHandler"/>); valid only during the
    /// call. A sink that writes text takes the characters as they are; this default makes the string for the others.
    /// </summary>
    void Write(LogLevel level, ReadOnlySpan<char> message) => Write(new LogEntry(level, message.ToString()));
}

/// <summary>
/// A log line written as an interpolated string (<c>Log.Info($"... {value} ...")</c>): formatted exactly as the same
/// interpolation into a string would be, but into a rented buffer that the sinks read, so a line written every step
/// allocates nothing with the game's own sinks. Values are formatted in the current culture, as in any interpolation.
/// Numbers have overloads of their own, one for each form of hole (none of them with a default, which would lose to the
/// general one): through the general one a number is boxed while the runtime's formatting code for it is not
/// optimised yet.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLineHandler
{
    private DefaultInterpolatedStringHandler _text;

    public LogLineHandler(int literalLength, int formattedCount) => _text = new(literalLength, formattedCount);

    public void AppendLiteral(string value) => _text.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);

    public void AppendFormatted<T>(T value, int alignment) => _text.AppendFormatted(value, alignment);

    public void AppendFormatted<T>(T value, int alignment, string? format) => _text.AppendFormatted(value, alignment, format);

    public void AppendFormatted(scoped ReadOnlySpan<char> value) => _text.AppendFormatted(value);

    public void AppendFormatted(scoped ReadOnlySpan<char> value, int alignment) => _text.AppendFormatted(value, alignment);

    public void AppendFormatted(int value) => AppendNumber(value, 0, null);

    public void AppendFormatted(int value, string? format) => AppendNumber(value, 0, format);

    public void AppendFormatted(int value, int alignment) => AppendNumber(value, alignment, null);

    public void AppendFormatted(int value, int alignment, string? format) => AppendNumber(value, alignment, format);

    public void AppendFormatted(long value) => AppendNumber(value, 0, null);

    public void AppendFormatted(long value, string? format) => AppendNumber(value, 0, format);

    public void AppendFormatted(long value, int alignment) => AppendNumber(value, alignment, null);

    public void AppendFormatted(long value, int alignment, string? format) => AppendNumber(value, alignment, format);

    public void AppendFormatted(float value) => AppendNumber(value, 0, null);

    public void AppendFormatted(float value, string? format) => AppendNumber(value, 0, format);

    public void AppendFormatted(float value, int alignment) => AppendNumber(value, alignment, null);

    public void AppendFormatted(float value, int alignment, string? format) => AppendNumber(value, alignment, format);

    public void AppendFormatted(double value) => AppendNumber(value, 0, null);

    public void AppendFormatted(double value, string? format) => AppendNumber(value, 0, format);

    public void AppendFormatted(double value, int alignment) => AppendNumber(value, alignment, null);

    public void AppendFormatted(double value, int alignment, string? format) => AppendNumber(value, alignment, format);

    // Constrained to the formatting interface, the call needs no box; a number too long for the stack goes the general way.
    private void AppendNumber<T>(T value, int alignment, string? format) where T : ISpanFormattable
    {
        Span<char> digits = stackalloc char[64];
        if (value.TryFormat(digits, out var written, format, null))
        {
            _text.AppendFormatted(digits[..written], alignment);
        }
        else
        {
            _text.AppendFormatted(value, alignment, format);
        }
    }

    internal readonly ReadOnlySpan<char> Text => _text.Text;

    /// <summary>Gives the buffer back; the line is empty afterwards.</summary>
    internal void Clear() => _text.Clear();
}

/// <summary>
/// The game's log. Lines go to every sink attached in the flow of work that writes them (the thread or task that
/// attached the sink, and the tasks and threads it starts from then on), in the order the sinks were added: a game
/// attaches its console and file sinks as it starts, and everything it runs writes there; two games (or two tests)
/// side by side in one process each hear only their own lines. A sink attached inside an async method is heard only
/// within it. Safe to call from any thread; sinks are invoked under a lock so their lines never interleave.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly AsyncLocal<ILogSink[]?> Sinks = new();

    private static ILogSink[] Attached => Sinks.Value ?? [];

    /// <summary>Adds a sink to this flow of work; returns it so callers can remove it later.</summary>
    public static T AddSink<T>(T sink) where T : ILogSink
    {
        Sinks.Value = [.. Attached, sink];
        return sink;
    }

    /// <summary>Removes a sink from this flow of work (and from what it starts from now on).</summary>
    public static void RemoveSink(ILogSink sink) => Sinks.Value = Array.FindAll(Attached, s => !ReferenceEquals(s, sink));

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Info(ref LogLineHandler line) => Write(LogLevel.Info, ref line);

    public static void Warning(ref LogLineHandler line) => Write(LogLevel.Warning, ref line);

    public static void Error(ref LogLineHandler line) => Write(LogLevel.Error, ref line);

    /// <summary>Logs an exception thrown by game code, naming where it came from.</summary>
    public static void Exception(Exception exception, string where) =>
        Write(LogLevel.Error, $"{exception.GetType().Name} in {where}: {exception.Message}\n{exception.StackTrace}");

    private static void Write(LogLevel level, ref LogLineHandler line)
    {
        try
        {
            Write(level, line.Text);
        }
        finally
        {
            line.Clear();
        }
    }

    /// <summary>Writes a line given as characters; the sinks read them during the call only.</summary>
    public static void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        var sinks = Attached;
        if (sinks.Length == 0)
        {
            return;
        }

        lock (Gate)
        {
            foreach (var sink in sinks)
            {
                try
                {
                    sink.Write(level, message);
                }
                catch (Exception)
                {
                }
            }
        }
    }

    public static void Write(LogLevel level, string message)
    {
        var sinks = Attached;
        if (sinks.Length == 0)
        {
            return;
        }

        var entry = new LogEntry(level, message);
        lock (Gate)
        {
            foreach (var sink in sinks)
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
