/*
 * Exercises how ContentLibrary resolves paths when symbolic links lie on the way. The constructor
 * builds a content folder and a second folder outside it, then plants links that stay inside, lead
 * out or loop. Tests read through those links directly, through the build list, through a template
 * and through a content folder that is itself a link. xUnit makes a new instance per test case, so
 * each case gets fresh folders, and Dispose removes both.
 */
using Korvath.Engine.Content;
using Korvath.TestSupport;
using Xunit;

namespace Korvath.Engine.Tests.Robustness;

/// <summary>Content paths stay inside the content folder, also through links; the folder may be named with a trailing '/'.</summary>
public sealed class ContentPathTests : IDisposable
{
    /// <summary>
    /// Created in the same temp directory as the content root, which makes the two siblings; the
    /// relative link 'Up.json' depends on that.
    /// </summary>
    private readonly string _outside = Directory.CreateTempSubdirectory("korvath-outside-").FullName;
    private readonly HostileContent _content = new();

    public ContentPathTests()
    {
        File.WriteAllText(Path.Combine(_outside, "Secret.json"), "{ \"objects\": [] }");
        Directory.CreateDirectory(Path.Combine(_outside, "folder"));
        File.WriteAllText(Path.Combine(_outside, "folder", "Secret.json"), "{ \"objects\": [] }");
        // This also creates the scenes folder, which has to exist before links can be placed in
        // it.
        _content.Scene("Boot", "{ \"objects\": [] }");
        // Written by hand because tests here construct ContentLibrary directly, without Host(),
        // which would otherwise generate the list.
        _content.Write("build-scenes.json", "{ \"scenes\": [\"scenes/Boot.json\"] }");
        var root = _content.Root;
        // A relative target is resolved from the folder holding the link, so this one means
        // scenes/Boot.json.
        File.CreateSymbolicLink(Path.Combine(root, "scenes", "Inner.json"), "Boot.json");
        Directory.CreateSymbolicLink(Path.Combine(root, "again"), "scenes");
        File.CreateSymbolicLink(Path.Combine(root, "scenes", "Leak.json"), Path.Combine(_outside, "Secret.json"));
        // Here the folder is the link and Secret.json below it is an ordinary file, so checking
        // the last path segment alone would not notice the escape.
        Directory.CreateSymbolicLink(Path.Combine(root, "out"), Path.Combine(_outside, "folder"));
        // From scenes, '../..' climbs to the parent of the content root, and the target then goes
        // down into the outside folder.
        File.CreateSymbolicLink(Path.Combine(root, "scenes", "Up.json"), "../../" + Path.GetFileName(_outside) + "/Secret.json");
        // The two links point at each other, so following them never reaches a file.
        File.CreateSymbolicLink(Path.Combine(root, "loop1"), "loop2");
        File.CreateSymbolicLink(Path.Combine(root, "loop2"), "loop1");
    }

    public void Dispose()
    {
        _content.Dispose();
        // A recursive delete removes symbolic links themselves without entering their targets.
        Directory.Delete(_outside, recursive: true);
    }

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("//")]
    [InlineData("/.")]
    public void TheFolderNamedWithATrailingSeparator_IsTheSameFolder(string tail)
    {
        var library = new ContentLibrary(_content.Root + tail);
        Assert.Equal(_content.Root, library.Root);
        Assert.Equal(Path.Combine(_content.Root, "scenes", "Boot.json"), library.Resolve("scenes/Boot.json"));
        Assert.Equal("{ \"objects\": [] }", library.ReadText("scenes/Boot.json"));
    }

    /// <summary>
    /// 'again/Inner.json' crosses two links: 'again' leads to scenes, then Inner.json leads to
    /// Boot.json.
    /// </summary>
    [Theory]
    [InlineData("scenes/Inner.json")]
    [InlineData("again/Boot.json")]
    [InlineData("again/Inner.json")]
    public void ALinkThatStaysInside_IsRead(string path)
    {
        var library = new ContentLibrary(_content.Root + "/");
        Assert.True(library.Exists(path));
        Assert.Equal("{ \"objects\": [] }", library.ReadText(path));
    }

    [Theory]
    [InlineData("scenes/Leak.json", "a link on the way leads out of the content folder")]
    [InlineData("out/Secret.json", "a link on the way leads out of the content folder")]
    [InlineData("scenes/Up.json", "a link on the way leads out of the content folder")]
    [InlineData("loop1", "a link on the way cannot be followed")]
    public void ALinkThatLeadsOut_IsRefused_WithTheReason(string path, string reason)
    {
        var library = new ContentLibrary(_content.Root);
        var e = Assert.Throws<ContentException>(() => library.ReadText(path));
        Assert.Equal($"{path}: not a content path ({reason})", e.Message);
    }

    [Fact]
    public void ALeakingSceneInTheBuildList_IsRefusedAtStart()
    {
        // Replaces the list from the constructor. The index in the message counts from zero, so
        // the second entry is 'scenes[1]', and the refusal comes from constructing the library,
        // before anything is read by a caller.
        _content.Write("build-scenes.json", "{ \"scenes\": [\"scenes/Boot.json\", \"out/Secret.json\"] }");
        var e = Assert.Throws<ContentException>(() => new ContentLibrary(_content.Root));
        Assert.Equal("build-scenes.json, field 'scenes[1]': scene file 'out/Secret.json': not a content path "
            + "(a link on the way leads out of the content folder)", e.Message);
    }

    [Fact]
    public void ALeakingTemplate_FailsTheSceneWithOneError()
    {
        Directory.CreateDirectory(Path.Combine(_content.Root, "templates"));
        File.CreateSymbolicLink(Path.Combine(_content.Root, "templates", "Out.json"), Path.Combine(_outside, "Secret.json"));
        _content.Scene("Uses", "{ \"objects\": [ { \"name\": \"A\", \"template\": \"Out\" } ] }");
        // Host() leaves an existing build list alone, so 'Uses' has to be added here by hand;
        // Scene() alone would not get it listed.
        _content.Write("build-scenes.json", "{ \"scenes\": [\"scenes/Boot.json\", \"scenes/Uses.json\"] }");
        using var t = _content.Host();
        t.Host.LoadScene("Boot");
        t.Host.LoadScene("Uses");
        Assert.Equal("Scene 'Uses' couldn't be loaded: templates/Out.json: not a content path (a link on the way leads out of the content folder)",
            LoggedErrors.ExpectSingle(t.Log.Errors));
        Assert.Equal("Boot", t.Engine.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData("scenes/Inner.json", null)]
    [InlineData("again/Boot.json", null)]
    [InlineData("scenes/Leak.json", "a link on the way leads out of the content folder")]
    [InlineData("out/Secret.json", "a link on the way leads out of the content folder")]
    [InlineData("loop1", "a link on the way cannot be followed")]
    public void TheFolderReachedThroughALink_ReadsAsTheFolderItself(string path, string? refused)
    {
        // The links below the folder are judged against where the folder really is, not where its name points.
        var link = Path.Combine(_outside, "content-link");
        // The link sits in the outside folder, so its name and its target differ. Judged by the
        // name, scenes/Inner.json would be refused too, as its real location is not below
        // 'content-link'.
        Directory.CreateSymbolicLink(link, _content.Root);
        var library = new ContentLibrary(link);
        if (refused is null)
        {
            Assert.Equal("{ \"objects\": [] }", library.ReadText(path));
        }
        else
        {
            Assert.Equal($"{path}: not a content path ({refused})", Assert.Throws<ContentException>(() => library.ReadText(path)).Message);
        }
    }
}
