using Korvath.Engine;
using Korvath.Engine.Logging;
using Korvath.Foundation;

namespace Korvath.Progression;

/// <summary>
/// The player's progress file, "save.data" in the persistent data folder, with its backup "save.data.bak". Every save
/// replaces the file in one step (temporary file, flush, rename); the previous good file becomes the backup, and a
/// load falls back to it when the file is missing or damaged. One per progress file: the game's own is the engine's
/// (<see cref="Of"/>). Main thread only.
/// </summary>
public sealed class SaveSystem
{
    public const string FileName = "save.data";

    // This object last wrote or read the file whole: a save may keep it as the backup without reading it first.
    // Anything else is checked before it may take the backup's place.
    private bool _knownGood;

    /// <summary>The progress file at <paramref name="path"/>, with its backup beside it.</summary>
    public SaveSystem(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        SavePath = path;
    }

    /// <summary>The progress file of the game running in <paramref name="engine"/>, in its persistent data folder.</summary>
    public static SaveSystem Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new SaveSystem(e.Application.PersistentDataPath + "/" + FileName));
    }

    /// <summary>Where the progress file lives.</summary>
    public string SavePath { get; }

    public string BackupPath => SafeFile.BackupPathOf(SavePath);

    /// <summary>
    /// Writes <paramref name="data"/> as the progress file. A write that fails (a full disk, no permission) is logged
    /// as an error and leaves the previous file and its backup as they were; play goes on.
    /// </summary>
    public void Save(SaveData data, bool flushToDisk = true)
    {
        var path = SavePath;
        var bytes = SaveFileWriter.ToBytes(data);
        try
        {
            SafeFile.Write(path, bytes, IsGood, flushToDisk);
            _knownGood = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Save file could not be written to {path}: {e.Message} The previous save is kept.");
        }
    }

    /// <summary>
    /// The saved progress, or null. A missing file logs "Save file not found in PATH! Created a new save file"; a
    /// damaged one (or one that is missing while its backup is there) logs one warning naming the file and says
    /// whether the backup was loaded instead. Never throws.
    /// </summary>
    public SaveData? LoadData()
    {
        var path = SavePath;
        var backup = SafeFile.BackupPathOf(path);
        _knownGood = false;
        var data = TryLoad(path, out var problem);
        if (data is not null)
        {
            _knownGood = true;
            return data;
        }

        var hasBackup = File.Exists(backup);
        string? backupProblem = null;
        var fromBackup = hasBackup ? TryLoad(backup, out backupProblem) : null;
        if (fromBackup is not null)
        {
            Log.Warning(problem == Missing
                ? $"Save file not found in {path}; its backup {backup} was loaded instead."
                : $"Save file {path} {problem}; its backup {backup} was loaded instead.");
            return fromBackup;
        }

        if (problem == Missing && !hasBackup)
        {
            Log.Warning("Save file not found in " + path + "! Created a new save file");
            return null;
        }

        Log.Warning(problem == Missing
            ? $"Save file not found in {path}, and its backup {backup} {backupProblem}; the game starts with fresh progress."
            : $"Save file {path} {problem}{(hasBackup ? $", and its backup {backup} {backupProblem}" : ", and there is no backup")}; the game starts with fresh progress.");
        return null;
    }

    /// <summary>
    /// Developer aid: deletes the progress file and its backup (a missing file is not an error). Progress in memory is
    /// untouched, so the next save writes the file again.
    /// </summary>
    public void DeleteSave()
    {
        var path = SavePath;
        Log.Info(path);
        try
        {
            // The backup goes too, or the next start would bring the progress back from it.
            File.Delete(path);
            File.Delete(SafeFile.BackupPathOf(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Saying it was deleted when it was not would mislead whoever pressed the key.
            Log.Error($"Save file could not be deleted: {e.Message}");
            return;
        }

        _knownGood = false;
        Log.Info("Save file has been deleted");
    }

    private const string Missing = "is missing";

    private static SaveData? TryLoad(string path, out string? problem)
    {
        var bytes = SafeFile.Read(path, SaveFileReader.MaxFileBytes, out problem);
        return bytes is null ? null : SaveFileReader.Read(bytes, out problem);
    }

    private bool IsGood(string path) => (_knownGood && path == SavePath) || TryLoad(path, out _) is not null;
}
