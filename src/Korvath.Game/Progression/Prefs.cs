using Korvath.Engine;
using Korvath.Foundation;

namespace Korvath.Progression;

/// <summary>The settings kept in the secure preference store of one engine, one property per key. Main thread.</summary>
public sealed class Prefs
{
    private readonly PlayerPrefs _stores;

    private Prefs(PlayerPrefs stores) => _stores = stores;

    /// <summary>The settings of the game running in <paramref name="engine"/>.</summary>
    public static Prefs Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new Prefs(PlayerPrefs.Of(e)));
    }

    public bool IsMusicOn
    {
        get => _stores.Secure.GetBool(PrefConstants.MUSIC_STATE, true);
        set => _stores.Secure.SetBool(PrefConstants.MUSIC_STATE, value);
    }

    public bool IsSoundOn
    {
        get => _stores.Secure.GetBool(PrefConstants.SOUND_STATE, true);
        set => _stores.Secure.SetBool(PrefConstants.SOUND_STATE, value);
    }

    public bool IsVibratorOn
    {
        get => _stores.Secure.GetBool(PrefConstants.VIBRATOR_STATE, true);
        set => _stores.Secure.SetBool(PrefConstants.VIBRATOR_STATE, value);
    }

    public int CurrentLevelNum
    {
        get => _stores.Secure.GetInt(PrefConstants.CURRENT_LEVEL_NUM, 1);
        set => _stores.Secure.SetInt(PrefConstants.CURRENT_LEVEL_NUM, value);
    }

    public int CurrentLevelText
    {
        get => _stores.Secure.GetInt(PrefConstants.CURRENT_LEVEL_TEXT, 1);
        set => _stores.Secure.SetInt(PrefConstants.CURRENT_LEVEL_TEXT, value);
    }
}
