using System.Collections;
using Korvath.Ads;
using Korvath.Engine;
using Korvath.Engine.Objects;
using Korvath.Engine.Routines;
using Korvath.Foundation;

namespace Korvath.UI.Menus;

/// <summary>
/// One look for sale in the shop: a hero skin or a shield, numbered by its place among its row's items, its ownership
/// stored under its object's name. Its children look "not owned" as the template has them; owned, all are active
/// and the third (index 2) is the selection mark, shown only on the selected item of the row. Buying and selecting go
/// through a rewarded advertisement and then a second's wait. Main thread.
/// </summary>
[ContentName("shopItems")]
public sealed class ShopItem : Component
{
    public const int MarkChild = 2;
    public const float AfterAdDelay = 1f;

    public enum ItemType
    {
        Skin = 0,
        Shield = 1,
    }

    private bool _isBuy;
    public bool IsBuy { get => _isBuy; set => _isBuy = value; }

    private ItemType _chooseItemType;
    public ItemType ChooseItemType { get => _chooseItemType; set => _chooseItemType = value; }

    // Purchases paid for whose second's wait has not ended yet.
    private int _buysInFlight;

    /// <summary>The item's number: its place among the children of its row.</summary>
    public int Number => Transform.GetSiblingIndex();

    private string SelectKey => _chooseItemType == ItemType.Skin ? PanelShop.PpkSkinSelect : PanelShop.PpkShieldSelect;

    private string WornKey => _chooseItemType == ItemType.Skin ? PanelShop.PpkSkin : PanelShop.PpkShield;

    protected override void Start()
    {
        if (PlayerPrefs.Of(Engine).GetInt(Name, 0) == 1 || _isBuy)
        {
            _isBuy = true;
            SetChildrenActive();
            if (Transform.ChildCount > MarkChild)
            {
                Transform.GetChild(MarkChild).GameObject.SetActive(PlayerPrefs.Of(Engine).GetInt(SelectKey, 0) == Number);
            }

            return;
        }

        if (PanelShop.Of(Engine) is { } shop)
        {
            (_chooseItemType == ItemType.Skin ? shop.Skins : shop.Shields).Add(this);
        }
    }

    /// <summary>Asks for a rewarded advertisement, then (whatever it answers) makes the item owned and worn.</summary>
    public void Buy() => ShowAd(_ => StartRoutine(BuyAfterAd()));

    /// <summary>Asks for a rewarded advertisement, then (whatever it answers) wears the item if it is owned.</summary>
    public void OnSelect() => ShowAd(_ => StartRoutine(SelectAfterAd()));

    private void ShowAd(Action<bool> callback)
    {
        if (AdsManager.Exists(Engine) && AdsManager.Of(Engine) is { } ads)
        {
            ads.ShowRewardedAd(callback);
            return;
        }

        // Without the ad service's manager there is no advertisement to wait for; the purchase (already paid for)
        // must not be lost, so it goes on as after an ad that was not ready.
        callback(false);
    }

    private IEnumerator BuyAfterAd()
    {
        _buysInFlight++;
        yield return new WaitForSeconds(AfterAdDelay);
        _buysInFlight = Math.Max(0, _buysInFlight - 1);
        CompleteBuy();
    }

    // A routine ends when its object goes inactive (the other tab opened, the shop closed, the menu left within the
    // second): the coins are already spent, so the look is given now rather than lost.
    protected override void OnDisable()
    {
        if (_buysInFlight > 0)
        {
            _buysInFlight = 0;
            CompleteBuy(rowInactive: true);
        }
    }

    private void CompleteBuy(bool rowInactive = false)
    {
        _isBuy = true;
        PlayerPrefs.Of(Engine).SetInt(Name, 1);
        Wear(rowInactive);
        if (PanelShop.Of(Engine) is { } shop)
        {
            (_chooseItemType == ItemType.Skin ? shop.Skins : shop.Shields).Remove(this);
        }
    }

    private IEnumerator SelectAfterAd()
    {
        yield return new WaitForSeconds(AfterAdDelay);
        if (!_isBuy)
        {
            yield break;
        }

        Wear();
    }

    // Deselects the row's active items (all of them when the row itself has just gone inactive), shows every child
    // of this item (its mark included), stores it as worn and selected and shows it in the preview.
    private void Wear(bool rowInactive = false)
    {
        if (Transform.Parent is { } row)
        {
            foreach (var item in row.GameObject.GetComponentsInChildren<ShopItem>(includeInactive: rowInactive))
            {
                if (item.Transform.ChildCount > MarkChild)
                {
                    item.Transform.GetChild(MarkChild).GameObject.SetActive(false);
                }
            }
        }

        SetChildrenActive();
        PlayerPrefs.Of(Engine).SetInt(WornKey, Number);
        if (PanelShop.Of(Engine) is { } shop)
        {
            if (_chooseItemType == ItemType.Skin)
            {
                shop.SetImageSkin();
            }
            else
            {
                shop.SetImageShield();
            }
        }

        PlayerPrefs.Of(Engine).SetInt(SelectKey, Number);
    }

    private void SetChildrenActive()
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.SetActive(true);
        }
    }
}
