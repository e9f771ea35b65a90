using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Foundation;

namespace Korvath.Gameplay;

/// <summary>
/// What the hero wears and throws, as the shop stored it: the worn skin among the hero's skin models and the shield
/// template among its shields. Made with its hero and run on the main thread from the hero's start.
/// </summary>
internal sealed class HeroLooks
{
    /// <summary>The preference key of the worn shield: an index into <see cref="PlayerController.Shields"/>.</summary>
    public const string ShieldKey = "shield";

    /// <summary>The preference key of the worn hero skin: an index into <see cref="PlayerController.Skins"/>.</summary>
    public const string SkinKey = "skin";

    private readonly PlayerController _hero;

    public HeroLooks(PlayerController hero) => _hero = hero;

    /// <summary>
    /// Wears the skin stored under "skin": every other skin model is deactivated, and the model that turns, animates
    /// and holds the shields becomes the worn one (the same parts under it as under the first).
    /// </summary>
    public void SetSkins(PlayerPrefs prefs)
    {
        var skins = _hero.Skins;
        if (skins.Count == 0)
        {
            return;
        }

        foreach (var skin in skins)
        {
            skin?.SetActive(false);
        }

        var worn = skins[Chosen(prefs, SkinKey, skins.Count)];
        if (worn is null)
        {
            return;
        }

        worn.SetActive(true);
        var model = worn.Transform;
        if (_hero.ModelTransform is { } oldModel && oldModel != model)
        {
            if (_hero.ShieldPivotPoint is { } pivot && pivot.IsChildOf(oldModel) && PathBelow(oldModel, pivot) is { } path)
            {
                _hero.ShieldPivotPoint = model.Find(path) ?? _hero.ShieldPivotPoint;
            }

            _hero.ModelTransform = model;
        }

        if (worn.GetComponent<CharacterAnimation>() is { } animation)
        {
            _hero.Animation = animation;
        }
    }

    /// <summary>
    /// The shield template stored under "shield" among the hero's shields; the hero's own template when it has no list.
    /// Null, with an error, when that leaves none.
    /// </summary>
    public GameObject? WornShield(PlayerPrefs prefs)
    {
        var shields = _hero.Shields;
        var shieldIndex = Chosen(prefs, ShieldKey, shields.Count);
        var template = shields.Count > 0 ? shields[shieldIndex] : _hero.ShieldPrefab;
        if (template is null)
        {
            Log.Error($"[PlayerController] '{_hero.Name}' has no shield to throw: its listShield is empty.");
        }

        return template;
    }

    /// <summary>
    /// The index stored under <paramref name="key"/> (0 when absent) when it lies within a list of
    /// <paramref name="count"/>; otherwise the first entry, with a warning: the shop offers a look this hero lacks.
    /// </summary>
    private int Chosen(PlayerPrefs prefs, string key, int count)
    {
        var index = prefs.GetInt(key, 0);
        if (index >= 0 && index < count)
        {
            return index;
        }

        if (count > 0)
        {
            Log.Warning($"[PlayerController] '{_hero.Name}' has no entry {index} for the stored \"{key}\" (it has {count}); wearing the first.");
        }

        return 0;
    }

    private static string? PathBelow(Transform root, Transform part)
    {
        var names = new List<string>();
        for (var t = part; t is not null && t != root; t = t.Parent)
        {
            names.Add(t.Name);
        }

        names.Reverse();
        return names.Count > 0 ? string.Join('/', names) : null;
    }
}
