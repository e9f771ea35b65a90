using System.Numerics;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Audio;

/// <summary>
/// Plays a clip at its object's position. Audio runs in real time: a clip lasts its length ÷ pitch in unscaled
/// seconds whatever the time scale (slow motion does not stretch sounds), and <see cref="PlayDelayed"/> waits real
/// seconds too. Heard volume = volume × mixer group × distance gain, where the distance gain is 1 within
/// <see cref="MinDistance"/> and minDistance ÷ distance beyond it (logarithmic roll-off), held at its
/// <see cref="MaxDistance"/> value further out, and blended by <see cref="SpatialBlend"/> (0 = not positional).
/// Main thread only. A pooled copy reused (see <see cref="ObjectPool"/>) starts as a new one: silent, its settings the
/// original's.
/// </summary>
public sealed class AudioSource : Component, IReusable
{
    // Scene-file fields.
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    [ContentField]
    private float spatialBlend;
    [ContentField]
    private float minDistance = 1f;
    private float maxDistance = 500f;
    private AudioMixerGroup? outputAudioMixerGroup;

    internal int _voice;
    internal double _delay = -1;
    internal bool _playing;
    internal double _time;
    internal readonly List<(AudioClip Clip, float Volume, double Left, int Voice)> _oneShots = [];

    public AudioClip? Clip
    {
        get => clip;
        set => clip = value;
    }

    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate; 2 plays twice as fast (and half as long). Taken as at least 0.01.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Max(value, 0.01f) : 1f;
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = Math.Clamp(value, 0f, 1f);
    }

    public float MinDistance
    {
        get => minDistance;
        set => minDistance = Math.Max(value, 0f);
    }

    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = Math.Max(value, 0f);
    }

    public AudioMixerGroup? OutputAudioMixerGroup
    {
        get => outputAudioMixerGroup;
        set => outputAudioMixerGroup = value;
    }

    /// <summary>True from <see cref="Play"/> until the clip has played out (never, when looping) or <see cref="Stop"/>; false while a delayed play waits.</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while a <see cref="PlayDelayed"/> waits to start.</summary>
    public bool IsScheduled => _delay >= 0;

    /// <summary>Play position in the clip, in clip seconds (the "time" of a source).</summary>
    public float PlaybackTime
    {
        get => (float)_time;
        set => _time = clip is null ? 0 : Math.Clamp(value, 0, clip.Length);
    }

    public void Play() => EngineOrNull?.Audio.Start(this);

    /// <summary>Starts after <paramref name="delay"/> real seconds (at once for 0 or less).</summary>
    public void PlayDelayed(float delay)
    {
        if (delay <= 0f)
        {
            Play();
            return;
        }

        Stop();
        _delay = delay;
        EngineOrNull?.Audio.Track(this);
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever plays, without changing <see cref="Clip"/> or <see cref="IsPlaying"/>.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f) => EngineOrNull?.Audio.StartOneShot(this, oneShot, volumeScale);

    public void Stop() => EngineOrNull?.Audio.Halt(this);

    /// <summary>The distance gain at <paramref name="distance"/> from the listener (before the spatial blend).</summary>
    public static float RollOff(float distance, float minDistance, float maxDistance)
    {
        var d = Math.Min(distance, Math.Max(maxDistance, minDistance));
        return d <= minDistance || d <= 0f ? 1f : minDistance / d;
    }

    /// <summary>What the listener at <paramref name="listener"/> hears of this source, 0 to 1.</summary>
    public float HeardVolume(Vector3 listener, float extra = 1f)
    {
        var distanceGain = RollOff(Vector3.Distance(listener, Transform.Position), minDistance, maxDistance);
        var spatial = 1f + (distanceGain - 1f) * spatialBlend;
        return Math.Clamp(volume * extra * (outputAudioMixerGroup?.Gain ?? 1f) * spatial, 0f, 1f);
    }

    protected internal override void OnDisable() => EngineOrNull?.Audio.Halt(this);

    /// <summary>As a new copy of <paramref name="original"/>: its settings, nothing playing or waiting.</summary>
    public void Renew(Component original)
    {
        var o = (AudioSource)original;
        EngineOrNull?.Audio.Forget(this);
        clip = o.clip;
        volume = o.volume;
        pitch = o.pitch;
        loop = o.loop;
        spatialBlend = o.spatialBlend;
        minDistance = o.minDistance;
        maxDistance = o.maxDistance;
        outputAudioMixerGroup = o.outputAudioMixerGroup;
        _voice = 0;
        _delay = -1;
        _playing = false;
        _time = 0;
        _oneShots.Clear();
    }
}

/// <summary>Where sounds are heard from: the first enabled listener; without one, the world origin.</summary>
public sealed class AudioListener : Component
{
    // Kept by the engine's audio as they are enabled, so the audio stage finds the listener every frame without
    // walking the scenes.
    protected internal override void OnEnable() => Engine.Audio.Listeners.Add(this);

    protected internal override void OnDisable() => EngineOrNull?.Audio.Listeners.Remove(this);
}
