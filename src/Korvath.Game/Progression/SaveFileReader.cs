using System.Formats.Nrbf;

namespace Korvath.Progression;

/// <summary>
/// Reads a save file's bytes with the framework's safe decoder of binary remoting streams and maps its records to
/// <see cref="SaveData"/>: references are resolved by id, so a level named by both the array and the level to resume
/// becomes one object. A stream that is damaged, of another format, of another root class, with members of the wrong
/// kinds, or larger than the bounds below is refused with a short reason; nothing is thrown. Any thread.
/// </summary>
public static class SaveFileReader
{
    /// <summary>Files larger than this are refused before decoding (a catalogue of 300 levels takes about 18 KB).</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>More level slots than this are refused before the array is built.</summary>
    public const int MaxLevels = 20_000;

    /// <summary>The record in <paramref name="bytes"/>, or null with <paramref name="problem"/> saying why not.</summary>
    public static SaveData? Read(byte[] bytes, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > MaxFileBytes)
        {
            problem = $"is too large ({bytes.Length} bytes, at most {MaxFileBytes})";
            return null;
        }

        if (bytes.Length == 0)
        {
            problem = "is empty";
            return null;
        }

        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            if (!NrbfDecoder.StartsWithPayloadHeader(bytes))
            {
                problem = "is not a save stream (no stream header)";
                return null;
            }

            var root = NrbfDecoder.Decode(stream, leaveOpen: true);
            if (stream.Position != stream.Length)
            {
                problem = $"has {stream.Length - stream.Position} bytes after the end of its stream";
                return null;
            }

            return Map(root, out problem);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damage through several exception types (format, end of stream, type mismatch,
            // unsupported record); every one of them means the same here: the file cannot be used.
            problem = $"cannot be read ({e.GetType().Name}: {e.Message})";
            return null;
        }
    }

    private static SaveData? Map(SerializationRecord root, out string? problem)
    {
        if (root is not ClassRecord saveRecord || saveRecord.TypeName.FullName != SaveFileWriter.SaveDataClass)
        {
            problem = $"holds a {root.TypeName.FullName}, not a {SaveFileWriter.SaveDataClass}";
            return null;
        }

        var levels = new Dictionary<SerializationRecordId, Level>();
        Level?[] slots;
        var arrayRecord = saveRecord.GetArrayRecord("levels");
        if (arrayRecord is null)
        {
            slots = [];
        }
        else
        {
            if (arrayRecord is not SZArrayRecord<SerializationRecord> array)
            {
                problem = "has a level list that is not a list of records";
                return null;
            }

            if (array.Length > MaxLevels)
            {
                problem = $"has {array.Length} level slots (at most {MaxLevels})";
                return null;
            }

            var items = array.GetArray();
            slots = new Level?[items.Length];
            for (var i = 0; i < items.Length; i++)
            {
                if (items[i] is null)
                {
                    continue;
                }

                slots[i] = MapLevel(items[i]!, levels, out problem);
                if (slots[i] is null)
                {
                    return null;
                }
            }
        }

        Level? last = null;
        if (saveRecord.GetSerializationRecord("lastLevel") is { } lastRecord)
        {
            last = MapLevel(lastRecord, levels, out problem);
            if (last is null)
            {
                return null;
            }
        }

        problem = null;
        return new SaveData(slots, last, saveRecord.GetInt32("levelCount"), saveRecord.GetInt32("levelCompleted"), saveRecord.GetInt32("levelLoop"));
    }

    private static Level? MapLevel(SerializationRecord record, Dictionary<SerializationRecordId, Level> levels, out string? problem)
    {
        if (record is not ClassRecord c || c.TypeName.FullName != SaveFileWriter.LevelClass)
        {
            problem = $"has a {record.TypeName.FullName} where a {SaveFileWriter.LevelClass} belongs";
            return null;
        }

        problem = null;
        if (levels.TryGetValue(c.Id, out var known))
        {
            return known;
        }

        int mode;
        switch (c.GetSerializationRecord("gameMode"))
        {
            case ClassRecord e when e.TypeName.FullName == SaveFileWriter.GameModeClass:
                mode = e.GetInt32(SaveFileWriter.EnumValueMember);
                break;
            case PrimitiveTypeRecord<int> p:
                mode = p.Value;
                break;
            case var other:
                problem = $"has a level whose game mode is a {other?.TypeName.FullName ?? "null"}";
                return null;
        }

        var level = new Level(c.GetInt32("ID"), c.GetString("levelName") ?? string.Empty, c.GetInt32("levelNumber"), (GameMode)mode, c.GetBoolean("locked"))
        {
            Result = c.GetInt32("result"),
            Completed = c.GetBoolean("completed"),
        };
        levels.Add(c.Id, level);
        return level;
    }
}
