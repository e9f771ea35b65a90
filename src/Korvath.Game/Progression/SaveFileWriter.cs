/*
 * Serialises the player's progress to bytes in one forward pass. ToBytes wraps Write in a memory
 * stream; Write emits the root record and the level array itself and leaves the level records to a
 * State made for that call. State holds the id counter, the ids already given and a queue of
 * levels: a reference gives a new level its id and its place in the queue, and the queue is then
 * turned into records. Types are declared ahead of values, so names, type codes and values must
 * keep one member order.
 */
using System.Text;

namespace Korvath.Progression;

/// <summary>
/// Writes <see cref="SaveData"/> as the binary remoting stream the save file has always used: a header, the game's
/// library, the root record with full member types, the level array (runs of empty slots folded), the level records
/// (the level to resume first, then the others in slot order; one shared class description), their name strings and
/// inline game-mode values, and the end record. Object ids are handed out in the order the writer meets each object,
/// negative for the inline game-mode values. Any thread; no shared state.
/// </summary>
public static class SaveFileWriter
{
    public const string LibraryName = "Korvath, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string SaveDataClass = "SaveData";
    public const string LevelClass = "Level";
    public const string LevelArrayClass = "Level[]";
    public const string GameModeClass = "Enums.GameMode";
    public const string EnumValueMember = "value__";

    /// <summary>
    /// Fixed, because the header and the class descriptions name these two ids; State.NextId starts
    /// just above them.
    /// </summary>
    internal const int RootId = 1;
    internal const int LibraryId = 2;

    /// <summary>
    /// Matched by position with the type codes and the values in Write: two classes, three int32,
    /// then boolean, date-time, boolean. Adding or moving a name means changing all three.
    /// </summary>
    internal static readonly string[] SaveDataMembers =
        ["levels", "lastLevel", "levelCount", "levelCompleted", "levelLoop", "rateUsDisabled", "rateUsNextShowDatetime", "noAdsPurchased"];

    /// <summary>
    /// The type codes and values in WriteLevel follow this order.
    /// </summary>
    internal static readonly string[] LevelMembers = ["ID", "levelName", "levelNumber", "gameMode", "result", "locked", "completed"];

    // Record types of the format.
    private const byte SerializedStreamHeader = 0;
    /// <summary>
    /// Borrows the description of an earlier record of the same class, so just two ids come before
    /// the values.
    /// </summary>
    private const byte ClassWithId = 1;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ObjectNullMultiple256 = 13;
    private const byte ObjectNullMultiple = 14;

    // Binary and primitive type codes.
    private const byte TypePrimitive = 0;
    private const byte TypeString = 1;
    private const byte TypeClass = 4;
    private const byte PrimitiveBoolean = 1;
    private const byte PrimitiveDateTime = 13;
    private const byte PrimitiveInt32 = 8;

    /// <summary>The whole stream for <paramref name="data"/>.</summary>
    public static byte[] ToBytes(SaveData data)
    {
        // The capacity is an estimate, 1,664 bytes for ten slots; the stream grows if the names
        // need more.
        using var stream = new MemoryStream(1024 + 64 * (data.Levels?.Length ?? 0));
        Write(data, stream);
        return stream.ToArray();
    }

    /// <summary>Writes the stream for <paramref name="data"/> to <paramref name="output"/> (left open).</summary>
    public static void Write(SaveData data, Stream output)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(output);
        using var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
        var state = new State(w);

        // Write picks its width from the argument's static type: a byte constant takes one byte,
        // an int four. Changing the type of a constant would shift everything after it.
        w.Write(SerializedStreamHeader);
        w.Write(RootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);

        w.Write(BinaryLibrary);
        w.Write(LibraryId);
        w.Write(LibraryName);

        w.Write(ClassWithMembersAndTypes);
        w.Write(RootId);
        w.Write(SaveDataClass);
        WriteNames(w, SaveDataMembers);
        w.Write(TypeClass);
        w.Write(TypeClass);
        for (var i = 0; i < 6; i++)
        {
            w.Write(TypePrimitive);
        }

        // Details for the type codes above, in the same order: a class gives its name and library
        // id, a primitive its own code. The last library id belongs to SaveData itself.
        w.Write(LevelArrayClass);
        w.Write(LibraryId);
        w.Write(LevelClass);
        w.Write(LibraryId);
        w.Write(PrimitiveInt32);
        w.Write(PrimitiveInt32);
        w.Write(PrimitiveInt32);
        w.Write(PrimitiveBoolean);
        w.Write(PrimitiveDateTime);
        w.Write(PrimitiveBoolean);
        w.Write(LibraryId);

        var levels = data.Levels;
        var arrayId = 0;
        if (levels is null)
        {
            w.Write(ObjectNull);
        }
        else
        {
            // The id is taken before the array's record exists; the root holds a forward
            // reference, and the record further down must carry the same id.
            arrayId = state.NextId++;
            w.Write(MemberReference);
            w.Write(arrayId);
        }

        // Comes before the array loop, so this level heads the queue and its record carries the
        // class description. If the array holds the same object, its slot reuses this id.
        state.WriteLevelReference(data.LastLevel);
        w.Write(data.LevelCount);
        w.Write(data.LevelCompleted);
        w.Write(data.LevelLoop);
        // A constant that fills the rateUsDisabled position; the values have no names beside them,
        // so none may be left out.
        w.Write(false);
        w.Write(0L); // the rate-us date: the zero date-time, as the game has always stored it
        w.Write(false);

