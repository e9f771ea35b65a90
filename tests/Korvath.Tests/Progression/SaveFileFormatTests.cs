/*
 * Pins the save format from two sides. For two small saves the expected bytes are composed by hand
 * with Bytes, Prologue and FullLevelClass and compared with the writer's output. Larger catalogues
 * are written, then decoded by both NrbfDecoder and SaveFileReader, and compared value by value.
 * The remaining tests look at identity: a level or name used in several places is written once and
 * comes back as one object.
 */
using System.Formats.Nrbf;
using System.Text;
using Korvath.Progression;
using Xunit;

namespace Korvath.Tests.Progression;

/// <summary>The save file's bytes: the exact record sequence, read back by the framework's own decoder and by ours.</summary>
public sealed class SaveFileFormatTests
{
    /// <summary>
    /// Slot 0 gives ID 2 and number 1. Levels are locked unless a test says otherwise.
    /// </summary>
    private static Level L(int slot, int result = 0, bool locked = true, bool completed = false) =>
        new(slot + 2, $"Classic_Level_1_{slot + 1}", slot + 1, GameMode.Classic, locked) { Result = result, Completed = completed };

    /// <summary>Bytes put together by hand from the record layout, without the writer's code.</summary>
    private sealed class Bytes
    {
        private readonly List<byte> _b = [];

        /// <summary>
        /// Takes integers so that the layouts below need no casts. A value outside 0 to 255 throws
        /// instead of wrapping to a wrong byte.
        /// </summary>
        public Bytes U8(params int[] values)
        {
            foreach (var v in values)
            {
                _b.Add(checked((byte)v));
            }

            return this;
        }

        /// <summary>
        /// Four bytes per value in the machine's own order; on a little-endian machine 1 becomes 01
        /// 00 00 00, as the format requires.
        /// </summary>
        public Bytes I32(params int[] values)
        {
            foreach (var v in values)
            {
                _b.AddRange(BitConverter.GetBytes(v));
            }

            return this;
        }

        public Bytes Str(params string[] texts)
        {
            foreach (var text in texts)
            {
                // The length prefix carries seven bits per byte, so a text of 128 characters or
                // more would need a second prefix byte, which is not produced here.
                Assert.True(text.Length < 128); // one length byte
                _b.Add((byte)text.Length);
                _b.AddRange(Encoding.ASCII.GetBytes(text));
            }

            return this;
        }

        public byte[] ToArray() => [.. _b];
    }

    private const string Library = "Korvath, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// The stretch both hand-made files share: header, library with id 2, and the root's class
    /// description. After the eight type bytes come the details in member order: two class names
    /// with their library, then 8 for an integer, 1 for a boolean and 13 for a date. It ends before
    /// the first value, so the caller continues with levels.
    /// </summary>
    private static Bytes Prologue(Bytes b) => b
        .U8(0).I32(1, -1, 1, 0)
        .U8(12).I32(2).Str(Library)
        .U8(5).I32(1).Str("SaveData").I32(8)
        .Str("levels", "lastLevel", "levelCount", "levelCompleted", "levelLoop", "rateUsDisabled", "rateUsNextShowDatetime", "noAdsPurchased")
        .U8(4, 4, 0, 0, 0, 0, 0, 0)
        .Str("Level[]").I32(2).Str("Level").I32(2).U8(8, 8, 8, 1, 13, 1).I32(2);

    /// <summary>
    /// The first level written carries the member names and types of its class. Later levels use
    /// the short record 1, which names this one's id and adds only values. The seven values must
    /// follow from the caller.
    /// </summary>
    private static Bytes FullLevelClass(Bytes b, int id) => b
        .U8(5).I32(id).Str("Level").I32(7).Str("ID", "levelName", "levelNumber", "gameMode", "result", "locked", "completed")
        .U8(0, 1, 0, 4, 0, 0, 0).U8(8, 8).Str("Enums.GameMode").I32(2).U8(8, 1, 1).I32(2);

    [Fact]
    public void TwoLevels_TheSecondToResume_AreWrittenAsTheRecordLayoutByteForByte()
    {
        var first = L(0, result: 3, locked: false, completed: true);
        var second = L(1, locked: false);
        var data = new SaveData([first, second], second, levelCount: 5, levelCompleted: 1, levelLoop: 1);

        // Ids are given in the order objects are met: root 1, library 2, array 3, then the second
        // level as 4, because lastLevel comes before the array's slots. The first level is met
        // only in slot 0 and gets 5. Bodies follow in id order, after the array.
        var b = Prologue(new Bytes())
            .U8(9).I32(3) // levels: the array, id 3
            .U8(9).I32(4) // lastLevel: the second level, id 4
            .I32(5, 1, 1).U8(0).I32(0, 0).U8(0)
            .U8(7).I32(3).U8(0).I32(1).I32(2).U8(4).Str("Level").I32(2)
            .U8(9).I32(5) // slot 0: the first level, met here, id 5
            .U8(9).I32(4); // slot 1: the second level
        // Values of the second level: ID 3, its name as string 6, number 2. The game mode is an
        // embedded value and takes the next number negated, -7. Result 0, open and not completed
        // close it.
        FullLevelClass(b, 4)
            .I32(3).U8(6).I32(6).Str("Classic_Level_1_2").I32(2)
            .U8(5).I32(-7).Str("Enums.GameMode").I32(1).Str("value__").U8(0, 8).I32(2).I32(0)
            .I32(0).U8(0, 0);
        // The first level, id 5, borrows the layout of level 4, and its game mode -9 borrows that
        // of -7. The name takes 8 in between, so strings and embedded values draw on one counter.
        b.U8(1).I32(5, 4)
            .I32(2).U8(6).I32(8).Str("Classic_Level_1_1").I32(1)
            .U8(1).I32(-9, -7).I32(0)
            .I32(3).U8(0, 1)
            .U8(11);

        Assert.Equal(b.ToArray(), SaveFileWriter.ToBytes(data));
    }

