using Korvath.Engine;
using Korvath.Engine.Objects;
using Korvath.Foundation;

namespace Korvath.Progression;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// The player's coin balance for the whole run, kept in the preference store under "MERAK_COINS". Every change is
/// stored at once and announced through <see cref="CoinsUpdated"/>. One instance lives across scene changes; a later
/// copy removes itself at once. Main thread.
/// </summary>
public sealed class CoinManager : Component
{
    public const string PpkCoins = "MERAK_COINS";

    // Never empty: it starts with a listener that does nothing, which no caller can remove.
    private static readonly Action<int> Nothing = static _ => { };

    [NonSerialized]
    private Action<int> _coinsUpdated = Nothing;

    /// <summary>Raised after every change of the balance, with the new balance.</summary>
    public event Action<int> CoinsUpdated
    {
        add => _coinsUpdated += value;
        remove => _coinsUpdated = (_coinsUpdated - value) ?? Nothing;
    }

    /// <summary>The wallet of the game running in <paramref name="engine"/> while it lives, else null.</summary>
    public static CoinManager? Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Live<CoinManager>();
    }

    /// <summary>The balance when the store holds none yet (scene data).</summary>
    [ContentField("initialCoins")]
    private int _initialCoins;
    public int InitialCoins { get => _initialCoins; set => _initialCoins = value; }

    private int _coins;

    public int Coins
    {
        get => _coins;
        private set => _coins = value;
    }

    protected override void Awake()
    {
        if (!Engine.Services.Claim(this))
        {
            DestroyImmediate(GameObject);
            return;
        }

        _coins = _initialCoins;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start() => Reset();

    /// <summary>Reloads the balance from the store (<see cref="InitialCoins"/> when it holds none).</summary>
    public void Reset() => Coins = PlayerPrefs.Of(Engine).GetInt(PpkCoins, _initialCoins);

    public void AddCoins(int amount) => Change(unchecked(_coins + amount));

    /// <summary>Takes <paramref name="amount"/> off without testing the balance, which may become negative.</summary>
    public void RemoveCoins(int amount) => Change(unchecked(_coins - amount));

    private void Change(int balance)
    {
        Coins = balance;
        PlayerPrefs.Of(Engine).SetInt(PpkCoins, balance);
        _coinsUpdated(balance);
    }
}
