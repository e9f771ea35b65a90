namespace Korvath.Engine.Logging;

/// <summary>Writes info lines to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(in LogEntry entry) => Write(entry.Level, entry.Message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        // One line in one write, formatted in a rented buffer rather than made a string.
        var prefix = level switch
        {
            LogLevel.Info => "",
            LogLevel.Warning => "warning: ",
            _ => "error: ",
        };
        var length = prefix.Length + message.Length + Environment.NewLine.Length;
        var buffer = System.Buffers.ArrayPool<char>.Shared.Rent(length);
        try
        {
            prefix.CopyTo(buffer);
            message.CopyTo(buffer.AsSpan(prefix.Length));
            Environment.NewLine.CopyTo(buffer.AsSpan(prefix.Length + message.Length));
            (level == LogLevel.Info ? Console.Out : Console.Error).Write(buffer, 0, length);
        }
        finally
        {
            System.Buffers.ArrayPool<char>.Shared.Return(buffer);
        }
    }
}
