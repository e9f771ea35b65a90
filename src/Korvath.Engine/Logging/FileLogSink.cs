namespace Korvath.Engine.Logging;

/// <summary>
/// Appends every line to a log file, flushed after each line so nothing is lost when the process dies.
/// The previous run's file is kept as "*.old" so a crash can still be read after a restart.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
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
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        var prefix = entry.Level switch
        {
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => string.Empty,
        };
        _writer.WriteLine(prefix + entry.Message);
        _writer.Flush();
    }

    public void Dispose() => _writer.Dispose();
}
