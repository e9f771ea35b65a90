using Korvath.Engine.Objects;
using Korvath.Engine.Shared;

namespace Korvath.Engine.UI;

/// <summary>
/// A drawn element of a canvas: its colour (multiplied by the alpha of the canvas groups above it) and whether it
/// takes the pointer. Graphics are drawn in tree order, so a later sibling lies over an earlier one and is hit first.
/// A graphic on an object without a <see cref="RectTransform"/> gets one. Main thread only.
/// </summary>
public abstract class Graphic : Component
{
    [ContentField("color")]
    public Color Color = Color.White;

    /// <summary>Whether the pointer can hit this element (and so press the button it belongs to).</summary>
    [ContentField("raycastTarget")]
    public bool RaycastTarget = true;

    // Where the last UI stage put the element on the screen (pixels from the bottom-left) and how it looked there.
    internal ScreenQuad _quad;
    internal float _groupAlpha = 1f;
    internal bool _visible;
    internal bool _blocks;
    internal float _pixelsPerUnit = 1f;
    internal bool _clipped;
    internal Canvas? _placedOn;
    internal Rect _clip;

    // The element's corners on the screen and the length of one of its units there, unpressed, as last worked out
    // from its rectangle's placement (the stamp of that placement; 0: never).
    internal ScreenQuad _corners;
    internal float _unitLength;
    internal long _cornersStamp;

    // The values the last walk of the layout read, to tell a frame in which none of them changed.
    internal Color _seenColor;
    internal bool _seenRaycastTarget;

    /// <summary>
    /// Whether the values the layout reads differ from those its last walk read; <paramref name="text"/> is this graphic
    /// when it is a text (found once, at the walk). Main thread, UI stage.
    /// </summary>
    internal bool ChangedSinceWalked(Text? text) =>
        Color != _seenColor || RaycastTarget != _seenRaycastTarget || (text is not null && !ReferenceEquals(text._checkedText, text.Value));

    /// <summary>The rectangle of this element.</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The canvas the element belongs to (the top canvas above it), or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c)
                {
                    found = c;
                }
            }

            return found;
        }
    }

    /// <summary>The colour drawn last frame: <see cref="Color"/> with the alpha of the groups above and a button's look.</summary>
    public Color DrawnColor { get; internal set; } = Color.White;

    /// <summary>Whether the last UI stage drew this element (active, enabled, on an enabled canvas, not fully transparent).</summary>
    public bool WasDrawn => _visible;

    /// <summary>Window pixels per unit of the element's own rectangle, as last laid out (its canvas scale times its own scale).</summary>
    public float PixelsPerUnit => _pixelsPerUnit;

    /// <summary>Whether the element is seen only inside <see cref="ClipRect"/> (it lies in a scroll view).</summary>
    public bool IsClipped => _clipped;

    /// <summary>The screen rectangle (pixels from the bottom-left) the element is seen and hit in, when <see cref="IsClipped"/>.</summary>
    public Rect ClipRect => _clip;

    /// <summary>The screen quad the last UI stage placed the element on, in pixels from the bottom-left corner.</summary>
    public ScreenQuad ScreenQuad => _quad;

    protected internal override void OnEnable() => RectTransform._graphic = this;

    protected internal override void OnDisable()
    {
        _visible = false;
        if (GetComponent<RectTransform>() is { } rect && rect._graphic == this)
        {
            rect._graphic = null;
        }
    }
}
