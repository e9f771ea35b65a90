using Korvath.Engine;

namespace Korvath.Foundation;

/// <summary>
/// The game's two preference stores in the running game's data folder: the plain one ("prefs.json", integers by
/// key) and the secure one ("secure-prefs.json" with its key file "secure-prefs.key"), each opened at its first use
/// and closed with the engine. Main thread.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";
    public const string SecureFileName = "secure-prefs.json";
    public const string SecureKeyFileName = "secure-prefs.key";

    private static PreferenceStore? _plain;
    private static SecurePreferenceStore? _secure;

    static PlayerPrefs() => GameEngine.ClearWhenDisposed(static () =>
    {
        _plain = null;
        _secure = null;
    });

    /// <summary>The plain store.</summary>
    public static PreferenceStore Store => _plain ??= new PreferenceStore(InDataFolder(FileName));

    /// <summary>The secure store, reached by the game only through its settings class.</summary>
    public static SecurePreferenceStore Secure =>
        _secure ??= new SecurePreferenceStore(InDataFolder(SecureFileName), InDataFolder(SecureKeyFileName));

    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    public static int GetInt(string key) => Store.GetInt(key);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    private static string InDataFolder(string name) => Path.Combine(GameEngine.Running.Application.PersistentDataPath, name);
}
