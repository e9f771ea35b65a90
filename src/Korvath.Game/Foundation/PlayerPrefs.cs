using Korvath.Engine;

namespace Korvath.Foundation;

/// <summary>
/// The game's two preference stores in one engine's data folder: the plain one ("prefs.json", integers by key) and the
/// secure one ("secure-prefs.json" with its key file "secure-prefs.key"), each opened at its first use and gone with
/// the engine. Main thread.
/// </summary>
public sealed class PlayerPrefs
{
    public const string FileName = "prefs.json";
    public const string SecureFileName = "secure-prefs.json";
    public const string SecureKeyFileName = "secure-prefs.key";

    private readonly string _folder;
    private PreferenceStore? _plain;
    private SecurePreferenceStore? _secure;

    private PlayerPrefs(string folder) => _folder = folder;

    /// <summary>The stores of the game running in <paramref name="engine"/>, in its persistent data folder.</summary>
    public static PlayerPrefs Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new PlayerPrefs(e.Application.PersistentDataPath));
    }

    /// <summary>The plain store.</summary>
    public PreferenceStore Store => _plain ??= new PreferenceStore(InDataFolder(FileName));

    /// <summary>The secure store, reached by the game only through its settings class.</summary>
    public SecurePreferenceStore Secure =>
        _secure ??= new SecurePreferenceStore(InDataFolder(SecureFileName), InDataFolder(SecureKeyFileName));

    public int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    public int GetInt(string key) => Store.GetInt(key);

    public void SetInt(string key, int value) => Store.SetInt(key, value);

    public bool HasKey(string key) => Store.HasKey(key);

    private string InDataFolder(string name) => Path.Combine(_folder, name);
}
