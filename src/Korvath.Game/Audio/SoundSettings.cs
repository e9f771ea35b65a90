using Korvath.Progression;

namespace Korvath.Audio;

/// <summary>
/// The settings' music and sound-effect switches: each change goes to the running sound manager (music stops or
/// starts again, effects stop) and is remembered in the settings, which the next sound manager reads when it is
/// created. Main thread.
/// </summary>
public static class SoundSettings
{
    /// <summary>The music switch as it stands: the running sound manager's, else the remembered one.</summary>
    public static bool IsMusicOn => SoundManager.Exists() ? SoundManager.Instance!.IsMusicOn : Prefs.IsMusicOn;

    /// <summary>The sound-effect switch as it stands: the running sound manager's, else the remembered one.</summary>
    public static bool IsSoundOn => SoundManager.Exists() ? SoundManager.Instance!.IsSoundEffectsOn : Prefs.IsSoundOn;

    public static void SetMusicOn(bool isOn) => Set(SoundType.Music, isOn);

    public static void SetSoundOn(bool isOn) => Set(SoundType.SoundEffect, isOn);

    /// <summary>Turns the switch of <paramref name="type"/> to <paramref name="isOn"/> and remembers it.</summary>
    public static void Set(SoundType type, bool isOn)
    {
        if (type == SoundType.Music)
        {
            Prefs.IsMusicOn = isOn;
        }
        else
        {
            Prefs.IsSoundOn = isOn;
        }

        if (SoundManager.Exists())
        {
            SoundManager.Instance!.SetSoundTypeOnOff(type, isOn);
        }
    }

    /// <summary>Flips the switch of <paramref name="type"/>; the new value.</summary>
    public static bool Toggle(SoundType type)
    {
        var isOn = !(type == SoundType.Music ? IsMusicOn : IsSoundOn);
        Set(type, isOn);
        return isOn;
    }
}
