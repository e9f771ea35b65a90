using Korvath.Engine;
using Korvath.Engine.Logging;

namespace Korvath.Progression;

/// <summary>The player's progress file, "save.data" in the persistent data folder. Main thread only.</summary>
public static class SaveSystem
{
    public const string FileName = "save.data";

    /// <summary>Where the progress file lives.</summary>
    public static string SavePath =>
        GameEngine.Running.Application.PersistentDataPath + "/" + FileName;

    /// <summary>
    /// Developer aid: deletes the progress file (a missing file is not an error). Progress in memory is untouched,
    /// so the next save writes the file again.
    /// </summary>
    public static void DeleteSave()
    {
        var path = SavePath;
        Log.Info(path);
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Saying it was deleted when it was not would mislead whoever pressed the key.
            Log.Error($"Save file could not be deleted: {e.Message}");
            return;
        }

        Log.Info("Save file has been deleted");
    }
}
