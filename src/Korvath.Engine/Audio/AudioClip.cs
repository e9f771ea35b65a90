using Korvath.Engine.Objects;

namespace Korvath.Engine.Audio;

/// <summary>A mono sound in memory: samples from −1 to 1 at <see cref="Frequency"/> per second. Shared, immutable.</summary>
public sealed class AudioClip : IAsset
{
    private readonly float[] _samples;

    public AudioClip(string name, float[] samples, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        Name = name;
        _samples = samples;
        Frequency = frequency;
    }

    public string Name { get; }

    public ReadOnlySpan<float> Samples => _samples;

    public int SampleCount => _samples.Length;

    public int Frequency { get; }

    /// <summary>Seconds the clip lasts at pitch 1.</summary>
    public float Length => (float)_samples.Length / Frequency;

    /// <summary>The samples as 16-bit integers (what a sound device takes).</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[_samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)Math.Round(Math.Clamp(_samples[i], -1f, 1f) * short.MaxValue);
        }

        return pcm;
    }

    public override string ToString() => Name;
}

/// <summary>A volume stage that sources play through ("Music" or "Effects"). Main thread only.</summary>
public sealed class AudioMixerGroup(string name)
{
    public string Name { get; } = name;

    public float Volume { get; set; } = 1f;

    public bool Mute { get; set; }

    /// <summary>The factor a source's volume is multiplied by.</summary>
    public float Gain => Mute ? 0f : Math.Clamp(Volume, 0f, 1f);
}
