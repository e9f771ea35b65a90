using Korvath.Engine.Logging;

namespace Korvath.Engine.Content;

/// <summary>
/// Read-only text resources packaged with the game under the content folder's <c>resources/</c>, addressed by a
/// '/'-separated path without extension. Reads go through the content library's path check, so a resource name can
/// never reach a file outside the content folder. Any thread, while an engine runs.
/// </summary>
public sealed class Resources
{
    private readonly GameEngine _engine;

    internal Resources(GameEngine engine) => _engine = engine;

    public const string Folder = "resources";

    // A name usually comes without extension; an exact file name is the last resort.
    private static readonly string[] Extensions = [".json", ".txt", ""];

    /// <summary>
    /// The text of the resource at <paramref name="path"/> (tried as ".json", then ".txt", then as given), or null with
    /// a warning when there is none or the path is not a content path.
    /// </summary>
    public string? LoadText(string path)
    {
        var content = _engine.Content;
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warning("Resource couldn't be loaded: the path is empty.");
            return null;
        }

        foreach (var extension in Extensions)
        {
            var relative = Folder + "/" + path + extension;
            string full;
            try
            {
                full = content.Resolve(relative);
            }
            catch (ContentException e)
            {
                Log.Warning($"Resource '{path}' couldn't be loaded: {e.Message}");
                return null;
            }

            if (!File.Exists(full))
            {
                continue;
            }

            try
            {
                return File.ReadAllText(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Resource '{path}' couldn't be loaded: {e.Message}");
                return null;
            }
        }

        Log.Warning($"Resource '{path}' not found under {Folder}/ of the content folder.");
        return null;
    }
}
