namespace Korvath.Engine.Audio;

/// <summary>
/// Makes the sound of playing voices. The engine keeps every voice's time itself (so "is playing" is the same with or
/// without a sound device); a backend only starts, adjusts and stops what is heard. Called on the main thread.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound is really heard.</summary>
    bool IsAudible { get; }

    /// <summary>Starts voice <paramref name="voice"/> playing <paramref name="clip"/> from its beginning.</summary>
    void Start(int voice, AudioClip clip, float volume, float pitch, bool loop);

    /// <summary>Sets the heard volume (0–1, after mixer and distance) and pitch of a playing voice.</summary>
    void Adjust(int voice, float volume, float pitch);

    void Stop(int voice);
}

/// <summary>No sound at all; the engine's clock still ends clips when they would have ended.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAudible => false;

    public void Start(int voice, AudioClip clip, float volume, float pitch, bool loop)
    {
    }

    public void Adjust(int voice, float volume, float pitch)
    {
    }

    public void Stop(int voice)
    {
    }

    public void Dispose()
    {
    }
}
