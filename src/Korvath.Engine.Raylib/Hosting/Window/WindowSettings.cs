using System.Text.Json;
using System.Text.Json.Serialization;
using Korvath.Engine.Logging;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// The window's remembered size, position and fullscreen state, kept as "window.json" in the data folder.
/// Read once before the window opens and written once after it closes, on the main thread.
/// </summary>
public sealed class WindowSettings
{
    public const string FileName = "window.json";
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>The smallest window: below this the stage and its buttons cannot be told apart.</summary>
    public const int MinimumWidth = 270;

    public const int MinimumHeight = 480;

    // A size this large is a damaged file, not a real window; it would make the GPU allocate gigabytes.
    public const int MaximumSize = 16384;

    public int Width { get; set; } = DefaultWidth;

    public int Height { get; set; } = DefaultHeight;

    /// <summary>Window position on the desktop, null until the window has been placed once.</summary>
    public int? X { get; set; }

    public int? Y { get; set; }

    public bool Fullscreen { get; set; }

    /// <summary>
    /// The settings in <paramref name="dataFolder"/>; defaults when the file is missing or damaged (logged). A size
    /// below the minimum (a file from before it existed) is raised to it.
    /// </summary>
    public static WindowSettings Load(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path))
        {
            return new WindowSettings();
        }

        try
        {
            var read = JsonSerializer.Deserialize(File.ReadAllText(path), WindowSettingsJson.Default.WindowSettings);
            if (read is null || !read.IsSane())
            {
                Log.Warning($"[Window] {FileName} holds no usable window size; using the default {DefaultWidth}x{DefaultHeight}.");
                return new WindowSettings();
            }

            read.Width = Math.Max(read.Width, MinimumWidth);
            read.Height = Math.Max(read.Height, MinimumHeight);
            return read;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"[Window] {FileName} is damaged and was ignored ({e.Message}).");
            return new WindowSettings();
        }
    }

    /// <summary>Writes the settings crash-safely: a temporary file, flushed, then renamed over the old one.</summary>
    public void Save(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        var temp = path + ".tmp";
        try
        {
            // The folder may have gone, or been replaced by a file, while the window was open.
            Directory.CreateDirectory(dataFolder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, this, WindowSettingsJson.Default.WindowSettings);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Window] Could not save {FileName}: {e.Message}");
            TryDelete(temp);
        }
    }

    internal bool IsSane() =>
        Width is >= 1 and <= MaximumSize && Height is >= 1 and <= MaximumSize
        && X is null or (> -MaximumSize and < MaximumSize) && Y is null or (> -MaximumSize and < MaximumSize);

    /// <summary>
    /// Where a window of <paramref name="width"/>×<paramref name="height"/> remembered at (<paramref name="x"/>,
    /// <paramref name="y"/>) opens: there, when enough of its top edge lies on one of <paramref name="monitors"/> to be
    /// grabbed; else centred on the first monitor (a monitor unplugged since, or a damaged file, must not leave the
    /// window out of reach). Null when no monitor is known: the system then places it.
    /// </summary>
    public static (int X, int Y)? VisiblePosition(int x, int y, int width, int height, IReadOnlyList<(int X, int Y, int Width, int Height)> monitors)
    {
        if (monitors.Count == 0)
        {
            return null;
        }

        // The strip along the window's top, where its title bar is: this much of it on a screen can be dragged back.
        const int grip = 48;
        foreach (var m in monitors)
        {
            var left = Math.Max(x, m.X);
            var right = Math.Min((long)x + width, (long)m.X + m.Width);
            var top = Math.Max(y, m.Y);
            var bottom = Math.Min((long)y + grip, (long)m.Y + m.Height);
            if (right - left >= grip && bottom - top >= grip / 2)
            {
                return (x, y);
            }
        }

        var first = monitors[0];
        return (first.X + Math.Max(0, (first.Width - width) / 2), first.Y + Math.Max(0, (first.Height - height) / 2));
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(WindowSettings))]
internal sealed partial class WindowSettingsJson : JsonSerializerContext
{
}
