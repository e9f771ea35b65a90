using System.Numerics;
using Korvath.Engine.Objects;

namespace Korvath.Engine.UI;

/// <summary>
/// The rectangle of a UI element, laid in its object's local X-Y plane around the object's position (Y up).
/// Its size is the part of the parent's rectangle between <see cref="AnchorMin"/> and <see cref="AnchorMax"/> plus
/// <see cref="SizeDelta"/>; its <see cref="Pivot"/> (0 to 1 on each axis) sits at <see cref="AnchoredPosition"/> from
/// the anchors' reference point. Under a canvas the UI stage writes the result into the object's local position, so
/// the object's <see cref="Transform"/> carries the placement, its scale and its rotation; a local position set by
/// code (or given in the scene file) is kept and folded into <see cref="AnchoredPosition"/> at the next layout. The
/// stage places an element again only when one of these values, its transform or its parent's placement changed
/// since it last placed it.
/// Rectangles outside any canvas are never moved. Overlay canvases place their elements in screen pixels from the
/// bottom-left corner, so there a world corner is a pixel. Main thread only.
/// </summary>
public class RectTransform : Component, ICopiesRunState
{
    /// <summary>Lower-left anchor, as a fraction of the parent rectangle.</summary>
    [ContentField("anchorMin")]
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor, as a fraction of the parent rectangle.</summary>
    [ContentField("anchorMax")]
    public Vector2 AnchorMax = new(0.5f, 0.5f);

    /// <summary>Where the pivot sits relative to the anchors' reference point, in the parent's local units.</summary>
    [ContentField("anchoredPosition")]
    public Vector2 AnchoredPosition;

    /// <summary>The size beyond the anchored part of the parent: with equal anchors it is the width and height.</summary>
    [ContentField("sizeDelta")]
    public Vector2 SizeDelta;

    /// <summary>Where the position sits inside the rectangle: (0, 0) bottom-left, (0.5, 0.5) centre, (1, 1) top-right.</summary>
    [ContentField("pivot")]
    public Vector2 Pivot = new(0.5f, 0.5f);

    // What the last layout wrote into the local position, to tell a move by code from our own.
    internal Vector2 _writtenLocal;
    internal bool _laidOut;

    // What the last layout placed the element from and where it put it, so that the next one can leave it alone when
    // nothing it reads has changed: a stamp for each placement (0: never placed), the stamp of the parent's placement
    // it was made under, the rectangle and local-to-world matrix it gave, and the values it was made from.
    internal long _placedStamp;
    internal long _placedUnder;
    internal Rect _placedRect;
    internal Matrix4x4 _placedWorld;
    internal Cameras.Camera? _placedCamera;

    // The layout's walk that last met this element (see UISystem.Walks; 0: none).
    internal long _seenWalk;
    private int _seenLocalWrites;
    private Vector3 _seenPosition;
    private Quaternion _seenRotation;
    private Vector3 _seenScale;
    private Vector2 _seenAnchorMin;
    private Vector2 _seenAnchorMax;
    private Vector2 _seenAnchored;
    private Vector2 _seenSize;
    private Vector2 _seenPivot;

    // The UI components on this object, registered by themselves while enabled, so the UI stage needs no look-ups.
    internal Graphic? _graphic;
    internal Button? _button;
    internal CanvasGroup? _group;
    internal GridLayoutGroup? _grid;
    internal ScrollRect? _scroll;
    internal Canvas? _canvas;

    /// <summary>The size: the anchored part of the parent rectangle plus <see cref="SizeDelta"/>.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            return parent is null ? SizeDelta : parent.Value.Size * (AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    /// <summary>The rectangle in local space, relative to the position.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The parent's rectangle when the parent object has one, in the parent's local space.</summary>
    internal Rect? ParentRect
    {
        get
        {
            var parent = IsAttached ? Transform.Parent : null;
            var rt = parent?.GameObject.GetComponent<RectTransform>();
            return rt?.Rect;
        }
    }

    /// <summary>The point of the parent's rectangle the anchored position counts from, in the parent's local space.</summary>
    public Vector2 AnchorReference
    {
        get
        {
            var parent = ParentRect;
            return parent is null ? Vector2.Zero : AnchorReferenceIn(parent.Value);
        }
    }

    private Vector2 AnchorReferenceIn(Rect parent)
    {
        var min = new Vector2(parent.X, parent.Y) + parent.Size * AnchorMin;
        var max = new Vector2(parent.X, parent.Y) + parent.Size * AnchorMax;
        return min + (max - min) * Pivot;
    }

