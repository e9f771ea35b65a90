using Korvath.Engine.Logging;
using Raylib_cs;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// Saves the drawn frame as a PNG when one was asked for, from the back buffer before the frame is shown. Main
/// thread, between the last draw of a frame and EndDrawing.
/// </summary>
internal sealed class ScreenshotWriter
{
    private string? _requested;

    /// <summary>The screenshot saved by the last frame, if one was requested.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>.</summary>
    public void Request(string path) => _requested = path;

    /// <summary>Writes the requested screenshot of the frame drawn so far, if any, and forgets the request.</summary>
    public void WriteIfRequested()
    {
        if (_requested is not null)
        {
            Save(_requested);
            _requested = null;
        }
    }

    private void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!TryMakeFolderFor(path, out var problem))
            {
                // A folder that cannot be made is the same failure as a file that cannot be written: say so, play on.
                Log.Error($"[Window] The screenshot could not be written to {path} ({problem})");
            }
            else if (Raylib.ExportImage(image, path))
            {
                LastScreenshot = path;
                Log.Info($"[Window] Screenshot saved to {path}");
            }
            else
            {
                Log.Error($"[Window] The screenshot could not be written to {path}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool TryMakeFolderFor(string path, out string? problem)
    {
        problem = null;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
    }
}
