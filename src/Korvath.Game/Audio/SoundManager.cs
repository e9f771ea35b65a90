using Korvath.Engine.Audio;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Foundation;
using Korvath.Progression;

namespace Korvath.Audio;

#pragma warning disable CS0649 // filled from content files

/// <summary>Which switch of the sound manager gates a sound.</summary>
public enum SoundType
{
    SoundEffect = 0,
    Music = 1,
}

/// <summary>One sound of the sound manager's registry, listed in the scene.</summary>
[Serializable]
public sealed class SoundInfo
{
    /// <summary>The name the sound is played and stopped by.</summary>
    [ContentField("id")]
    private string _id = string.Empty;
    public string Id { get => _id; set => _id = value; }

    [ContentField("audioClip")]
    private AudioClip? _audioClip;
    public AudioClip? AudioClip { get => _audioClip; set => _audioClip = value; }

    [ContentField("type")]
    private SoundType _type = SoundType.SoundEffect;
    public SoundType Type { get => _type; set => _type = value; }

    /// <summary>Starts looping when the sound manager starts, and again whenever its switch is turned on.</summary>
    [ContentField("playAndLoopOnStart")]
    private bool _playAndLoopOnStart;
    public bool PlayAndLoopOnStart { get => _playAndLoopOnStart; set => _playAndLoopOnStart = value; }

    [ContentField("clipVolume")]
    private float _clipVolume = 1f;
    public float ClipVolume { get => _clipVolume; set => _clipVolume = value; }
}

/// <summary>A started sound: its record and the source on its own object.</summary>
public sealed class PlayingSound(SoundInfo soundInfo, AudioSource audioSource)
{
    private SoundInfo _soundInfo = soundInfo;
    public SoundInfo SoundInfo => _soundInfo;

    private AudioSource _audioSource = audioSource;
    public AudioSource AudioSource => _audioSource;
}

/// <summary>
/// Plays music and interface sounds by name. Each started sound gets its own child object "sound_" + id; one-time
/// sounds are swept away once they have played out, looping ones live until stopped. The music and effects switches
/// are read from the settings when the manager is created and gate what may start. The manager's object survives
/// scene changes, and its sounds with it. Main thread only.
/// </summary>
public sealed class SoundManager : SingletonComponent<SoundManager>
{
    public const string ObjectPrefix = "sound_";

    /// <summary>The registry, searched in list order.</summary>
    [ContentField("soundInfos")]
    private List<SoundInfo> _soundInfos = [];
    public List<SoundInfo> SoundInfos { get => _soundInfos; set => _soundInfos = value; }

    [NonSerialized]
    private List<PlayingSound> _playingAudioSources = [];
    public List<PlayingSound> PlayingAudioSources => _playingAudioSources;

    [NonSerialized]
    private List<PlayingSound> _loopingAudioSources = [];
    public List<PlayingSound> LoopingAudioSources => _loopingAudioSources;

    public bool IsMusicOn { get; private set; }

    public bool IsSoundEffectsOn { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        DontDestroyOnLoad(GameObject);
        _playingAudioSources = [];
        _loopingAudioSources = [];
        IsMusicOn = Prefs.Of(Engine).IsMusicOn;
        IsSoundEffectsOn = Prefs.Of(Engine).IsSoundOn;
    }

    protected override void Start()
    {
        foreach (var info in _soundInfos)
        {
            if (info.PlayAndLoopOnStart)
            {
                Play(info.Id, true, 0f);
            }
        }
    }

    protected override void Update()
    {
        // Finished one-time sounds go; a sound still waiting out its delay has not finished.
        var i = 0;
        while (i < _playingAudioSources.Count)
        {
            var source = _playingAudioSources[i].AudioSource;
            if (source.IsAlive() && (source.IsPlaying || source.IsScheduled))
            {
                i++;
                continue;
            }

            if (source.IsAlive())
            {
                Destroy(source.GameObject);
            }

            _playingAudioSources.RemoveAt(i);
        }
    }

    public void Play(string id) => Play(id, false, 0f);