    [Fact]
    public void NoLevelToResume_IsTheNullRecord_AndTheLevelsFollowInSlotOrder()
    {
        var data = new SaveData([L(0), L(1)], null, 1, 0, 1);
        var b = Prologue(new Bytes())
            .U8(9).I32(3).U8(10)
            .I32(1, 0, 1).U8(0).I32(0, 0).U8(0)
            .U8(7).I32(3).U8(0).I32(1).I32(2).U8(4).Str("Level").I32(2)
            .U8(9).I32(4).U8(9).I32(5);
        // Without a level to resume, slot 0 is met first, so it gets id 4 and carries the full
        // class description.
        FullLevelClass(b, 4)
            .I32(2).U8(6).I32(6).Str("Classic_Level_1_1").I32(1)
            .U8(5).I32(-7).Str("Enums.GameMode").I32(1).Str("value__").U8(0, 8).I32(2).I32(0)
            .I32(0).U8(1, 0);
        b.U8(1).I32(5, 4).I32(3).U8(6).I32(8).Str("Classic_Level_1_2").I32(2).U8(1).I32(-9, -7).I32(0).I32(0).U8(1, 0).U8(11);

        Assert.Equal(b.ToArray(), SaveFileWriter.ToBytes(data));
    }

    /// <summary>Catalogues with empty slots: no gap, one gap, runs of 2 to 255 and of 256 or more.</summary>
    public static TheoryData<int, int[]> Catalogues => new()
    {
        { 0, [] },
        { 1, [] },
        { 40, [] },
        { 40, [3] },
        { 40, [0, 1, 2, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32, 33, 34, 35, 36, 37, 38, 39] },
        { 300, [.. Enumerable.Range(0, 255)] },
        { 300, [.. Enumerable.Range(1, 256), 299] },
        { 300, [.. Enumerable.Range(20, 270)] },
    };

