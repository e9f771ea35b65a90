/*
 * Runs the launcher's entry point inside the test process and judges it by its exit code and
 * captured console text. One test spoils a single settings file in a private copy of the shipped
 * content and expects a start-up error; the other runs the shipped content through a path with
 * extra slashes and expects a normal run. Console output is shared by the whole process, which is
 * why the class belongs to the Console collection.
 */
using Korvath.Engine;
using Korvath.TestSupport;
using Xunit;

namespace Korvath.Tests.Launcher;

/// <summary>
/// A build list or layer table of the wrong shape is one clear content error (exit 1), never a crash; the content
/// folder may be named with a trailing slash.
/// </summary>
[Collection(Support.ProcessWide.Console)]
public sealed class BadSettingsFileTests
{
    /// <summary>
    /// Each row gives the file to replace, its new text and the start of the expected message,
    /// which names the file and, where one is at fault, the field. List entries appear by index, as
    /// in 'scenes[0]', and object entries by key, so an empty layer name leaves the path ending in
    /// a dot. The 1e99 row holds a number far beyond any integer index, which must be reported as
    /// an unknown layer and not surface as an overflow.
    /// </summary>
    [Theory]
    [InlineData("build-scenes.json", "[]", "build-scenes.json: expected an object at the top level, got an array")]
    [InlineData("build-scenes.json", "\"x\"", "build-scenes.json: expected an object at the top level, got a text")]
    [InlineData("build-scenes.json", "null", "build-scenes.json: expected an object at the top level, got null")]
    [InlineData("build-scenes.json", "42", "build-scenes.json: expected an object at the top level, got a number")]
    [InlineData("build-scenes.json", "", "build-scenes.json: invalid JSON at line 1")]
    [InlineData("build-scenes.json", "{ \"scenes\": {} }", "build-scenes.json, field 'scenes': expected an array of scene file paths")]
    [InlineData("build-scenes.json", "{ \"scenes\": [null] }", "build-scenes.json, field 'scenes[0]': expected a scene file path")]
    [InlineData("build-scenes.json", "{ \"scenes\": [\"../../etc/passwd\"] }", "build-scenes.json, field 'scenes[0]': scene file '../../etc/passwd': not a content path (relative, '/'-separated, no '..')")]
    [InlineData("layers.json", "[]", "layers.json: expected an object at the top level, got an array")]
    [InlineData("layers.json", "\"x\"", "layers.json: expected an object at the top level, got a text")]
    [InlineData("layers.json", "null", "layers.json: expected an object at the top level, got null")]
    [InlineData("layers.json", "true", "layers.json: expected an object at the top level, got true or false")]
    [InlineData("layers.json", "{ \"layers\": [] }", "layers.json, field 'layers': expected an object of layer names to indices")]
    [InlineData("layers.json", "{ \"layers\": { \"\": 3 } }", "layers.json, field 'layers.': a layer name is a non-empty text")]
    [InlineData("layers.json", "{ \"tags\": \"Enemy\" }", "layers.json, field 'tags': expected an array of tag names")]
    [InlineData("layers.json", "{ \"collisions\": [] }", "layers.json, field 'collisions': expected an object of layer names to lists of layer names")]
    [InlineData("layers.json", "{ \"collisions\": { \"Default\": [1e99] } }", "layers.json, field 'collisions.Default': unknown layer '1e99'")]
    public void AWrongShape_IsOneContentError_Exit1(string file, string text, string expected)
    {
        using var temp = new TempFolder();
        var content = Path.Combine(temp.Path, "content");
        // The spoiled file goes into a copy, because other tests read the shipped folder. The rest
        // of the content stays valid, so the error can only come from the replaced file.
        CopyFolder(LaunchSession.DefaultContentRoot, content);
        File.WriteAllText(Path.Combine(content, file), text);

        using var console = new ConsoleCapture();
        var code = Program.Run(["--headless", "--frames", "1", "--data-dir", Path.Combine(temp.Path, "data")], content);

        Assert.Equal(1, code);
        Assert.Contains("The game couldn't start: " + expected, console.Error);
        LoggedErrors.Expect("The game couldn't start: " + expected);
        // Stack trace lines in .NET begin with this text, so its absence shows the error was
        // reported as a message and not as an unhandled exception.
        Assert.DoesNotContain("   at ", console.Error);
        Assert.DoesNotContain("headless:", console.Out);
        RunEnded.LeftNoLog(Path.Combine(temp.Path, "data"));
    }

    [Theory]
    [InlineData("/")]
    [InlineData("//")]
    public void AContentDirWithATrailingSlash_RunsTheGame(string tail)
    {
        using var temp = new TempFolder();
        using var console = new ConsoleCapture();
        // The path with the slashes goes in through --content-dir, while the second argument stays
        // the plain default.
        var code = Program.Run(["--headless", "--frames", "2", "--level", "Classic_Level_1_1", "--data-dir", temp.Path,
            "--content-dir", LaunchSession.DefaultContentRoot + tail], LaunchSession.DefaultContentRoot);

        // The captured error text serves as the failure message, so a failed start explains itself
        // in the test output.
        Assert.True(code == 0, console.Error);
        Assert.Contains("active scene Classic_Level_1_1", console.Out);
    }

    /// <summary>
    /// Copies the files of the whole tree under their relative paths, so empty folders are left
    /// out. The target must not hold the same files yet, since File.Copy throws on an existing one.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // Does nothing when the folder already exists, so it can run for each file.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
