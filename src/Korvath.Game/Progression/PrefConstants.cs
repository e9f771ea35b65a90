namespace Korvath.Progression;

/// <summary>The key names of the secure preference store.</summary>
public static class PrefConstants
{
    public const string MusicState = "music_state";
    public const string SoundState = "sound_state";
    public const string VibratorState = "vibrator_state";
    public const string CurrentLevelNum = "current_level_num";
    public const string CurrentLevelText = "current_level_text";
}
