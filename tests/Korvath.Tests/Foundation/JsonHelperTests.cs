/*
 * Exercises JsonHelper in both directions: objects saved to and read back from base64 files in the
 * host's data folder, and packaged JSON resources read as text and then parsed. Sample builds a
 * fully populated Progress, and AssertSame compares a copy that was read back with it. Failures
 * must surface as a default value or an untouched file plus a log entry, not as an exception, so
 * the failing cases count the entries and also pass the expected error texts to ExpectError.
 */
using System.Text;
using Korvath.Foundation;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Foundation;

public class JsonHelperTests
{
    /// <summary>
    /// Mixes public fields, a property, a list and a nested object, so the round trip fails if the
    /// serializer covers only fields or only properties.
    /// </summary>
    public sealed class Progress
    {
        public string name = string.Empty;
        public int level;
        public float volume;
        public List<int> stars = [];
        public Inner? inner;

        public int Coins { get; set; }
    }

    public sealed class Inner
    {
        public bool unlocked;
        public string[] skins = [];
    }

    /// <summary>
    /// The accented letter and the quotes in the name put both the UTF-8 encoding and the JSON
    /// escaping to the test. Each call builds a new, equal object, so the saved one and the
    /// expected one can come from separate calls.
    /// </summary>
    private static Progress Sample() => new()
    {
        name = "Hëro \"one\"",
        level = 12,
        volume = 0.35f,
        stars = [3, 2, 0],
        inner = new Inner { unlocked = true, skins = ["red", "blue"] },
        Coins = 1500,
    };

    /// <summary>
    /// Progress defines no value equality, so Assert.Equal on two instances would compare
    /// references; hence the check member by member. A member added to Progress stays unchecked
    /// until it is listed here, and the expected object must have a non-null inner.
    /// </summary>
    private static void AssertSame(Progress expected, Progress? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal(expected.name, actual.name);
        Assert.Equal(expected.level, actual.level);
        Assert.Equal(expected.volume, actual.volume);
        Assert.Equal(expected.stars, actual.stars);
        Assert.Equal(expected.inner!.unlocked, actual.inner!.unlocked);
        Assert.Equal(expected.inner.skins, actual.inner.skins);
        Assert.Equal(expected.Coins, actual.Coins);
    }

