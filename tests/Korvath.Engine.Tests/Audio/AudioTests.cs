/*
 * Tests audio sources by stepping the engine's clock, plus the volume rules and the synthesis of
 * clips from JSON recipes. Source builds a speaker in the scene the constructor activates; the
 * timing tests then call Step and read the source's state. RollOff, HeardVolume and Synthesise are
 * checked directly, without stepping.
 */
using Korvath.Engine.Audio;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// The second argument is the length of one step in seconds, on which the step counts below
    /// depend: Step(9) is 0.45 s.
    /// </summary>
    private readonly TestHost _host = new("TestContent/physics", 0.05);

    public AudioTests() => _host.Engine.Scenes.SetActiveScene(_host.Engine.Scenes.CreateScene("Test"));

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes 1000 zero samples per second, so Clip(0.2f) holds 200. The timing tests need only the
    /// length.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("tone", new float[(int)(seconds * 1000)], 1000);

    private AudioSource Source(AudioClip clip)
    {
        var source = new Objects.GameObject(_host.Engine, "Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// At pitch 2 the 1 s clip lasts 0.5 s. Nine steps give 0.45 * 2 = 0.9 s of playback, and the
    /// tenth reaches the end. If the time scale counted, nine steps would give only 0.225 s.
    /// </summary>
    [Fact]
    public void SilentBackend_KeepsTime_PitchShortensClip_TimeScaleDoesNot()
    {
        var source = Source(Clip(1f));
        source.Pitch = 2f;
        _host.Engine.Time.TimeScale = 0.25f; // slow motion must not stretch sounds
        source.Play();
        _host.Step(9); // 0.45 s real
        Assert.True(source.IsPlaying);
        Assert.Equal(0.9f, source.PlaybackTime, 3);
        _host.Step(1); // 0.5 s
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayDelayed_StartsAfterTheDelay_LoopNeverEnds_StopEnds()
    {
        var source = Source(Clip(0.2f));
        source.PlayDelayed(0.3f);
        _host.Step(5); // 0.25 s
        Assert.False(source.IsPlaying);
        Assert.True(source.IsScheduled);
        _host.Step(2); // 0.35 s: started 0.05 s ago
        Assert.True(source.IsPlaying);
        // Playback counts from the due time of 0.3 s, not from the step that noticed it.
        Assert.Equal(0.05f, source.PlaybackTime, 3);

        source.Loop = true;
        // Twenty steps are 1 s, five times the clip's length, so the playback time must have
        // wrapped.
        _host.Step(20);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.PlaybackTime, 0f, 0.2f);
        source.Stop();
        Assert.False(source.IsPlaying);
        // Stop clears IsPlaying at once; the count of active sounds is read after one more step.
        _host.Step();
        Assert.Equal(0, _host.Engine.Audio.ActiveCount);
    }

    /// <summary>
    /// Up to distance 10 the result is 1, then 10 / distance: 10 / 40 = 0.25. Beyond 500 it stays
    /// at 10 / 500 = 0.02.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(10f, 1f)]
    [InlineData(20f, 0.5f)]
    [InlineData(40f, 0.25f)]
    [InlineData(1000f, 0.02f)] // held at the value of maxDistance 500
    public void RollOff_FullWithinMinDistance_ThenMinOverDistance(float distance, float expected) =>
        Assert.Equal(expected, AudioSource.RollOff(distance, 10f, 500f), 4);

    [Fact]
    public void HeardVolume_BlendsDistanceByBlend_AndMixerGroup()
    {
        var source = Source(Clip(1f));
        source.Transform.Position = new System.Numerics.Vector3(0, 0, 20);
        source.MinDistance = 10;
        // Distance has no effect until SpatialBlend is raised. At full blend the source, 20 away
        // with a minimum of 10, is heard at 0.5, which the group's 0.5 halves to 0.25.
        Assert.Equal(1f, source.HeardVolume(default), 4);
        source.SpatialBlend = 1f;
        Assert.Equal(0.5f, source.HeardVolume(default), 4);
        source.OutputAudioMixerGroup = _host.Engine.Audio.Effects;
        _host.Engine.Audio.Effects.Volume = 0.5f;
        Assert.Equal(0.25f, source.HeardVolume(default), 4);
        _host.Engine.Audio.Effects.Mute = true;
        Assert.Equal(0f, source.HeardVolume(default));
    }

    [Fact]
    public void Recipes_SynthesiseDeterministicNonSilentSamples_OfTheirDuration()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "content-sounds");
        foreach (var file in Directory.GetFiles(root, "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var text = File.ReadAllText(file);
            var a = AudioClips.Synthesise(name, text);
            // Synthesised twice from the same text, since the samples must be equal each time.
            var b = AudioClips.Synthesise(name, text);
            Assert.Equal(a.Samples.ToArray(), b.Samples.ToArray());
            Assert.True(a.Samples.ToArray().Max(MathF.Abs) > 0.05f, $"{name} is silent");
            Assert.All(a.Samples.ToArray(), s => Assert.InRange(s, -1f, 1f));
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            Assert.Equal(doc.RootElement.GetProperty("duration").GetSingle(), a.Length, 3);
        }

        // Also guards the loop above, which would pass on an empty folder. Adding or removing a
        // recipe means changing this number.
        Assert.Equal(10, Directory.GetFiles(root, "*.json").Length);
        // An unknown wave name and a zero duration must both be refused with a ContentException.
        Assert.Throws<Korvath.Engine.Content.ContentException>(() => AudioClips.Synthesise("bad", """{ "duration": 1, "voices": [ { "wave": "kazoo" } ] }"""));
        Assert.Throws<Korvath.Engine.Content.ContentException>(() => AudioClips.Synthesise("bad", """{ "duration": 0 }"""));
    }
}
