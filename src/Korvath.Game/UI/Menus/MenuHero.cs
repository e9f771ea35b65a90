using Korvath.Engine.Objects;
using Korvath.Foundation;
using Korvath.Gameplay;

namespace Korvath.UI.Menus;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// The hero standing on the main menu's meadow in the skin the player wears (the stored "skin", an index into the
/// hero's <see cref="PlayerController.Skins"/>; one outside the list wears the first). Only its look: a copy of the
/// skin's model, in its idle stance, as a child of this object; a skin bought or chosen in the shop is put on at once.
/// Main thread.
/// </summary>
public sealed class MenuHero : Component
{
    [ContentField("heroTemplate")]
    private GameObject? _heroTemplate;

    // The stored skin the model was made for, and the model.
    [NonSerialized]
    private int _stored = int.MinValue;

    [NonSerialized]
    private GameObject? _model;

    protected override void Start() => WearStoredSkin();

    protected override void Update()
    {
        if (PlayerPrefs.Of(Engine).GetInt(PanelShop.PpkSkin, 0) != _stored)
        {
            WearStoredSkin();
        }
    }

    private void WearStoredSkin()
    {
        _stored = PlayerPrefs.Of(Engine).GetInt(PanelShop.PpkSkin, 0);
        if (_heroTemplate?.GetComponent<PlayerController>() is not { Skins.Count: > 0 } hero)
        {
            return;
        }

        if (_model.IsAlive())
        {
            _model.SetActive(false);
            Destroy(_model);
        }

        var skin = hero.Skins[_stored >= 0 && _stored < hero.Skins.Count ? _stored : 0];
        _model = ShopLooks.VisualCopy(skin, Transform);
        _model.Transform.LocalPosition = default;
        _model.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
    }
}