    /// <summary>
    /// Fills the slots not listed as empty with values that vary by position. Slot 6, for example,
    /// gets ID 8, result 2, locked and completed, so a level read into the wrong slot shows up.
    /// </summary>
    private static SaveData Catalogue(int length, int[] empty, int resumeSlot)
    {
        var levels = new Level?[length];
        for (var i = 0; i < length; i++)
        {
            if (!empty.Contains(i))
            {
                levels[i] = L(i, result: i % 4, locked: i % 3 == 0, completed: i % 2 == 0);
            }
        }

        // The level to resume is the slot's own object, not a copy, which the identity check after
        // reading relies on. A catalogue of length 0 has no slot to index and gets null.
        return new SaveData(levels, length > 0 ? levels[resumeSlot] : null, 7 + length, 3, 2);
    }

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void EveryCatalogue_ReadsBackWithTheFrameworkDecoderAndOurs_TheLastLevelBeingTheArraysOwnRecord(int length, int[] empty)
    {
        // Picks the last filled slot: with 40 slots of which only 3 to 9 are filled, that is 9.
        // For length 0 it yields 0, which is not used as an index.
        var resumeSlot = Enumerable.Range(0, length).LastOrDefault(i => !empty.Contains(i));
        var data = Catalogue(length, empty, resumeSlot);
        var bytes = SaveFileWriter.ToBytes(data);

        // The framework's decoder: class names, member names and values.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal("SaveData", root.TypeName.FullName);
        Assert.Equal("Korvath, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", root.TypeName.AssemblyName!.FullName);
        Assert.Equal(["levels", "lastLevel", "levelCount", "levelCompleted", "levelLoop", "rateUsDisabled", "rateUsNextShowDatetime", "noAdsPurchased"], root.MemberNames);
        Assert.Equal(7 + length, root.GetInt32("levelCount"));
        Assert.Equal(3, root.GetInt32("levelCompleted"));
        Assert.Equal(2, root.GetInt32("levelLoop"));
        // The catalogue supplies no value for this flag, the date or the other flag, yet the file
        // carries them: false, the zero date and false.
        Assert.False(root.GetBoolean("rateUsDisabled"));
        Assert.Equal(DateTime.MinValue.Ticks, root.GetDateTime("rateUsNextShowDatetime").Ticks);
        Assert.False(root.GetBoolean("noAdsPurchased"));
        var array = (SZArrayRecord<SerializationRecord>)root.GetArrayRecord("levels")!;
        Assert.Equal("Level[]", array.TypeName.FullName);
        // The decoder expands runs of nulls, so the array has its full length and can be compared
        // slot by slot.
        var items = array.GetArray();
        Assert.Equal(length, items.Length);
        for (var i = 0; i < length; i++)
        {
            var expected = data.Levels[i];
            if (expected is null)
            {
                Assert.Null(items[i]);
                continue;
            }

            var level = (ClassRecord)items[i]!;
            Assert.Equal("Level", level.TypeName.FullName);
            Assert.Equal(["ID", "levelName", "levelNumber", "gameMode", "result", "locked", "completed"], level.MemberNames);
            Assert.Equal(expected.Id, level.GetInt32("ID"));
            Assert.Equal(expected.LevelName, level.GetString("levelName"));
            Assert.Equal(expected.LevelNumber, level.GetInt32("levelNumber"));
            // An enum is stored as a small class with the single member value__. The catalogue
            // holds only Classic levels, which are written as 0.
            var mode = level.GetClassRecord("gameMode")!;
            Assert.Equal("Enums.GameMode", mode.TypeName.FullName);
            Assert.Equal(0, mode.GetInt32("value__"));
            Assert.Equal(expected.Result, level.GetInt32("result"));
            Assert.Equal(expected.Locked, level.GetBoolean("locked"));
            Assert.Equal(expected.Completed, level.GetBoolean("completed"));
        }

        // Ours: the same values, and the level to resume is the very record of its slot.
        var read = SaveFileReader.Read(bytes, out var problem);
        Assert.Null(problem);
        Assert.NotNull(read);
        Assert.Equal((data.LevelCount, data.LevelCompleted, data.LevelLoop), (read.LevelCount, read.LevelCompleted, read.LevelLoop));
        Assert.Equal(data.Levels.Select(Describe), read.Levels.Select(Describe));
        if (length > 0)
        {
            // Identity matters, not just equal values: a change to the level to resume must also
            // be seen in the catalogue.
            Assert.Same(read.Levels[resumeSlot], read.LastLevel);
        }
        else
        {
            Assert.Null(read.LastLevel);
        }
    }

    /// <summary>
    /// Turns a level into text so that two lists compare by value. An empty slot becomes "-", so a
    /// gap in the wrong place fails too.
    /// </summary>
    private static string Describe(Level? l) => l is null ? "-" : $"{l.Id} {l.LevelName} {l.LevelNumber} {l.GameMode} {l.Result} {l.Locked} {l.Completed}";

    [Fact]
    public void ALastLevelOutsideTheCatalogue_IsARecordOfItsOwn_ReadBackApart()
    {
        var levels = new Level?[] { L(0), L(1) };
        // This object is in no slot, so the writer cannot refer to an array entry and has to give
        // it a full record.
        var renamed = new Level(9, "Classic_Level_7_7", 8, GameMode.Classic, locked: false) { Result = 2, Completed = true };
        var bytes = SaveFileWriter.ToBytes(new SaveData(levels, renamed, 1, 1, 1));

        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal("Classic_Level_7_7", root.GetClassRecord("lastLevel")!.GetString("levelName"));

        var read = SaveFileReader.Read(bytes, out _)!;
        Assert.Equal("9 Classic_Level_7_7 8 Classic 2 False True", Describe(read.LastLevel));
        Assert.DoesNotContain(read.LastLevel, read.Levels);
        Assert.Equal(levels.Select(Describe), read.Levels.Select(Describe));
    }

    [Fact]
    public void OneLevelInTwoSlots_AndOneNameObjectInTwoLevels_AreWrittenOnceAndReferenced()
    {
        var shared = L(0);
        // Both levels hold this one string object, which lets the writer store the text once and
        // refer to it the second time.
        var name = "Classic_Level_1_9";
        var a = new Level(3, name, 2, GameMode.Classic, true);
        var b = new Level(4, name, 3, GameMode.Classic, true);
        var bytes = SaveFileWriter.ToBytes(new SaveData([shared, a, shared, b], shared, 0, 0, 1));

        Assert.Equal(1, Occurrences(bytes, Encoding.ASCII.GetBytes(name)));
        var read = SaveFileReader.Read(bytes, out _)!;
        // Slots 0 and 2 and the level to resume were one object when written, and must be one
        // object again after reading.
        Assert.Same(read.Levels[0], read.Levels[2]);
        Assert.Same(read.Levels[0], read.LastLevel);
        Assert.Equal(name, read.Levels[3]!.LevelName);
    }

    /// <summary>
    /// Tries every start position, so overlapping matches count as well: "aa" is found twice in
    /// "aaa". A needle longer than the haystack gives 0, as the loop does not start.
    /// </summary>
    private static int Occurrences(byte[] haystack, byte[] needle)
    {
        var count = 0;
        for (var i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle))
            {
                count++;
            }
        }

        return count;
    }
}