        if (levels is not null)
        {
            w.Write(BinaryArray);
            w.Write(arrayId);
            w.Write((byte)0); // single-dimensional
            w.Write(1);
            w.Write(levels.Length);
            w.Write(TypeClass);
            w.Write(LevelClass);
            w.Write(LibraryId);
            // Counts empty slots not yet written. Slots null, null, A, null become a run of two, a
            // reference to A and a single null, which still add up to the declared length of four.
            var nulls = 0;
            foreach (var level in levels)
            {
                if (level is null)
                {
                    nulls++;
                    continue;
                }

                WriteNulls(w, nulls);
                nulls = 0;
                state.WriteLevelReference(level);
            }

            // Empty slots at the end have no level after them to trigger the write.
            WriteNulls(w, nulls);
        }

        // The queue grows only while array items are written, so every level is met by now.
        foreach (var level in state.Queue)
        {
            // Must not queue another level: adding to the list during this loop would throw.
            state.WriteLevel(level);
        }

        w.Write(MessageEnd);
    }

    private static void WriteNames(BinaryWriter w, string[] names)
    {
        w.Write(names.Length);
        foreach (var name in names)
        {
            w.Write(name);
        }
    }

    private static void WriteNulls(BinaryWriter w, int count)
    {
        switch (count)
        {
            case 0:
                return;
            case 1:
                w.Write(ObjectNull);
                return;
            // The count has to fit in one byte, so 255 is the largest run here and 256 takes the
            // four-byte form.
            case < 256:
                w.Write(ObjectNullMultiple256);
                w.Write((byte)count);
                return;
            default:
                w.Write(ObjectNullMultiple);
                w.Write(count);
                return;
        }
    }

    private sealed class State(BinaryWriter w)
    {
        /// <summary>
        /// Levels and strings share one id space and are compared by identity: two equal names held
        /// in separate string objects get two records.
        /// </summary>
        private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Zero means no description written yet; real ids start at 3, and game-mode ids are
        /// negative.
        /// </summary>
        private int _levelMetadataId;
        private int _gameModeMetadataId;

        public int NextId = 3;

        public List<Level> Queue { get; } = [];

        /// <summary>A reference to a level (its id given now if new, its record queued), or the null record.</summary>
        public void WriteLevelReference(Level? level)
        {
            if (level is null)
            {
                w.Write(ObjectNull);
                return;
            }

            if (!_ids.TryGetValue(level, out var id))
            {
                id = NextId++;
                _ids.Add(level, id);
                Queue.Add(level);
            }

            w.Write(MemberReference);
            w.Write(id);
        }

        public void WriteLevel(Level level)
        {
            // Throws if the level was never passed to WriteLevelReference.
            var id = _ids[level];
            if (_levelMetadataId == 0)
            {
                _levelMetadataId = id;
                w.Write(ClassWithMembersAndTypes);
                w.Write(id);
                w.Write(LevelClass);
                WriteNames(w, LevelMembers);
                w.Write(TypePrimitive);
                w.Write(TypeString);
                w.Write(TypePrimitive);
                w.Write(TypeClass);
                w.Write(TypePrimitive);
                w.Write(TypePrimitive);
                w.Write(TypePrimitive);
                // The string member has no entry here, since its type code needs no detail.
                w.Write(PrimitiveInt32);
                w.Write(PrimitiveInt32);
                w.Write(GameModeClass);
                w.Write(LibraryId);
                w.Write(PrimitiveInt32);
                w.Write(PrimitiveBoolean);
                w.Write(PrimitiveBoolean);
                w.Write(LibraryId);
            }
            else
            {
                w.Write(ClassWithId);
                w.Write(id);
                w.Write(_levelMetadataId);
            }

            w.Write(level.Id);
            WriteString(level.LevelName);
            w.Write(level.LevelNumber);
            WriteGameMode((int)level.GameMode);
            w.Write(level.Result);
            w.Write(level.Locked);
            w.Write(level.Completed);
        }

        private void WriteString(string? text)
        {
            if (text is null)
            {
                w.Write(ObjectNull);
                return;
            }

            // A name object met before is written as a reference to its first record.
            if (_ids.TryGetValue(text, out var id))
            {
                w.Write(MemberReference);
                w.Write(id);
                return;
            }

            id = NextId++;
            _ids.Add(text, id);
            w.Write(BinaryObjectString);
            w.Write(id);
            w.Write(text);
        }

        private void WriteGameMode(int value)
        {
            // Negated after taking the shared counter, so the number is used up too. With levels A
            // and B, A resumed, and separate names: array 3, A 4, B 5, A's name 6, its mode -7,
            // B's name 8, its mode -9.
            var id = -NextId++;
            if (_gameModeMetadataId == 0)
            {
                _gameModeMetadataId = id;
                w.Write(ClassWithMembersAndTypes);
                w.Write(id);
                w.Write(GameModeClass);
                w.Write(1);
                w.Write(EnumValueMember);
                w.Write(TypePrimitive);
                w.Write(PrimitiveInt32);
                w.Write(LibraryId);
            }
            else
            {
                w.Write(ClassWithId);
                w.Write(id);
                w.Write(_gameModeMetadataId);
            }

            w.Write(value);
        }
    }
}