    /// <summary>
    /// Plays the registered sound <paramref name="id"/>, looping or not, after <paramref name="playDelay"/> seconds
    /// (at once for 0). An unknown id is logged as an error; a sound whose switch is off creates nothing.
    /// </summary>
    public void Play(string id, bool loop, float playDelay)
    {
        var info = GetSoundInfo(id);
        if (info is null)
        {
            Log.Error("[SoundManager] There is no Sound Info with the given id: " + id);
            return;
        }

        if (!IsOn(info.Type))
        {
            return;
        }

        var source = CreateAudioSource(id);
        source.Clip = info.AudioClip;
        source.Loop = loop;
        source.PlaybackTime = 0f;
        source.Volume = info.ClipVolume;
        if (playDelay > 0f)
        {
            source.PlayDelayed(playDelay);
        }
        else
        {
            source.Play();
        }

        (loop ? _loopingAudioSources : _playingAudioSources).Add(new PlayingSound(info, source));
    }

    /// <summary>Plays an unregistered clip once as a sound effect, on an object "sound_" + the clip's name.</summary>
    public void Play(AudioClip audioClip)
    {
        ArgumentNullException.ThrowIfNull(audioClip);
        if (!IsSoundEffectsOn)
        {
            return;
        }

        var source = CreateAudioSource(audioClip.Name);
        source.Clip = audioClip;
        source.Loop = false;
        source.PlaybackTime = 0f;
        source.Volume = 1f;
        var info = new SoundInfo { Id = source.GameObject.Name, AudioClip = audioClip, ClipVolume = 1f, Type = SoundType.SoundEffect };
        source.Play();
        _playingAudioSources.Add(new PlayingSound(info, source));
    }

    /// <summary>The clip length of the registered sound in seconds; 1 when the id is unknown or has no clip.</summary>
    public float GetSoundDuration(string id) => GetSoundInfo(id)?.AudioClip is { } clip ? clip.Length : 1f;

    /// <summary>Stops and removes every started sound with this id, one-time and looping.</summary>
    public void Stop(string id)
    {
        StopAllSounds(_playingAudioSources, id);
        StopAllSounds(_loopingAudioSources, id);
    }

    /// <summary>Stops and removes every started sound of this kind, one-time and looping.</summary>
    public void Stop(SoundType type)
    {
        StopAllSounds(_playingAudioSources, type);
        StopAllSounds(_loopingAudioSources, type);
    }

    /// <summary>
    /// Turns a switch on or off. Turning it on starts that kind's sounds marked to loop from the start; turning it off
    /// stops every sound of that kind. Setting the value it already has does nothing. The settings are not written.
    /// </summary>
    public void SetSoundTypeOnOff(SoundType type, bool isOn)
    {
        switch (type)
        {
            case SoundType.Music:
                if (IsMusicOn == isOn)
                {
                    return;
                }

                IsMusicOn = isOn;
                break;
            case SoundType.SoundEffect:
                if (IsSoundEffectsOn == isOn)
                {
                    return;
                }

                IsSoundEffectsOn = isOn;
                break;
        }

        if (isOn)
        {
            PlayAtStart(type);
        }
        else
        {
            Stop(type);
        }
    }

    private bool IsOn(SoundType type) => type switch
    {
        SoundType.SoundEffect => IsSoundEffectsOn,
        SoundType.Music => IsMusicOn,
        _ => true,
    };

    private SoundInfo? GetSoundInfo(string id)
    {
        foreach (var info in _soundInfos)
        {
            if (string.Equals(info.Id, id, StringComparison.Ordinal))
            {
                return info;
            }
        }

        return null;
    }

    private AudioSource CreateAudioSource(string id)
    {
        var go = new GameObject(Engine, ObjectPrefix + id);
        go.Transform.SetParent(Transform, worldPositionStays: false);
        return go.AddComponent<AudioSource>();
    }

    private void PlayAtStart(SoundType type)
    {
        foreach (var info in _soundInfos)
        {
            if (info.Type == type && info.PlayAndLoopOnStart)
            {
                Play(info.Id, true, 0f);
            }
        }
    }

    private static void StopAllSounds(List<PlayingSound> list, string id)
    {
        var i = 0;
        while (i < list.Count)
        {
            if (string.Equals(list[i].SoundInfo.Id, id, StringComparison.Ordinal))
            {
                Remove(list, i);
            }
            else
            {
                i++;
            }
        }
    }

    private static void StopAllSounds(List<PlayingSound> list, SoundType type)
    {
        var i = 0;
        while (i < list.Count)
        {
            if (list[i].SoundInfo.Type == type)
            {
                Remove(list, i);
            }
            else
            {
                i++;
            }
        }
    }

    private static void Remove(List<PlayingSound> list, int i)
    {
        var source = list[i].AudioSource;
        if (source.IsAlive())
        {
            source.Stop();
            Destroy(source.GameObject);
        }

        list.RemoveAt(i);
    }
}
