using Korvath.Engine.Audio;
using Korvath.Engine.Content;
using Korvath.Engine.Hosting;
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
            AudioClip Made(ContentCache? cache)
            {
                using var host = new HeadlessHost(content, content, sharedContent: cache);
                return host.Engine.Audio.Clip("beep");
            }

            var first = Made(shared);
            Assert.Same(first, Made(shared));
            var own = Made(null);
            Assert.NotSame(first, own);
            Assert.Equal(first.Samples.ToArray(), own.Samples.ToArray());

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
}