    [Fact]
    public void SaveDataThenImportData_RoundTripsFieldsAndReplacesOldFile()
    {
        using var host = new TestHost();
        var path = Path.Combine(host.DataFolder, "progress.data");
        const string older = "an older, longer file that must be replaced completely......................";
        File.WriteAllText(path, older);
        // Opened before the save and left unread until after it. The handle shares delete access
        // because Windows would otherwise refuse to replace the file while it is open.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));

        JsonHelper.SaveData(path, Sample());

        // Written aside and moved over the old file, so the old file is never opened for writing: a crash while
        // saving leaves the old file or the new one, and a reader of the old file still reads it whole.
        Assert.Equal(older, reader.ReadToEnd());
        AssertSame(Sample(), JsonHelper.ImportData<Progress>(path));
        var stored = File.ReadAllText(path);
        Assert.Matches("^[A-Za-z0-9+/]+={0,2}$", stored); // padded base64, no line breaks
        Assert.Equal(0, stored.Length % 4);
        Assert.Contains("\"level\":12", Encoding.UTF8.GetString(Convert.FromBase64String(stored)));
        // Only the target is left, so the file written aside was moved into place and not copied.
        Assert.Equal(["progress.data"], Directory.GetFiles(host.DataFolder).Select(Path.GetFileName));
        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [InlineData("%%% not base64 %%%")]
    [InlineData("eyJsZXZlbCI6")]     // base64 of a cut-off JSON text
    [InlineData("eyJsZXZlbCI6IngifQ==")] // {"level":"x"}: JSON, but not of this type
    [InlineData("//79")]             // bytes that are not UTF-8
    [InlineData("eyJuYW1lIjoi/yIsImxldmVsIjozfQ==")] // {"name":"<0xFF>","level":3}: a byte that is not UTF-8 inside a string
    [InlineData("")]
    public void ImportData_DamagedFile_GivesDefaultAndLogsError(string content)
    {
        using var host = new TestHost();
        var path = Path.Combine(host.DataFolder, "damaged.data");
        File.WriteAllText(path, content);

        Assert.Null(JsonHelper.ImportData<Progress>(path));
        // An int has no null, so its default is 0. This second read of the same file also accounts
        // for the second of the two errors counted next, each naming its own target type.
        Assert.Equal(0, JsonHelper.ImportData<int>(path));
        Assert.Equal(2, host.Log.Errors.Count(e => e.Contains("damaged.data")));
        host.ExpectError("[JsonHelper] Data file '" + path + "' couldn't be read as Progress: ");
        host.ExpectError("[JsonHelper] Data file '" + path + "' couldn't be read as Int32: ");
    }

    [Fact]
    public void ImportData_MissingFile_GivesDefaultAndLogsError()
    {
        using var host = new TestHost();

        Assert.Null(JsonHelper.ImportData<Progress>(Path.Combine(host.DataFolder, "nothing.data")));
        Assert.Contains("nothing.data", Assert.Single(host.Log.Errors));
        host.ExpectError("nothing.data' couldn't be read as Progress: ");
    }

    [Fact]
    public void SaveData_Failing_LogsErrorAndLeavesExistingFileAlone()
    {
        using var host = new TestHost();
        var path = Path.Combine(host.DataFolder, "keep.data");
        JsonHelper.SaveData(path, Sample());
        var before = File.ReadAllText(path);
        // A dictionary that contains itself can't be expressed as JSON, so this save fails at
        // serialization and the good file at the same path must keep its content.
        var cyclic = new Dictionary<string, object>();
        cyclic["self"] = cyclic;

        JsonHelper.SaveData(path, cyclic);
        // SaveData does not create a missing parent folder; it logs an error and returns.
        JsonHelper.SaveData(Path.Combine(host.DataFolder, "no-such-folder", "x.data"), Sample());
        var folder = Directory.CreateDirectory(Path.Combine(host.DataFolder, "folder.data")).FullName;
        JsonHelper.SaveData(folder, Sample()); // written aside, then cannot be moved over a folder

        Assert.Equal(before, File.ReadAllText(path));
        Assert.Equal(3, host.Log.Errors.Count());
        host.ExpectError("folder.data' couldn't be written: ");
        host.ExpectError("keep.data' couldn't be written as JSON: ");
        host.ExpectError("x.data' couldn't be written: ");
        // GetFiles skips folders, so folder.data is not listed. A file left in the data folder by
        // one of the failed saves would show up here.
        Assert.Equal(["keep.data"], Directory.GetFiles(host.DataFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void ImportJson_ReadsPackagedTextPlainOrBase64()
    {
        using var host = new TestHost();
        const string json = "{ \"name\": \"Äsa\", \"level\": 3 }";

        // Both resources hold the same text, one plain and one as base64; the flag tells
        // ImportJson whether to decode before returning it.
        Assert.Equal(json, JsonHelper.ImportJson("data/config", false));
        Assert.Equal(json, JsonHelper.ImportJson("data/secret", true));
        var read = JsonHelper.ImportJsonObjest<Progress>(JsonHelper.ImportJson("data/secret", true)!);
        Assert.Equal("Äsa", read!.name);
        Assert.Equal(3, read.level);
        Assert.Empty(host.Log.Warnings);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void ImportJson_MissingOrNotBase64_IsNullAndLogged()
    {
        using var host = new TestHost();

        // An absent resource logs a warning, while one that exists but can't be decoded logs an
        // error, hence one of each below.
        Assert.Null(JsonHelper.ImportJson("data/absent", false));
        Assert.Null(JsonHelper.ImportJson("data/broken", true));
        Assert.Single(host.Log.Warnings);
        Assert.Single(host.Log.Errors);
        host.ExpectError("[JsonHelper] Resource 'data/broken' is not base64 text of UTF-8: ");
    }

    /// <summary>
    /// "[1, 2]" is well-formed JSON, yet an array can't become a Progress, so a mismatch of shape
    /// ends the same way as broken text: null and one error.
    /// </summary>
    [Theory]
    [InlineData("{ \"level\": ")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void ImportJsonObjest_BadText_GivesDefaultAndLogsError(string text)
    {
        using var host = new TestHost();

        Assert.Null(JsonHelper.ImportJsonObjest<Progress>(text));
        Assert.Single(host.Log.Errors);
        host.ExpectError("[JsonHelper] Text couldn't be read as Progress: ");
    }
}
