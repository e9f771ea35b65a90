namespace Korvath.Engine.Logging;

/// <summary>
/// Appends every line to a log file, flushed after each line so nothing is lost when the process dies.
/// The previous run's file is kept as "*.old" so a crash can still be read after a restart.
/// A file that can no longer be written (a full disk, a folder gone) never ends the game: the first failure is
/// reported once on the console and the file takes no further lines.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly TextWriter _report;
    private bool _failed;
    private bool _disposed;

    public FileLogSink(string path, TextWriter? report = null)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        if (File.Exists(path))
        {
            File.Move(path, path + ".old", overwrite: true);
        }

        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
        _report = report ?? Console.Error;
    }

    /// <summary>Writes to an open stream (a device such as /dev/full in tests) under the name <paramref name="path"/>.</summary>
    internal FileLogSink(Stream stream, string path, TextWriter report)
    {
        Path = path;
        _writer = new StreamWriter(stream);
        _report = report;
    }

    public string Path { get; }

    /// <summary>True once a write has failed; nothing more is written.</summary>
    public bool Failed => _failed;

    public void Write(in LogEntry entry) => Write(entry.Level, entry.Message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (_failed || _disposed)
        {
            return;
        }

        var prefix = level switch
        {
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => string.Empty,
        };
        try
        {
            // In parts, so that no line is made a string to be written.
            _writer.Write(prefix);
            _writer.Write(message);
            _writer.WriteLine();
            _writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(e);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            _writer.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The writer still holds the line that could not be written; its file handle is released all the same.
            Fail(e);
        }
    }

    private void Fail(Exception e)
    {
        if (_failed)
        {
            return;
        }

        _failed = true;
        try
        {
            _report.WriteLine($"warning: the log file {Path} cannot be written ({e.Message}); the rest of this run is not kept in it.");
        }
        catch (IOException)
        {
        }
    }
}
