using Korvath.Engine;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;
using Korvath.Engine.UI;
using Korvath.Foundation;
using Korvath.Progression;

namespace Korvath.UI.Menus;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// The shop panel: two tabs (hero skins, shields), each a row of <see cref="ShopItem"/>; a buy button that spends
/// <see cref="Price"/> coins on a random item of the open tab not yet owned (owned and worn after a rewarded
/// advertisement), a reward button that adds <see cref="Reward"/> coins, a preview of the look worn in the open tab
/// and the coin balance. Main thread.
/// </summary>
public sealed class PanelShop : Component
{
    public const int Price = 2000;
    public const int Reward = 1000;
    public const string PpkSkin = "skin";
    public const string PpkShield = "shield";
    public const string PpkSkinSelect = "skinselect";
    public const string PpkShieldSelect = "shieldselect";

    [ContentField("coinText")]
    private Text? _coinText;
    [ContentField("PortalImage")]
    private Image? _portalImage;
    private Sprite?[] _listSkinSprite = [];
    public Sprite?[] ListSkinSprite { get => _listSkinSprite; set => _listSkinSprite = value; }
    private Sprite?[] _listShieldSprite = [];
    public Sprite?[] ListShieldSprite { get => _listShieldSprite; set => _listShieldSprite = value; }

    [NonSerialized]
    private List<ShopItem> _skins = [];
    public List<ShopItem> Skins => _skins;

    [NonSerialized]
    private List<ShopItem> _shields = [];
    public List<ShopItem> Shields => _shields;

    [ContentField("BtnSkin")]
    private Button? _btnSkin;
    [ContentField("BtnShield")]
    private Button? _btnShield;
    [ContentField("SkinPanel")]
    private GameObject? _skinPanel;
    [ContentField("ShieldPanel")]
    private GameObject? _shieldPanel;

    private bool isBuySkin;
    private bool isBuyShield;

    // The balance the coin text shows: the text is written again only when it changes.
    private int _shownCoins;
    private bool _coinsShown;

    /// <summary>True while the hero-skin tab is open.</summary>
    public bool IsSkinTabOpen => isBuySkin;

    /// <summary>True while the shield tab is open.</summary>
    public bool IsShieldTabOpen => isBuyShield;

    /// <summary>The shop that woke last in <paramref name="engine"/> while it lives, else null.</summary>
    public static PanelShop? Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Live<PanelShop>();
    }

    protected override void Awake() => Engine.Services.Set(this);

    protected override void Start()
    {
        SetImageSkin();
        ShowCoins();
        PressBtnSkin();
    }

    protected override void Update() => ShowCoins();

    public void PressBtnSkin()
    {
        _skinPanel?.SetActive(true);
        _shieldPanel?.SetActive(false);
        SetInteractable(_btnSkin, false);
        SetInteractable(_btnShield, true);
        isBuySkin = true;
        isBuyShield = false;
        SetImageSkin();
    }

    public void PressBtnShield()
    {
        _shieldPanel?.SetActive(true);
        _skinPanel?.SetActive(false);
        SetInteractable(_btnSkin, true);
        SetInteractable(_btnShield, false);
        isBuySkin = false;
        isBuyShield = true;
        SetImageShield();
    }

    public void SetSkin() => SetImageSkin();

    public void SetShield() => SetImageShield();

    public void OnBuyButton()
    {
        if (isBuySkin && _skins.Count > 0)
        {
            _skins[Engine.Random.Range(0, _skins.Count)].Buy();
            CoinManager.Of(Engine)?.RemoveCoins(Price);
        }

        if (isBuyShield && _shields.Count > 0)
        {
            _shields[Engine.Random.Range(0, _shields.Count)].Buy();
            CoinManager.Of(Engine)?.RemoveCoins(Price);
        }
    }

    public void OnRewardButton() => CoinManager.Of(Engine)?.AddCoins(Reward);

    internal void SetImageSkin() => Show(_listSkinSprite, PlayerPrefs.Of(Engine).GetInt(PpkSkin, 0));

    internal void SetImageShield() => Show(_listShieldSprite, PlayerPrefs.Of(Engine).GetInt(PpkShield, 0));

    private void Show(Sprite?[] pictures, int index)
    {
        if (_portalImage is null || pictures.Length == 0)
        {
            return;
        }

        // A stored index outside the list (a look removed since) shows the first, as the hero then wears it.
        _portalImage.Sprite = pictures[index >= 0 && index < pictures.Length ? index : 0];
    }

    private void ShowCoins()
    {
        if (_coinText is null)
        {
            return;
        }

        var coins = CoinManager.Of(Engine) is { } wallet ? wallet.Coins : 0;
        if (_coinsShown && coins == _shownCoins)
        {
            return;
        }

        _coinsShown = true;
        _shownCoins = coins;
        _coinText.Value = Normalization.NormalizeScore(coins, "0.0");
    }

    private static void SetInteractable(Button? button, bool value)
    {
        if (button is not null)
        {
            button.Interactable = value;
        }
    }
}
