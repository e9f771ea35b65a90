using System.Text.Json;
using Korvath.Engine.Logging;

namespace Korvath.Foundation;

/// <summary>
/// A store of 32-bit integers by key, kept in one JSON file of the data folder ({"MERAK_COINS": 1150}). The file is
/// read once, when the store is made; every write rewrites it crash-safely, the previous good file kept as its backup.
/// A damaged file is reported once and the backup (or an empty store) is used instead. Main thread.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>Files larger than this are refused.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, int> _values;
    private bool _fileGood;

    public PreferenceStore(string path)
    {
        Path = path;
        _values = Load(path, out _fileGood);
    }

    public string Path { get; }

    public int Count => _values.Count;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>Stores <paramref name="value"/> and writes the file; a failed write is logged and the value kept in memory.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            Save();
        }
    }

    private void Save()
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(_values, FoundationJson.Default.DictionaryStringInt32);
        try
        {
            SafeFile.Write(Path, bytes, _ => _fileGood);
            _fileGood = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be written to {Path}: {e.Message} The previous file is kept.");
        }
    }

    private static Dictionary<string, int> Load(string path, out bool fileGood)
    {
        var values = TryLoad(path, out var problem);
        fileGood = values is not null;
        if (values is not null || problem == "is missing" && !File.Exists(SafeFile.BackupPathOf(path)))
        {
            return values ?? new Dictionary<string, int>(StringComparer.Ordinal);
        }

        var backup = SafeFile.BackupPathOf(path);
        var fromBackup = TryLoad(backup, out var backupProblem);
        Log.Warning(fromBackup is not null
            ? $"Preferences file {path} {problem}; its backup {backup} was loaded instead."
            : $"Preferences file {path} {problem}, and its backup {backup} {backupProblem}; the defaults are used.");
        return fromBackup ?? new Dictionary<string, int>(StringComparer.Ordinal);
    }

    private static Dictionary<string, int>? TryLoad(string path, out string? problem)
    {
        var bytes = SafeFile.Read(path, MaxFileBytes, out problem);
        if (bytes is null)
        {
            return null;
        }

        try
        {
            // A file saved by an editor that writes a byte-order mark reads the same as one without.
            ReadOnlySpan<byte> json = bytes;
            if (json.StartsWith("\uFEFF"u8))
            {
                json = json[3..];
            }

            var values = JsonSerializer.Deserialize(json, FoundationJson.Default.DictionaryStringInt32);
            if (values is null)
            {
                problem = "holds no preferences (null)";
                return null;
            }

            return new Dictionary<string, int>(values, StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            problem = $"is not a preferences file ({e.Message})";
            return null;
        }
    }
}