    /// <summary>Width and height with equal anchors (<see cref="SizeDelta"/>); here for readers of a size by axis.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var current = Size;
        if (axis == Axis.Horizontal)
        {
            SizeDelta.X += size - current.X;
        }
        else
        {
            SizeDelta.Y += size - current.Y;
        }
    }

    /// <summary>
    /// Writes the four corners in world space into the first four slots of <paramref name="corners"/>, in the order
    /// bottom-left, top-left, top-right, bottom-right, through the object's position, rotation and scale.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
        {
            throw new ArgumentException("GetWorldCorners needs an array of at least four corners.", nameof(corners));
        }

        var r = Rect;
        var t = Transform;
        corners[0] = t.TransformPoint(new Vector3(r.XMin, r.YMin, 0f));
        corners[1] = t.TransformPoint(new Vector3(r.XMin, r.YMax, 0f));
        corners[2] = t.TransformPoint(new Vector3(r.XMax, r.YMax, 0f));
        corners[3] = t.TransformPoint(new Vector3(r.XMax, r.YMin, 0f));
    }

    /// <summary>A copy of a placed element starts where the original was placed, not offset by that place again.</summary>
    void ICopiesRunState.CopyRunStateFrom(Component original)
    {
        if (original is RectTransform placed)
        {
            _laidOut = placed._laidOut;
            _writtenLocal = placed._writtenLocal;
        }
    }

    /// <summary>Puts the object at <paramref name="local"/> as a layout does (not counted as a move by code).</summary>
    internal void PlaceNow(Vector2 local)
    {
        var z = Transform.LocalPosition.Z;
        Transform.LocalPosition = new Vector3(local, z);
        _writtenLocal = local;
        _laidOut = true;
    }

    /// <summary>
    /// Whether the element's own values or its transform differ from those it was last placed with (a move by code, a
    /// tween, a grid, a new size or anchor). Main thread, during the UI stage.
    /// </summary>
    internal bool ChangedSincePlaced()
    {
        if (AnchoredPosition != _seenAnchored || SizeDelta != _seenSize || AnchorMin != _seenAnchorMin || AnchorMax != _seenAnchorMax
            || Pivot != _seenPivot)
        {
            return true;
        }

        var t = Transform;
        if (t.LocalWrites == _seenLocalWrites)
        {
            return false;
        }

        if (t.LocalPosition != _seenPosition || t.LocalRotation != _seenRotation || t.LocalScale != _seenScale)
        {
            return true;
        }

        // Written again as it was (a script that sets it every frame, the layout's own write): nothing to place.
        _seenLocalWrites = t.LocalWrites;
        return false;
    }

    /// <summary>
    /// Places the element in <paramref name="parent"/>, which the UI stage has just placed or left as it was: a move
    /// of the local position by code since the last layout is folded into <see cref="AnchoredPosition"/>, the object
    /// is put at its anchors, and its rectangle and local-to-world matrix are kept for its graphic and its children.
    /// </summary>
    internal void PlaceIn(RectTransform parent, long stamp)
    {
        var p = parent._placedRect;
        Layout(p);
        // The same sums as Rect and Transform.LocalToWorldMatrix, from the parent's kept results rather than a walk to the root.
        var size = p.Size * (AnchorMax - AnchorMin) + SizeDelta;
        _placedRect = new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        var t = Transform;
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        _placedWorld = local * parent._placedWorld;
        _placedUnder = parent._placedStamp;
        _placedStamp = stamp;
        Remember();
    }

    /// <summary>Keeps the placement of a canvas's own rectangle, which its canvas has put on the screen.</summary>
    internal void PlaceAsRoot(Rect rect, Matrix4x4 world, Cameras.Camera? camera, long stamp)
    {
        _placedRect = rect;
        _placedWorld = world;
        _placedCamera = camera;
        _placedUnder = 0;
        _placedStamp = stamp;
        Remember();
    }

    private void Remember()
    {
        var t = Transform;
        _seenLocalWrites = t.LocalWrites;
        _seenPosition = t.LocalPosition;
        _seenRotation = t.LocalRotation;
        _seenScale = t.LocalScale;
        _seenAnchored = AnchoredPosition;
        _seenSize = SizeDelta;
        _seenAnchorMin = AnchorMin;
        _seenAnchorMax = AnchorMax;
        _seenPivot = Pivot;
    }

    /// <summary>
    /// Places the object from its anchors in <paramref name="parent"/> (the parent's rectangle): a move of the local
    /// position by code since the last layout is folded into <see cref="AnchoredPosition"/> first.
    /// </summary>
    private void Layout(Rect parent)
    {
        var t = Transform;
        var local = t.LocalPosition;
        var current = new Vector2(local.X, local.Y);
        if (_laidOut)
        {
            if (current != _writtenLocal)
            {
                AnchoredPosition += current - _writtenLocal;
            }
        }
        else
        {
            // A position from the scene file or set before the first layout adds to the anchored position.
            AnchoredPosition += current;
            _laidOut = true;
        }

        var target = AnchorReferenceIn(parent) + AnchoredPosition;
        if (target != current)
        {
            t.LocalPosition = new Vector3(target, local.Z);
        }

        _writtenLocal = target;
    }
}

/// <summary>An axis of a rectangle.</summary>
public enum Axis
{
    Horizontal,
    Vertical,
}
