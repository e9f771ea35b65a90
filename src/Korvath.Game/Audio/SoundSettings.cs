using Korvath.Engine;
using Korvath.Progression;

namespace Korvath.Audio;

/// <summary>
/// The settings' music and sound-effect switches of one engine's game: each change goes to its sound manager (music
/// stops or starts again, effects stop) and is remembered in the settings, which the next sound manager reads when it
/// is created. Main thread.
/// </summary>
public static class SoundSettings
{
    /// <summary>The music switch as it stands: the sound manager's, else the remembered one.</summary>
    public static bool IsMusicOn(GameEngine engine) =>
        SoundManager.Exists(engine) ? SoundManager.Of(engine)!.IsMusicOn : Prefs.Of(engine).IsMusicOn;

    /// <summary>The sound-effect switch as it stands: the sound manager's, else the remembered one.</summary>
    public static bool IsSoundOn(GameEngine engine) =>
        SoundManager.Exists(engine) ? SoundManager.Of(engine)!.IsSoundEffectsOn : Prefs.Of(engine).IsSoundOn;

    public static void SetMusicOn(GameEngine engine, bool isOn) => Set(engine, SoundType.Music, isOn);

    public static void SetSoundOn(GameEngine engine, bool isOn) => Set(engine, SoundType.SoundEffect, isOn);

    /// <summary>Turns the switch of <paramref name="type"/> to <paramref name="isOn"/> and remembers it.</summary>
    public static void Set(GameEngine engine, SoundType type, bool isOn)
    {
        if (type == SoundType.Music)
        {
            Prefs.Of(engine).IsMusicOn = isOn;
        }
        else
        {
            Prefs.Of(engine).IsSoundOn = isOn;
        }

        if (SoundManager.Exists(engine))
        {
            SoundManager.Of(engine)!.SetSoundTypeOnOff(type, isOn);
        }
    }

    /// <summary>Flips the switch of <paramref name="type"/>; the new value.</summary>
    public static bool Toggle(GameEngine engine, SoundType type)
    {
        var isOn = !(type == SoundType.Music ? IsMusicOn(engine) : IsSoundOn(engine));
        Set(engine, type, isOn);
        return isOn;
    }
}
