using Korvath.Engine.Logging;

namespace Korvath;

/// <summary>
/// What every host of one run shares: the content folder, the data folder (created) and the log (console and
/// "korvath.log" in the data folder, which keeps every line; the console shows warnings and errors, and information
/// too with --verbose). Disposing detaches and closes the log. Made and disposed on the main thread.
/// </summary>
internal sealed class LaunchSession : IDisposable
{
    public const string LogFileName = "korvath.log";

    private readonly ConsoleLogSink _console;
    private readonly FileLogSink _file;

    private LaunchSession(string contentRoot, string dataFolder, ConsoleLogSink console, FileLogSink file)
    {
        ContentRoot = contentRoot;
        DataFolder = dataFolder;
        _console = console;
        _file = file;
    }

    /// <summary>The content folder shipped beside the executable.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public string ContentRoot { get; }

    public string DataFolder { get; }

    public string LogPath => _file.Path;

    /// <summary>
    /// Resolves and creates the data folder and opens the log there. When the folder or its log cannot be made,
    /// writes one line naming the folder and the reason to <paramref name="stderr"/> and returns null.
    /// </summary>
    public static LaunchSession? Open(LaunchOptions options, string contentRoot, TextWriter stderr)
    {
        string dataFolder;
        try
        {
            dataFolder = Engine.Hosting.DataFolder.Resolve(options.DataDir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            stderr.WriteLine($"error: the data folder '{options.DataDir}' is not a usable path: {e.Message}");
            return null;
        }

        FileLogSink file;
        try
        {
            Directory.CreateDirectory(dataFolder);
            file = new FileLogSink(Path.Combine(dataFolder, LogFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"error: the data folder '{dataFolder}' cannot be created or written: {e.Message}");
            return null;
        }

        // The console shows what needs the player's attention; the file keeps every line.
        var console = Log.AddSink(new ConsoleLogSink { MinimumLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning });
        Log.AddSink(file);
        return new LaunchSession(contentRoot, dataFolder, console, file);
    }

    public void Dispose()
    {
        Log.RemoveSink(_console);
        Log.RemoveSink(_file);
        _file.Dispose();
    }
}
