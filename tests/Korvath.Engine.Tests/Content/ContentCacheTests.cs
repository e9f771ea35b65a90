/*
 * Checks that engines given one ContentCache reuse what an earlier engine made from the same
 * content, and make it afresh once a file it came from has changed. Both tests write a small
 * content tree into a temporary directory, open a short-lived HeadlessHost over it for each check,
 * and edit the files between openings. Sounds are compared by object identity, scenes by the paths
 * of the objects they build. The order of steps matters, because each edit is checked against what
 * the cache kept from the openings before it.
 */
using Korvath.Engine.Audio;
using Korvath.Engine.Content;
using Korvath.Engine.Hosting;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Korvath.TestSupport;
using Xunit;

namespace Korvath.Engine.Tests.Content;

/// <summary>Engines over the same content that share a cache (the level solver's trials) make each thing once.</summary>
public sealed class ContentCacheTests
{
    [Fact]
    public void EnginesSharingContent_MakeEachSoundOnce_AndAgainWhenItsRecipeChanges()
    {
        var content = Directory.CreateTempSubdirectory("korvath-shared-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "sounds"));
            File.WriteAllText(Path.Combine(content, "build-scenes.json"), """{ "scenes": [] }""");
            var recipe = Path.Combine(content, "sounds", "beep.json");
            File.WriteAllText(recipe, """{ "duration": 0.1, "voices": [ { "wave": "sine", "frequency": 440 } ] }""");
            var shared = new ContentCache();
            // Each call opens a new engine and disposes it on return, so the clip has to stay
            // readable after its engine is gone.
            AudioClip Made(ContentCache? cache)
            {
                using var host = new HeadlessHost(content, content, sharedContent: cache);
                return host.Engine.Audio.Clip("beep");
            }

            var first = Made(shared);
            Assert.Same(first, Made(shared));
            // Without a cache the engine makes its own clip: another object with equal samples, so
            // sharing changes only which instance is handed out.
            var own = Made(null);
            Assert.NotSame(first, own);
            Assert.Equal(first.Samples.ToArray(), own.Samples.ToArray());

            // The name stays "beep" and only the duration goes from 0.1 to 0.2, so a cache that
            // looked at the name alone would return the old clip and fail here.
            File.WriteAllText(recipe, """{ "duration": 0.2, "voices": [ { "wave": "sine", "frequency": 440 } ] }""");
            var edited = Made(shared);
            Assert.NotSame(first, edited);
            Assert.Equal(0.2f, edited.Length, 3);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public void EnginesSharingContent_BuildAKeptScene_WithTheirOwnAssets_AndReadItAgainWhenItOrATemplateItNeedsChanges()
    {
        var content = Directory.CreateTempSubdirectory("korvath-shared-").FullName;
        try
        {
            void Write(string path, string text)
            {
                // WriteAllText doesn't create folders, so the parent is made first. Writing to an
                // existing path replaces the file, which is how the later steps edit content.
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, path))!);
                File.WriteAllText(Path.Combine(content, path), text);
            }

            Write("build-scenes.json", """{ "scenes": ["scenes/Start.json"] }""");
            Write("templates/props/Lid.json", """{ "object": { "name": "Lid", "children": [ { "name": "Knob" } ] } }""");
            Write("templates/props/Crate.json", """{ "object": { "name": "Crate", "children": [ { "name": "Top", "template": "props/Lid" } ] } }""");
            Write("scenes/Start.json", """
                { "objects": [ { "name": "Box", "template": "props/Crate", "position": [1, 2, 3] },
                               { "name": "Badge", "components": { "Image": { "sprite": "panel" } } } ] }
                """);
            var shared = new ContentCache();

            // The scene's objects as paths, each engine's sprite checked to be its own.
            string Opened()
            {
                using var host = new HeadlessHost(content, content, sharedContent: shared);
                host.LoadScene("Start");
                var roots = host.Engine.Scenes.ActiveScene.RootObjects;
                var badge = roots.FirstOrDefault(r => r.Name == "Badge");
                // The badge is gone once the scene is rewritten or fails to load, so its sprite is
                // checked only when it is there.
                if (badge is not null)
                {
                    // A kept scene must not carry the sprite of the engine that first read it into
                    // the next engine.
                    Assert.Same(host.Engine.UI.Sprites.Get("panel"), badge.GetComponent<Image>()!.Sprite);
                }

                return string.Join(" ", roots.SelectMany(r => Paths(r.Transform, "")));
            }

            static IEnumerable<string> Paths(Transform t, string above)
            {
                // A parent comes before its children, depth first: Box, then Box/Top, then
                // Box/Top/Knob, where Top is Crate's copy of Lid and Knob comes from Lid itself.
                var path = above + t.GameObject.Name;
                yield return path;
                foreach (var child in t.Children)
                {
                    foreach (var p in Paths(child, path + "/"))
                    {
                        yield return p;
                    }
                }
            }

            Assert.Equal("Box Box/Top Box/Top/Knob Badge", Opened());
            // No file changed since the last opening, so building from the kept read must give the
            // same tree as the first one.
            Assert.Equal("Box Box/Top Box/Top/Knob Badge", Opened());

            // A template copied by a template the scene copies.
            Write("templates/props/Lid.json", """{ "object": { "name": "Lid", "children": [ { "name": "Handle" } ] } }""");
            Assert.Equal("Box Box/Top Box/Top/Handle Badge", Opened());

            // Now the scene file itself changes while the templates stay, so the new root name
            // appears over the Handle written just before.
            Write("scenes/Start.json", """{ "objects": [ { "name": "Chest", "template": "props/Crate" } ] }""");
            Assert.Equal("Chest Chest/Top Chest/Top/Handle", Opened());

            // A kept read never stands in for a file that is gone: the scene fails as a fresh read of it would.
            File.Delete(Path.Combine(content, "templates/props/Crate.json"));
            LoggedErrors.Expect("unknown template 'props/Crate'");
            // The failed scene leaves no root objects, so the joined paths are empty.
            Assert.Equal("", Opened());
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}
