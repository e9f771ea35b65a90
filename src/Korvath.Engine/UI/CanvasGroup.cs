using Korvath.Engine.Objects;

namespace Korvath.Engine.UI;

/// <summary>
/// Settings for a whole subtree of a canvas: its opacity (multiplied into every graphic below, and into nested
/// groups), whether its buttons answer, and whether its graphics take the pointer at all. A group that does not
/// block lets the pointer through to what lies behind it, at any opacity; a group at opacity 0 that still blocks
/// keeps catching the pointer. <see cref="IgnoreParentGroups"/> starts afresh below this group. Main thread only.
/// </summary>
public class CanvasGroup : Component
{
    [ContentField("alpha")]
    public float Alpha = 1f;

    [ContentField("interactable")]
    public bool Interactable = true;

    [ContentField("blocksRaycasts")]
    public bool BlocksRaycasts = true;

    public bool IgnoreParentGroups;

    // The values the last walk of the layout read, to tell a frame in which none of them changed.
    private float _seenAlpha;
    private bool _seenInteractable;
    private bool _seenBlocks;
    private bool _seenIgnore;

    /// <summary>Keeps the values the layout reads. Main thread, UI stage.</summary>
    internal void RememberWalked()
    {
        _seenAlpha = Alpha;
        _seenInteractable = Interactable;
        _seenBlocks = BlocksRaycasts;
        _seenIgnore = IgnoreParentGroups;
    }

    /// <summary>Whether the values the layout reads differ from those its last walk read. Main thread, UI stage.</summary>
    internal bool ChangedSinceWalked() =>
        Alpha != _seenAlpha || Interactable != _seenInteractable || BlocksRaycasts != _seenBlocks || IgnoreParentGroups != _seenIgnore;

    protected internal override void OnEnable()
    {
        var rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        rect._group = this;
    }

    protected internal override void OnDisable()
    {
        if (GetComponent<RectTransform>() is { } rect && rect._group == this)
        {
            rect._group = null;
        }
    }
}
