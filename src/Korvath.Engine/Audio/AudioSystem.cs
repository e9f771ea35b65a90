using System.Numerics;
using Korvath.Engine.Content;

namespace Korvath.Engine.Audio;

/// <summary>
/// Keeps the time of every playing source in real (unscaled) seconds, at the end of each frame, and tells the
/// backend what to make heard. Reached through <see cref="GameEngine.Audio"/>. Main thread only.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly GameEngine _engine;
    // Room for the sounds a level plays at once, so that a sound in play never grows the list.
    private readonly List<AudioSource> _active = new(64);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Func<string, object> _resolveClip;
    private int _nextVoice;

    internal AudioSystem(GameEngine engine, IAudioBackend backend)
    {
        _engine = engine;
        Backend = backend;
        // Scene files name clips in asset fields: "asset:sounds/hit_thud" (or just "sounds/hit_thud") is the clip of
        // recipe content/sounds/hit_thud.json. Registered for this engine's life only.
        _resolveClip = text =>
        {
            var name = text.StartsWith("asset:", StringComparison.Ordinal) ? text["asset:".Length..] : text;
            name = name.StartsWith("sounds/", StringComparison.Ordinal) ? name["sounds/".Length..] : name;
            return Clip(name);
        };
        _engine.Assets.Register(typeof(AudioClip), _resolveClip);
    }

    /// <summary>The enabled listeners, in the order they were enabled; the first is where sounds are heard from.</summary>
    internal List<AudioListener> Listeners { get; } = [];

    public IAudioBackend Backend { get; }

    public AudioMixerGroup Music { get; } = new("Music");

    public AudioMixerGroup Effects { get; } = new("Effects");

    /// <summary>Sources that are playing, waiting to play, or playing one-shots.</summary>
    public int ActiveCount => _active.Count;

    /// <summary>
    /// The clip of recipe <paramref name="name"/> in this engine's content, made on first use and then kept; a bad
    /// recipe is a <see cref="ContentException"/>. Thread-safe, so that scene files read in the background can name clips.
    /// </summary>
    public AudioClip Clip(string name)
    {
        lock (_clips)
        {
            if (_clips.TryGetValue(name, out var cached))
            {
                return cached;
            }
        }

        var path = $"sounds/{name}.json";
        var text = _engine.Content.ReadText(path);
        var clip = _engine.SharedContent is { } shared
            ? shared.GetOrMake(path, text, () => AudioClips.Synthesise(name, text, path))
            : AudioClips.Synthesise(name, text, path);
        lock (_clips)
        {
            return _clips.TryAdd(name, clip) ? clip : _clips[name];
        }
    }

    /// <summary>How many clips this engine has made.</summary>
    public int ClipCount
    {
        get
        {
            lock (_clips)
            {
                return _clips.Count;
            }
        }
    }

    internal void Track(AudioSource source)
    {
        if (!_active.Contains(source))
        {
            _active.Add(source);
        }
    }

    internal void Start(AudioSource source)
    {
        Halt(source);
        if (source.Clip is not { } clip || !source.IsActiveAndEnabled)
        {
            return;
        }

        source._playing = true;
        source._time = 0;
        source._voice = ++_nextVoice;
        Backend.Start(source._voice, clip, source.HeardVolume(ListenerPosition()), source.Pitch, source.Loop);
        Track(source);
    }

    internal void StartOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (!source.IsActiveAndEnabled)
        {
            return;
        }

        var voice = ++_nextVoice;
        source._oneShots.Add((clip, volume, clip.Length / source.Pitch, voice));
        Backend.Start(voice, clip, source.HeardVolume(ListenerPosition(), volume), source.Pitch, false);
        Track(source);
    }

    internal void Halt(AudioSource source)
    {
        source._delay = -1;
        if (source._playing)
        {
            source._playing = false;
            Backend.Stop(source._voice);
        }

        source._time = 0;
    }

    public override void EndFrame() => Advance(_engine.Time.UnscaledDeltaTime);

    /// <summary>Moves every source on by <paramref name="seconds"/> of real time.</summary>
    internal void Advance(double seconds)
    {
        var listener = ListenerPosition();
        for (var i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            if (s.IsDestroyed || !s.IsActiveAndEnabled)
            {
                StopAll(s);
                _active.RemoveAt(i--);
                continue;
            }

            var dt = seconds;
            if (s._delay >= 0)
            {
                s._delay -= dt;
                if (s._delay > 0)
                {
                    continue;
                }

                dt = -s._delay;
                Start(s);
            }

            if (s._playing && s.Clip is { } clip)
            {
                s._time += dt * s.Pitch;
                if (s._time >= clip.Length)
                {
                    if (s.Loop && clip.Length > 0)
                    {
                        s._time %= clip.Length;
                        Backend.Start(s._voice, clip, s.HeardVolume(listener), s.Pitch, true);
                    }
                    else
                    {
                        Halt(s);
                    }
                }
                else
                {
                    Backend.Adjust(s._voice, s.HeardVolume(listener), s.Pitch);
                }
            }

            for (var k = s._oneShots.Count - 1; k >= 0; k--)
            {
                var shot = s._oneShots[k];
                shot.Left -= seconds;
                if (shot.Left <= 0)
                {
                    Backend.Stop(shot.Voice);
                    s._oneShots.RemoveAt(k);
                }
                else
                {
                    s._oneShots[k] = shot;
                }
            }

            if (!s._playing && s._delay < 0 && s._oneShots.Count == 0)
            {
                _active.RemoveAt(i--);
            }
        }
    }

    /// <summary>A source made new again: whatever it still sounds stops, and it is no longer tracked.</summary>
    internal void Forget(AudioSource s)
    {
        StopAll(s);
        _active.Remove(s);
    }

    private void StopAll(AudioSource s)
    {
        Halt(s);
        foreach (var shot in s._oneShots)
        {
            Backend.Stop(shot.Voice);
        }

        s._oneShots.Clear();
    }

    private Vector3 ListenerPosition() =>
        Listeners.Count > 0 ? Listeners[0].Transform.Position : Vector3.Zero;

    public override void Shutdown()
    {
        Backend.Dispose();
        if (_engine.Assets.Find(typeof(AudioClip)) == _resolveClip)
        {
            _engine.Assets.Unregister(typeof(AudioClip));
        }

        _active.Clear();
        Listeners.Clear();
        lock (_clips)
        {
            _clips.Clear();
        }
    }
}
