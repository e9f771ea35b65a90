using Korvath.Engine.Objects;

namespace Korvath.Engine.UI;

/// <summary>
/// Settings for a whole subtree of a canvas: its opacity (multiplied into every graphic below, and into nested
/// groups), whether its buttons answer, and whether its graphics take the pointer at all. A group that does not
/// block lets the pointer through to what lies behind it, at any opacity; a group at opacity 0 that still blocks
/// keeps catching the pointer. <see cref="ignoreParentGroups"/> starts afresh below this group. Main thread only.
/// </summary>
public class CanvasGroup : Component
{
    [ContentField]
    public float alpha = 1f;

    [ContentField]
    public bool interactable = true;

    [ContentField]
    public bool blocksRaycasts = true;

    public bool ignoreParentGroups;

    // The values the last walk of the layout read, to tell a frame in which none of them changed.
    private float _seenAlpha;
    private bool _seenInteractable;
    private bool _seenBlocks;
    private bool _seenIgnore;

    /// <summary>Keeps the values the layout reads. Main thread, UI stage.</summary>
    internal void RememberWalked()
    {
        _seenAlpha = alpha;
        _seenInteractable = interactable;
        _seenBlocks = blocksRaycasts;
        _seenIgnore = ignoreParentGroups;
    }

    /// <summary>Whether the values the layout reads differ from those its last walk read. Main thread, UI stage.</summary>
    internal bool ChangedSinceWalked() =>
        alpha != _seenAlpha || interactable != _seenInteractable || blocksRaycasts != _seenBlocks || ignoreParentGroups != _seenIgnore;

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
