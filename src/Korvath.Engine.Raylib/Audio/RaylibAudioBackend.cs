using Raylib_cs;

namespace Korvath.Engine.Audio;

/// <summary>
/// Sound through raylib's audio device. Without a device (no sound card) it stays silent and never fails: raylib's
/// calls on invalid sounds are skipped, and the engine keeps clip time itself.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioClip, Sound> _sounds = [];
    private readonly Dictionary<int, Sound> _voices = [];
    private readonly bool _ready;

    public RaylibAudioBackend()
    {
        try
        {
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _ready = false;
        }
    }

    public bool IsAudible => _ready;

    public void Start(int voice, AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!_ready)
        {
            return;
        }

        Stop(voice);
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            sound = Load(clip);
            _sounds[clip] = sound;
        }

        // An alias of an invalid sound crashes raylib, so check first.
        if (!Raylib.IsSoundValid(sound))
        {
            return;
        }

        var alias = Raylib.LoadSoundAlias(sound);
        if (!Raylib.IsSoundValid(alias))
        {
            return;
        }

        _voices[voice] = alias;
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch);
        Raylib.PlaySound(alias);
        _ = loop; // looping is restarted by the engine's clock when the clip ends
    }

    /// <summary>True while the device is still playing voice <paramref name="voice"/> (the device's own state, not the engine's clock). Main thread.</summary>
    public bool IsSounding(int voice) => _voices.TryGetValue(voice, out var alias) && Raylib.IsSoundPlaying(alias);

    public void Adjust(int voice, float volume, float pitch)
    {
        if (_voices.TryGetValue(voice, out var alias))
        {
            Raylib.SetSoundVolume(alias, volume);
            Raylib.SetSoundPitch(alias, pitch);
        }
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var alias))
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
    }

    public void Dispose()
    {
        if (!_ready)
        {
            return;
        }

        foreach (var voice in _voices.Keys.ToArray())
        {
            Stop(voice);
        }

        foreach (var sound in _sounds.Values)
        {
            if (Raylib.IsSoundValid(sound))
            {
                Raylib.UnloadSound(sound);
            }
        }

        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private static Sound Load(AudioClip clip)
    {
        var pcm = clip.ToPcm16();
        var data = (short*)Raylib.MemAlloc((uint)(pcm.Length * sizeof(short)));
        pcm.AsSpan().CopyTo(new Span<short>(data, pcm.Length));
        var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.Frequency, SampleSize = 16, Channels = 1, Data = data };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }
}
