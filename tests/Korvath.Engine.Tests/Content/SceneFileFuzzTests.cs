/*
 * Damages three fixture scenes in 400 seeded ways and loads each result through a headless host.
 * Two temporary folders hold a copy of the fixtures and the host's data, and Dispose removes both.
 * For each seed the test writes the text from Damage to scenes/Fuzz.json, loads it by name, then
 * looks at the log and compares the active scene with the one before. One host serves every seed,
 * so each load also has to leave the engine fit for the next.
 */
using System.Text;
using Korvath.Engine.Hosting;
using Korvath.Engine.Logging;
using Korvath.TestSupport;
using Xunit;

namespace Korvath.Engine.Tests.Content;

/// <summary>
/// Seeded damage to real scene files: every load must end in the new scene or in exactly one error, with the
/// frame finishing normally and the scene that was open left standing.
/// </summary>
public sealed class SceneFileFuzzTests : IDisposable
{
    /// <summary>
    /// Order matters here: Damage's whole-key edit draws from index 19 to the end, and the key and
    /// value pairs sit at 20 to 30. An entry added or removed before them shifts what that edit can
    /// pick.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "1e999", "-0", "1e-999", "NaN", "\uFEFF", "\u0000", "\t",
        "\"\\uD800\"", "\"\u00e9\u4e2d\ud83d\ude00\"", "/* note */", "// note\n", "\"name\": \"Dup\"", "\"objects\": []",
        "\"children\": [ { \"name\": \"A1\" }, { \"name\": \"A1\" } ]", "\"template\": \"../../build-scenes\"",
        "\"template\": \"enemies/../enemies/Grunt\"", "\"_target\": \"../../..\"", "\"_speed\": 1e39", "\"layer\": 32",
        "\"position\": [1, 2, 3, 4]", "\"scale\": [\"x\"]", "\"components\": { \"Transform\": {} }",
    ];

    private readonly string _root = Directory.CreateTempSubdirectory("korvath-fuzz-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("korvath-fuzz-data-").FullName;

    public void Dispose()
    {
        Directory.Delete(_root, recursive: true);
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void DamagedSceneFiles_LoadOrGiveOneError_NeverCrashOrHang()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "TestContent/scenefiles");
        // Works on a copy, since the loop overwrites Fuzz.json and other tests load the same
        // fixtures.
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        File.WriteAllText(Path.Combine(_root, "build-scenes.json"), "{ \"scenes\": [\"scenes/Start.json\", \"scenes/Fuzz.json\"] }");
        var fuzzFile = Path.Combine(_root, "scenes/Fuzz.json");
        File.Copy(Path.Combine(_root, "scenes/Start.json"), fuzzFile);
        var bases = new[] { "Level.json", "Fields.json", "Start.json" }
            .Select(n => File.ReadAllText(Path.Combine(source, "scenes", n))).ToArray();

        using var log = new MemoryLogSink();
        LoggedErrors.Expect("Scene 'Fuzz' couldn't be loaded: scenes/Fuzz.json");
        using var host = new HeadlessHost(_root, _data, [typeof(SceneFileFuzzTests).Assembly]);
        host.LoadScene("Start");
        var loads = 0;
        for (var seed = 0; seed < 400; seed++)
        {
            // The seed alone decides the base, the edits and the byte order mark, so the seed in a
            // failure message is enough to repeat it. Seed 7, for example, damages Fields.json (7
            // % 3 is 1) and writes it with the mark.
            var random = new Random(seed);
            var text = Damage(bases[seed % bases.Length], random);
            File.WriteAllText(fuzzFile, text, seed % 7 == 0 ? new UTF8Encoding(true) : new UTF8Encoding(false));
            var before = host.Engine.Scenes.ActiveScene;
            log.Clear();

            host.LoadScene("Fuzz");

            var errors = log.Errors.Where(e => e.StartsWith("Scene 'Fuzz'", StringComparison.Ordinal)).ToArray();
            var after = host.Engine.Scenes.ActiveScene;
            if (errors.Length == 0)
            {
                // The name proves nothing once an earlier seed has loaded, as the active scene is
                // then already called Fuzz; only a different instance shows a new load.
                Assert.True(after.Name == "Fuzz" && !ReferenceEquals(after, before), $"seed {seed}: neither loaded nor refused\n{text}");
                loads++;
            }
            else
            {
                Assert.True(errors.Length == 1, $"seed {seed}: {string.Join("\n", errors)}");
                Assert.Same(before, after);
                Assert.DoesNotContain("could not be read", errors[0], StringComparison.Ordinal);
            }
        }

        // The damage must leave some files whole enough to load, or the test checks only the refusals.
        Assert.InRange(loads, 1, 399);
    }

    /// <summary>
    /// Makes one to three edits, as the upper bound of Next is exclusive. When the default case
    /// finds a place, it starts again from the undamaged text, which drops the edits made before it
    /// in the same call.
    /// </summary>
    private static string Damage(string text, Random random)
    {
        var s = new StringBuilder(text);
        var edits = random.Next(1, 4);
        for (var e = 0; e < edits; e++)
        {
            var at = random.Next(s.Length + 1);
            switch (random.Next(6))
            {
                case 0:
                    // The position can equal the length, so start and count are both clamped: with
                    // 10 characters and at = 10, it removes one character at index 9.
                    s.Remove(Math.Min(at, s.Length - 1), Math.Min(random.Next(1, 12), s.Length - Math.Min(at, s.Length - 1)));
                    break;
                case 1:
                    var from = random.Next(s.Length);
                    var length = Math.Min(random.Next(1, 40), s.Length - from);
                    s.Insert(at, s.ToString(from, length));
                    break;
                case 2:
                    s.Insert(at, Tokens[random.Next(Tokens.Length)]);
                    break;
                case 3:
                    var depth = random.Next(20, 120);
                    s.Insert(at, new string('[', depth) + new string(']', depth));
                    break;
                case 4:
                    s.Insert(at, "[" + string.Join(",", Enumerable.Repeat("0", random.Next(1000, 20000))) + "]");
                    break;
                default:
                    // A whole-key edit keeps the JSON sound so the checks past the syntax are reached too.
                    var brace = text.IndexOf("{ \"name\"", random.Next(text.Length), StringComparison.Ordinal);
                    // IndexOf gives -1 when no such object follows the random start, and this edit
                    // then changes nothing.
                    if (brace > 0)
                    {
                        // Inserts after the brace and the space, so { "name" becomes { "layer":
                        // 32, "name".
                        s = new StringBuilder(text).Insert(brace + 2, Tokens[random.Next(19, Tokens.Length)] + ", ");
                    }

                    break;
            }
        }

        return s.ToString();
    }
}
