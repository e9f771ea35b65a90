using Korvath.Engine.Objects;
using Korvath.Foundation;
using Korvath.Gameplay;

namespace Korvath.UI.Menus;

/// <summary>
/// The hero standing on the main menu's meadow in the skin the player wears (the stored "skin", an index into the
/// hero's <see cref="PlayerController.Skins"/>; one outside the list wears the first). Only its look: a copy of the
/// skin's model, in its idle stance, as a child of this object. Main thread.
/// </summary>
public sealed class MenuHero : Component
{
    public GameObject? heroTemplate;

    protected override void Start()
    {
        if (heroTemplate?.GetComponent<PlayerController>() is not { Skins.Count: > 0 } hero)
        {
            return;
        }

        var index = PlayerPrefs.GetInt(PanelShop.PPK_SKIN, 0);
        var skin = hero.Skins[index >= 0 && index < hero.Skins.Count ? index : 0];
        var model = ShopLooks.VisualCopy(skin, Transform);
        model.Transform.LocalPosition = default;
        model.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
    }
}
