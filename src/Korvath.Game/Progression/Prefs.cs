/*
 * Passes each setting straight through to the engine's secure preference store and keeps no copy,
 * so a read asks the store again and a change made through the store itself shows up here too.
 */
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
        // The first call for an engine builds the object, and later calls return that one.
        return engine.Services.GetOrAdd(static e => new Prefs(PlayerPrefs.Of(e)));
    }

    public bool IsMusicOn
    {
        // A missing key reads as true, so music stays on until false is stored.
        get => _stores.Secure.GetBool(PrefConstants.MusicState, true);
        set => _stores.Secure.SetBool(PrefConstants.MusicState, value);
    }

    public bool IsSoundOn
    {
        get => _stores.Secure.GetBool(PrefConstants.SoundState, true);
        set => _stores.Secure.SetBool(PrefConstants.SoundState, value);
    }

    public bool IsVibratorOn
    {
        get => _stores.Secure.GetBool(PrefConstants.VibratorState, true);
        set => _stores.Secure.SetBool(PrefConstants.VibratorState, value);
    }

    public int CurrentLevelNum
    {
        // Reads 1, not 0, while nothing is stored; the setter does no range check.
        get => _stores.Secure.GetInt(PrefConstants.CurrentLevelNum, 1);
        set => _stores.Secure.SetInt(PrefConstants.CurrentLevelNum, value);
    }

    /// <summary>
    /// A number despite its name, under its own key: setting CurrentLevelNum leaves it unchanged.
    /// </summary>
    public int CurrentLevelText
    {
        get => _stores.Secure.GetInt(PrefConstants.CurrentLevelText, 1);
        set => _stores.Secure.SetInt(PrefConstants.CurrentLevelText, value);
    }
}
