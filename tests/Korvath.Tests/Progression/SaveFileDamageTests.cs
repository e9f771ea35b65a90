/*
 * Feeds broken save files to SaveFileReader directly and, through SaveSystem, to the disk with its
 * main file and backup. The direct tests use byte arrays, either cut or extended from a valid save
 * or assembled record by record with Stream and RootHeader, and expect null with a reason. The
 * disk tests save progress with different level counts, so the count that comes back tells which
 * file was loaded. They also follow what a later save, a deletion or a failed write does to the
 * backup.
 */
using System.Text;
using Korvath.Foundation;
using Korvath.Progression;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Progression;

/// <summary>
/// Damaged and hostile save files: loading gives nothing or the backup with one warning naming the file, never throws,
/// stays within a small allocation, and never lets the damaged file take the good backup's place.
/// </summary>
public sealed class SaveFileDamageTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Slot 0 gives ID 2, name Classic_Level_1_1, number 1 and an open level; higher slots are
    /// locked.
    /// </summary>
    private static Level L(int slot) => new(slot + 2, $"Classic_Level_1_{slot + 1}", slot + 1, GameMode.Classic, slot > 0);

    /// <summary>
    /// Saves made here differ only in the level count, which serves as their mark in the tests
    /// below.
    /// </summary>
    private static SaveData Progress(int levelCount) => new([L(0), L(1), L(2)], null, levelCount, 0, 1);

    /// <summary>
    /// The level to resume is the object in slot 1, so the valid bytes also contain a reference to
    /// a shared record.
    /// </summary>
    private static byte[] Valid(int levelCount = 4)
    {
        var levels = new Level?[] { L(0), L(1), L(2) };
        return SaveFileWriter.ToBytes(new SaveData(levels, levels[1], levelCount, 0, 1));
    }

    // Hand-made streams: a header, the library, then whatever follows.
    private static byte[] Stream(Action<BinaryWriter> body)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write((byte)0);
        w.Write(1);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
        w.Write((byte)12);
        w.Write(2);
        w.Write(SaveFileWriter.LibraryName);
        body(w);
        w.Write((byte)11);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the root's class description and stops before its values. The caller must go on with
    /// levels, lastLevel and then the three counts as plain integers, in that order.
    /// </summary>
    private static void RootHeader(BinaryWriter w, string className, byte levelsType = 4, string levelsClass = "Level[]")
    {
        w.Write((byte)5);
        w.Write(1);
        w.Write(className);
        w.Write(5);
        foreach (var m in new[] { "levels", "lastLevel", "levelCount", "levelCompleted", "levelLoop" })
        {
            w.Write(m);
        }

        // The format wants one type byte per member first, and only then the details those types
        // call for, in member order.
        w.Write(levelsType);
        w.Write((byte)4);
        w.Write((byte)0);
        w.Write((byte)0);
        w.Write((byte)0);
        // Type 4, a class, is followed by its name and library id. Type 2, a plain object, has no
        // details, and writing them would shift everything after.
        if (levelsType == 4)
        {
            w.Write(levelsClass);
            w.Write(2);
        }

        w.Write("Level");
        w.Write(2);
        w.Write((byte)8);
        w.Write((byte)8);
        w.Write((byte)8);
        w.Write(2);
    }

    /// <summary>
    /// Each row pairs a label for the failure message with the bytes to read. The "random" bytes
    /// follow a formula, starting 11, 48, 85, so they are the same in every run. The last two rows
    /// begin with a complete valid save, so only the excess behind it can be the reason for
    /// refusal.
    /// </summary>
    public static TheoryData<string, byte[]> Hostile => new()
    {
        { "empty", [] },
        { "another format", Encoding.UTF8.GetBytes("{ \"levels\": [] }") },
        { "random bytes", [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11))] },
        { "a root of another class", Stream(w => { RootHeader(w, "Inventory"); w.Write((byte)10); w.Write((byte)10); w.Write(1); w.Write(2); w.Write(3); }) },
        {
            "a huge array of nulls",
            Stream(w =>
            {
                RootHeader(w, "SaveData");
                w.Write((byte)9); w.Write(3); w.Write((byte)10); w.Write(1); w.Write(2); w.Write(3);
                // The array record claims int.MaxValue slots, and the next line fills them with a
                // single null run. A few bytes thus stand for over two billion entries, which a
                // reader that allocates by the declared length would try to reserve.
                w.Write((byte)7); w.Write(3); w.Write((byte)0); w.Write(1); w.Write(int.MaxValue); w.Write((byte)4); w.Write("Level"); w.Write(2);
                w.Write((byte)14); w.Write(int.MaxValue);
            })
        },
        {
            "more level slots than any catalogue",
            Stream(w =>
            {
                RootHeader(w, "SaveData");
                w.Write((byte)9); w.Write(3); w.Write((byte)10); w.Write(1); w.Write(2); w.Write(3);
                // One slot above the limit, and the null run matches the declared length, so the
                // limit is the only thing this array breaks.
                w.Write((byte)7); w.Write(3); w.Write((byte)0); w.Write(1); w.Write(SaveFileReader.MaxLevels + 1); w.Write((byte)4); w.Write("Level"); w.Write(2);
                w.Write((byte)14); w.Write(SaveFileReader.MaxLevels + 1);
            })
        },
        {
            "a cycle: the level to resume is the root",
            Stream(w => { RootHeader(w, "SaveData"); w.Write((byte)10); w.Write((byte)9); w.Write(1); w.Write(1); w.Write(2); w.Write(3); })
        },
        {
            "a member of the wrong type",
            Stream(w =>
            {
                w.Write((byte)5); w.Write(1); w.Write("SaveData"); w.Write(3);
                w.Write("levels"); w.Write("lastLevel"); w.Write("levelCount");
                // The third type byte declares levelCount as a string, and the value that follows
                // is the text "five". The stream is consistent in itself; it only disagrees with
                // the type a save needs.
                w.Write((byte)4); w.Write((byte)4); w.Write((byte)1);
                w.Write("Level[]"); w.Write(2); w.Write("Level"); w.Write(2); w.Write(2);
                w.Write((byte)10); w.Write((byte)10); w.Write((byte)6); w.Write(3); w.Write("five");
            })
        },
        {
            "deeply nested arrays",
            Stream(w =>
            {
                // Declaring levels as a plain object lets an object array stand there without
                // contradicting the header.
                RootHeader(w, "SaveData", levelsType: 2, levelsClass: "");
                w.Write((byte)9); w.Write(3); w.Write((byte)10); w.Write(1); w.Write(2); w.Write(3);
                // Each array takes 9 bytes, so 20,000 of them make a file of only about 180 KB. A
                // reader that calls itself for every level could exhaust the stack, which would
                // end the whole test process.
                for (var depth = 0; depth < 20_000; depth++)
                {
                    w.Write((byte)16); w.Write(3 + depth); w.Write(1); // an array of one object, holding the next
                }

                // The innermost array still needs its one element; a null closes the chain.
                w.Write((byte)10);
            })
        },
        { "too large", [.. Valid(), .. new byte[SaveFileReader.MaxFileBytes]] },
        { "bytes after the end", [.. Valid(), 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void AHostileFile_ReadsAsNothing_WithAReason_WithinASmallAllocation(string what, byte[] bytes)
    {
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        // Only the read stands between the two samples.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var read = SaveFileReader.Read(bytes, out var problem);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(read);
        Assert.False(string.IsNullOrEmpty(problem), what);
        // 16L << 20 is 16,777,216 bytes, or 16 MiB.
        Assert.True(allocated < 16L << 20, $"{what}: {allocated} bytes allocated");
    }

    [Fact]
    public void EveryTruncationOfAValidFile_ReadsAsNothing()
    {
        var bytes = Valid();
        // The longest cut drops just the final byte, the end record. The check after the loop
        // proves the uncut bytes are good, so the nulls come from the cutting.
        for (var length = 0; length < bytes.Length; length++)
        {
            Assert.Null(SaveFileReader.Read(bytes[..length], out var problem));
            Assert.NotNull(problem);
        }

        Assert.NotNull(SaveFileReader.Read(bytes, out _));
    }

    [Fact]
    public void ADamagedFile_WithAGoodBackup_LoadsTheBackup_OneWarningNamingTheFile_AndTheBackupSurvivesTheNextSave()
    {
        SaveSystem.Of(_t.Engine).Save(Progress(1));
        SaveSystem.Of(_t.Engine).Save(Progress(2)); // save.data holds 2, its backup 1
        var backup = File.ReadAllBytes(SaveSystem.Of(_t.Engine).BackupPath);
        // The stream header takes 17 bytes and the library record follows, so a cut at 40 ends
        // inside the library's name, before any progress is stored.
        File.WriteAllBytes(SaveSystem.Of(_t.Engine).SavePath, File.ReadAllBytes(SaveSystem.Of(_t.Engine).SavePath)[..40]);

        var loaded = SaveSystem.Of(_t.Engine).LoadData();

        Assert.Equal(1, loaded?.LevelCount);
        var warning = Assert.Single(_t.Log.Warnings);
        Assert.Contains(SaveSystem.Of(_t.Engine).SavePath, warning, StringComparison.Ordinal);
        Assert.Contains("backup", warning, StringComparison.Ordinal);

        // The next save replaces the damaged file; the backup stays the good one it was.
        SaveSystem.Of(_t.Engine).Save(Progress(3));
        Assert.Equal(backup, File.ReadAllBytes(SaveSystem.Of(_t.Engine).BackupPath));
        Assert.Equal(3, SaveSystem.Of(_t.Engine).LoadData()?.LevelCount);
        // The main file is sound again after the third save, so the fourth moves it to the backup
        // as usual: the backup goes from 1 straight to 3.
        SaveSystem.Of(_t.Engine).Save(Progress(4));
        Assert.Equal(3, SaveFileReader.Read(File.ReadAllBytes(SaveSystem.Of(_t.Engine).BackupPath), out _)?.LevelCount);
    }

    [Fact]
    public void ADamagedFileWithoutBackup_LoadsNothing_WithOneWarning_AndAMissingOneWithItsBackup_LoadsTheBackup()
    {
        File.WriteAllText(SaveSystem.Of(_t.Engine).SavePath, "not a save");
        Assert.Null(SaveSystem.Of(_t.Engine).LoadData());
        var warning = Assert.Single(_t.Log.Warnings);
        Assert.Contains($"Save file {SaveSystem.Of(_t.Engine).SavePath} is not a save stream", warning, StringComparison.Ordinal);

        File.Delete(SaveSystem.Of(_t.Engine).SavePath);
        // With the main file gone, 9 can only come from the backup.
        File.WriteAllBytes(SaveSystem.Of(_t.Engine).BackupPath, Valid(levelCount: 9));
        Assert.Equal(9, SaveSystem.Of(_t.Engine).LoadData()?.LevelCount);
        Assert.Contains("its backup", _t.Log.Warnings.Last(), StringComparison.Ordinal);
        Assert.Empty(_t.Log.Errors);
    }

    [Fact]
    public void NoFile_WarnsAsAlways_AndDeleteSave_RemovesTheBackupToo()
    {
        Assert.Null(SaveSystem.Of(_t.Engine).LoadData());
        Assert.Equal($"Save file not found in {SaveSystem.Of(_t.Engine).SavePath}! Created a new save file", Assert.Single(_t.Log.Warnings));

        SaveSystem.Of(_t.Engine).Save(Progress(1));
        // The second save is what creates a backup, so that the deletion has two files to remove.
        SaveSystem.Of(_t.Engine).Save(Progress(2));
        SaveSystem.Of(_t.Engine).DeleteSave();
        Assert.False(File.Exists(SaveSystem.Of(_t.Engine).SavePath));
        Assert.False(File.Exists(SaveSystem.Of(_t.Engine).BackupPath));
        Assert.Equal([SaveSystem.Of(_t.Engine).SavePath, "Save file has been deleted"], _t.Log.Infos.TakeLast(2));

        SaveSystem.Of(_t.Engine).DeleteSave(); // nothing there: both lines again, nothing else
        Assert.Equal([SaveSystem.Of(_t.Engine).SavePath, "Save file has been deleted"], _t.Log.Infos.TakeLast(2));
        Assert.Null(SaveSystem.Of(_t.Engine).LoadData());
    }

    [Fact]
    public void AWriteThatFails_IsLoggedOnce_AndLeavesTheFileAndItsBackupAsTheyWere()
    {
        SaveSystem.Of(_t.Engine).Save(Progress(1));
        SaveSystem.Of(_t.Engine).Save(Progress(2));
        var main = File.ReadAllBytes(SaveSystem.Of(_t.Engine).SavePath);
        var backup = File.ReadAllBytes(SaveSystem.Of(_t.Engine).BackupPath);
        // A folder where the temporary file goes: the write cannot even start.
        Directory.CreateDirectory(SaveSystem.Of(_t.Engine).SavePath + SafeFile.TempSuffix);
        _t.ExpectError("Save file could not be written to");

        // The call returns normally although nothing was written; the log is the only sign of the
        // failure.
        SaveSystem.Of(_t.Engine).Save(Progress(3));

        Assert.Single(_t.Log.Errors);
        Assert.Equal(main, File.ReadAllBytes(SaveSystem.Of(_t.Engine).SavePath));
        // The backup must still hold progress 1. Had the main file been moved to it before the new
        // bytes were safely written, it would hold 2.
        Assert.Equal(backup, File.ReadAllBytes(SaveSystem.Of(_t.Engine).BackupPath));
    }
}
