using Korvath.Foundation;

namespace Korvath.Progression;

/// <summary>The settings kept in the secure preference store, one property per key. Main thread.</summary>
public static class Prefs
{
    public static bool IsMusicOn
    {
        get => PlayerPrefs.Secure.GetBool(PrefConstants.MUSIC_STATE, true);
        set => PlayerPrefs.Secure.SetBool(PrefConstants.MUSIC_STATE, value);
    }

    public static bool IsSoundOn
    {
        get => PlayerPrefs.Secure.GetBool(PrefConstants.SOUND_STATE, true);
        set => PlayerPrefs.Secure.SetBool(PrefConstants.SOUND_STATE, value);
    }

    public static bool IsVibratorOn
    {
        get => PlayerPrefs.Secure.GetBool(PrefConstants.VIBRATOR_STATE, true);
        set => PlayerPrefs.Secure.SetBool(PrefConstants.VIBRATOR_STATE, value);
    }

    public static int CurrentLevelNum
    {
        get => PlayerPrefs.Secure.GetInt(PrefConstants.CURRENT_LEVEL_NUM, 1);
        set => PlayerPrefs.Secure.SetInt(PrefConstants.CURRENT_LEVEL_NUM, value);
    }

    public static int CurrentLevelText
    {
        get => PlayerPrefs.Secure.GetInt(PrefConstants.CURRENT_LEVEL_TEXT, 1);
        set => PlayerPrefs.Secure.SetInt(PrefConstants.CURRENT_LEVEL_TEXT, value);
    }
}
