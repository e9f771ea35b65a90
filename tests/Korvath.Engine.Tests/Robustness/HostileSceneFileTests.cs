/*
 * Feeds raw bytes to the scene loader as scenes/H.json and checks for one of two outcomes. Each
 * row of Cases holds a label, the bytes of the file and either the expected start of the error or
 * null for a file that must load. The theory loads a plain Start scene, then H, steps five frames
 * and reads the log and the active scene. A refused file must leave Start active; an accepted one
 * must make H active with no error logged.
 */
using System.Text;
using Korvath.TestSupport;
using Xunit;

namespace Korvath.Engine.Tests.Robustness;

/// <summary>Hostile scene files of other kinds: each loads, or is refused with one short error, and the frame goes on.</summary>
public sealed class HostileSceneFileTests
{
    /// <summary>
    /// Columns in the expected errors can be counted from the text. The deep array's prefix is 14
    /// characters long and already two levels deep, so 62 more brackets reach depth 64 and the next
    /// one, at column 77, exceeds it. The value before the NUL is 17 characters long, which puts
    /// the NUL at column 18. Component index 256 is the 257th entry. 1e39 is above the largest
    /// float, about 3.4e38, while the 3e38 of the far body still fits.
    /// </summary>
    public static TheoryData<string, byte[], string?> Cases => new()
    {
        { "deep JSON", Utf8("{ \"objects\": [" + new string('[', 5000) + new string(']', 5000) + "] }"),
            "scenes/H.json: invalid JSON at line 1, column 77: The maximum configured depth of 64 has been exceeded." },
        { "many components", Utf8("{ \"objects\": [ { \"name\": \"A\", \"components\": [" + string.Join(", ", Enumerable.Repeat("{ \"type\": \"BoxCollider\" }", 100_000)) + "] } ] }"),
            "scenes/H.json: object 'A', field 'components[256].type': an object holds at most 256 components" },
        { "long name in an error", Utf8("{ \"objects\": [ { \"name\": \"" + new string('n', 1_000_000) + "\", \"active\": 1 } ] }"),
            $"scenes/H.json: object '{new string('n', 160)}... (1000000 characters)', field 'active': expected true or false, got 1" },
        { "lone surrogate", Utf8("{ \"objects\": [ { \"name\": \"\\uD800\" } ] }"), "scenes/H.json: could not be read" },
        { "two byte-order marks", [0xEF, 0xBB, 0xBF, .. Utf8("\uFEFF{ \"objects\": [] }")], "scenes/H.json: invalid JSON at line 1, column 1" },
        { "NUL after the value", Utf8("{ \"objects\": [] }\0"), "scenes/H.json: invalid JSON at line 1, column 18: '0x00' is invalid after a single JSON value" },
        { "a number too big for a float", Utf8("{ \"objects\": [ { \"name\": \"A\", \"scale\": 1e39 } ] }"), "scenes/H.json: object 'A', field 'scale': expected a number, got 1e39" },
        { "a reference of the wrong type", Utf8("{ \"objects\": [ { \"name\": \"A\", \"components\": { \"MeshRenderer\": { \"material\": [1] } } } ] }"),
            "scenes/H.json: object 'A', field 'MeshRenderer.material': expected an asset name, got [1]" },
        { "one byte-order mark", [0xEF, 0xBB, 0xBF, .. Utf8("{ \"objects\": [ { \"name\": \"A\" } ] }")], null },
        { "UTF-16 with its mark", Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("{ \"objects\": [ { \"name\": \"A\" } ] }")).ToArray(), null },
        { "invalid UTF-8 in a name", [.. Utf8("{ \"objects\": [ { \"name\": \"A"), 0xFF, 0xFE, .. Utf8("\" } ] }")], null },
        { "a name of a megabyte", Utf8("{ \"objects\": [ { \"name\": \"" + new string('n', 1_000_000) + "\" } ] }"), null },
        { "duplicate names", Utf8("{ \"objects\": [ { \"name\": \"A\" }, { \"name\": \"A\", \"children\": [ { \"name\": \"B\" }, { \"name\": \"B\" } ] } ] }"), null },
        { "zero scale on a body", Utf8("{ \"objects\": [ { \"name\": \"A\", \"scale\": 0, \"components\": { \"Rigidbody\": {}, \"BoxCollider\": {} } } ] }"), null },
        { "a burst of two billion pieces", Utf8("{ \"objects\": [ { \"name\": \"P\", \"components\": { \"ParticleBurst\": { \"count\": 2000000000 } } } ] }"), null },
        { "a body far out", Utf8("{ \"objects\": [ { \"name\": \"A\", \"position\": [3e38, 3e38, 3e38], \"rotation\": [3e38, 0, 0], \"components\": { \"Rigidbody\": {}, \"SphereCollider\": {} } } ] }"), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AHostileSceneFile_LoadsOrGivesOneShortError(string what, byte[] file, string? error)
    {
        using var content = new HostileContent().Scene("Start", "{ \"objects\": [] }").Scene("H", "");
        // Scene("H", "") puts H on the build list; its text is replaced here because Write takes a
        // string, which can't express invalid UTF-8 and is not saved as UTF-16.
        File.WriteAllBytes(Path.Combine(content.Root, "scenes", "H.json"), file);
        // Declared after content and so disposed before it: the host shuts down before its folder
        // is deleted.
        using var t = content.Host();
        // Gives the failing rows a known scene that must survive the refusal of H.
        t.Host.LoadScene("Start");
        t.Host.LoadScene("H");
        t.Step(5);

        if (error is null)
        {
            Assert.True(!t.Log.Errors.Any(), what + ": " + string.Join("\n", t.Log.Errors));
            Assert.Equal("H", t.Engine.Scenes.ActiveScene.Name);
        }
        else
        {
            var line = LoggedErrors.ExpectSingle(t.Log.Errors);
            // Only the start is compared, so a row may leave out the end of a message. The failure
            // text is cut to 400 characters, as the line may quote a huge name.
            Assert.True(line.StartsWith("Scene 'H' couldn't be loaded: " + error, StringComparison.Ordinal), what + ": " + line[..Math.Min(line.Length, 400)]);
            // A million-character name quoted whole would break this limit; cut to 160 characters
            // it fits easily.
            Assert.True(line.Length < 2500, $"{what}: the error is {line.Length} characters long");
            Assert.Equal("Start", t.Engine.Scenes.ActiveScene.Name);
        }
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
