using Korvath.Engine.Logging;
using Raylib_cs;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// Saves a drawn frame as a PNG when one was asked for, from the back buffer before the frame is shown. It watches
/// the renderer's frames; the renderer knows nothing of files. The image is written to a temporary file beside the
/// target, read back and checked whole (raylib reports success on a partial write, as on a full disk), and only then
/// renamed over the target, so a cut-short file never stands under the asked-for name. A target that exists and is
/// empty may be a device (/dev/full), which a rename would replace: that one is written in place, then checked. Main
/// thread.
/// </summary>
internal sealed class ScreenshotWriter : IFrameObserver
{
    private string? _requested;
    private bool _makeFolder;

    /// <summary>The screenshot saved by the last frame drawn after a request, if it was written whole.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>
    /// Saves the next drawn frame as a PNG at <paramref name="path"/>. Only the game's own folder may be made
    /// (<paramref name="makeFolder"/>, for F12 into the data folder): a missing folder in a path the player typed is
    /// more likely a typo than a wish, and is reported like an unwritable one.
    /// </summary>
    public void Request(string path, bool makeFolder = false)
    {
        _requested = path;
        _makeFolder = makeFolder;
        LastScreenshot = null;
    }

    /// <summary>Writes the requested screenshot of the frame drawn so far, if any, and forgets the request.</summary>
    public void FrameDrawn()
    {
        if (_requested is { } path)
        {
            _requested = null;
            Save(path, _makeFolder);
        }
    }

    private void Save(string path, bool makeFolder)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Write(image, path, makeFolder) is { } problem)
            {
                Log.Error($"[Window] The screenshot could not be written to {path} ({problem})");
                return;
            }

            LastScreenshot = path;
            Log.Info($"[Window] Screenshot saved to {path}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Writes <paramref name="image"/> to <paramref name="path"/> as a PNG, making its folder only when
    /// <paramref name="makeFolder"/>; returns what went wrong, or null.
    /// </summary>
    private static string? Write(Image image, string path, bool makeFolder)
    {
        string full, temporary;
        try
        {
            full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full) ?? throw new IOException("it names no folder");
            if (makeFolder)
            {
                Directory.CreateDirectory(folder);
            }
            else if (!Directory.Exists(folder))
            {
                return File.Exists(folder) ? $"{folder} is a file, not a folder" : $"the folder {folder} does not exist";
            }

            // raylib picks the format by the name's ending: the temporary name ends in .png whatever the target's does.
            temporary = Path.Combine(folder, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp.png");
            if (File.Exists(full) && new FileInfo(full).Length == 0)
            {
                return WriteInPlace(image, full);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }

        try
        {
            if (!Raylib.ExportImage(image, temporary))
            {
                return "raylib could not export the image";
            }

            if (PngCheck.Problem(temporary, image.Width, image.Height) is { } problem)
            {
                return problem;
            }

            File.Move(temporary, full, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        finally
        {
            TryDelete(temporary);
        }
    }

    private static string? WriteInPlace(Image image, string path)
    {
        try
        {
            return Raylib.ExportImage(image, path) ? PngCheck.Problem(path, image.Width, image.Height) : "raylib could not export the image";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Window] The temporary screenshot {path} could not be removed ({e.Message})");
        }
    }
}
