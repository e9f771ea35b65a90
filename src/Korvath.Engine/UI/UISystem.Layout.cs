using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;

namespace Korvath.Engine.UI;

public sealed partial class UISystem
{
    /// <summary>
    /// Places every element again in every frame, as if everything had changed, instead of only those whose placement
    /// could have changed: the picture is the same either way (tests compare the two).
    /// </summary>
    internal bool LayoutEveryFrame { get; set; }

    private void Layout()
    {
        SortCanvases();
        var screen = _engine.Screen;
        float width = Math.Max(1, screen.Width), height = Math.Max(1, screen.Height);
        var deltaTime = _engine.Time.UnscaledDeltaTime;
        if (!LayoutEveryFrame && NothingChanged(width, height, deltaTime))
        {
            return;
        }

        _drawn.Clear();
        BeginWalk(width, height);
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || IsNested(canvas))
            {
                continue;
            }

            PlaceCanvas(canvas, width, height);
            _layingOut = canvas;
            var camera = canvas.UsesCamera ? canvas.WorldCamera : null;
            SeeRoot(i, canvas, camera);
            var rect = canvas.RectTransform;
            // A canvas seen through a camera reaches the screen through the camera's projection, which its own placement
            // does not tell in full: it is placed in every frame.
            PlaceRoot(rect, camera, LayoutEveryFrame || camera is not null);
            // The canvas object itself may carry a group, a background picture or a scroll view.
            var state = new GroupState(1f, true, true);
            LayoutElement(rect, null, -1, state, camera, deltaTime);
        }

        EndWalk();
    }

    // The canvas's rectangle is placed again when the window, the scaler or the canvas's transform moved it.
    private void PlaceRoot(RectTransform rect, Camera? camera, bool always)
    {
        var world = rect.Transform.LocalToWorldMatrix;
        var r = rect.Rect;
        if (always || rect._placedStamp == 0 || rect._placedUnder != 0 || world != rect._placedWorld || r != rect._placedRect
            || !ReferenceEquals(camera, rect._placedCamera))
        {
            rect.PlaceAsRoot(r, world, camera, ++_placements);
        }
    }

    // Few canvases: an insertion sort keeps equal orders in the order they were enabled and allocates nothing.
    private void SortCanvases()
    {
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) => a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a._order < b._order);

    /// <summary>
    /// Looks at the whole chain of ancestors, passing over objects without a RectTransform. A
    /// canvas above that is inactive or disabled does not count, so the inner canvas is then laid
    /// out as a root of its own.
    /// </summary>
    private static bool IsNested(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<RectTransform>() is { _canvas: { IsActiveAndEnabled: true } })
            {
                return true;
            }
        }

        return false;
    }

    private static float ScaleOf(Canvas canvas, float width, float height)
    {
        var scaler = canvas.GetComponent<CanvasScaler>();
        return scaler is { IsActiveAndEnabled: true } ? scaler.ScaleFor(width, height) : 1f;
    }

    private static void PlaceCanvas(Canvas canvas, float width, float height)
    {
        var scale = ScaleOf(canvas, width, height);
        canvas.ScaleFactor = scale;
        var rect = canvas.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(width / scale, height / scale);
        var t = canvas.Transform;
        Vector3 position;
        Quaternion rotation;
        float worldPerUnit;
        if (canvas.UsesCamera)
        {
            var camera = canvas.WorldCamera!;
            var distance = Math.Clamp(canvas.PlaneDistance, camera.NearClipPlane, camera.FarClipPlane);
            var visibleHeight = camera.Orthographic
                ? 2f * camera.OrthographicSize
                : 2f * distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            position = camera.Transform.Position + camera.Transform.Forward * distance;
            rotation = camera.Transform.Rotation;
            worldPerUnit = visibleHeight / height * scale;
        }
        else
        {
            position = new Vector3(width * 0.5f, height * 0.5f, 0f);
            rotation = Quaternion.Identity;
            worldPerUnit = scale;
        }

        if (t.Position != position)
        {
            t.Position = position;
        }

        if (t.Rotation != rotation)
        {
            t.Rotation = rotation;
        }

        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(worldPerUnit / NonZero(parentScale.X), worldPerUnit / NonZero(parentScale.Y), 1f / NonZero(parentScale.Z));
        if (t.LocalScale != local)
        {
            t.LocalScale = local;
        }

        var lp = t.LocalPosition;
        rect._writtenLocal = new Vector2(lp.X, lp.Y);
        rect._laidOut = true;
    }

    private static float NonZero(float v) => v == 0f ? 1f : v;

    // The canvas being laid out, for the graphics placed on it.
    private Canvas? _layingOut;

    // Placements made so far: each one's stamp, which tells the elements below it that their parent moved.
    private long _placements;

    /// <summary>Elements (canvases' own rectangles included) placed so far.</summary>
    internal long Placements => _placements;

    private void LayoutChildren(RectTransform parent, in GroupState state, Camera? camera, float deltaTime)
    {
        var t = parent.Transform;
        if (parent._grid is { IsActiveAndEnabled: true } grid && grid.NeedsPlacing(parent))
        {
            grid.Place(parent);
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var go = child.GameObject;
            if (!go.ActiveSelf)
            {
                SeeChild(child, t, i, active: false);
                continue;
            }

            var rect = RectOf(go);
            if (rect is null)
            {
                SeeChild(child, t, i, active: true);
                continue;
            }

            // Placed again when its parent was (or it was placed under another one), or when it was moved or resized.
            if (rect._placedUnder != parent._placedStamp || rect.ChangedSincePlaced())
            {
                rect.PlaceIn(parent, ++_placements);
            }

            LayoutElement(rect, parent, i, state, camera, deltaTime);
        }
    }

    // GetComponent's answer, found at once where an element keeps it: right after its transform.
    private static RectTransform? RectOf(GameObject go) =>
        go._components.Count > 1 && go._components[1] is RectTransform { _destroyed: false } rect ? rect : go.GetComponent<RectTransform>();

    private void LayoutElement(RectTransform rect, RectTransform? parent, int index, GroupState state, Camera? camera, float deltaTime)
    {
        SeeElement(rect, parent, index);
        if (rect._group is { IsActiveAndEnabled: true } group)
        {
            state = group.IgnoreParentGroups
                ? new GroupState(Math.Clamp(group.Alpha, 0f, 1f), group.Interactable, group.BlocksRaycasts)
                : new GroupState(state.Alpha * Math.Clamp(group.Alpha, 0f, 1f), state.Interactable && group.Interactable, state.Blocks && group.BlocksRaycasts);
        }

        if (rect._button is { IsActiveAndEnabled: true } button)
        {
            button._effectiveInteractable = state.Interactable;
            if (button._held && button.IsInteractable() && button.PressedScale != 1f)
            {
                // The pressed look shrinks what is drawn (and hit) about the button's pivot; the transform is left alone.
                var pivot = ToScreen(rect.Transform.Position, camera);
                state = state with { PressCenter = ToPressed(pivot, state), PressScale = state.PressScale * button.PressedScale };
            }
        }

        if (rect._graphic is { IsActiveAndEnabled: true } graphic)
        {
            PlaceGraphic(graphic, rect, parent, state, camera);
        }

        var firstChild = _drawn.Count;
        if (rect._scroll is { IsActiveAndEnabled: true } clipping)
        {
            // What a scroll view holds is seen (and hit) only inside its viewport.
            var view = ScreenBounds(clipping.Viewport, camera);
            state = state with { Clip = state.HasClip ? Intersect(state.Clip, view) : view, HasClip = true };
        }

        LayoutChildren(rect, state, camera, deltaTime);
        if (rect._scroll is { IsActiveAndEnabled: true } scroll)
        {
            // The content is placed first, so the scroll view glides and clamps what the player will see; when that
            // moves it, its elements are placed again.
            var moved = scroll.Glide(deltaTime);
            moved |= scroll.Clamp();
            if (moved)
            {
                _drawn.RemoveRange(firstChild, _drawn.Count - firstChild);
                LayoutChildren(rect, state, camera, deltaTime);
            }
        }
    }

    // The corners come from the element's placement, worked out again only when that changed; the looks (the groups'
    // alpha, a button's press and tint, the viewport) are taken afresh every frame.
    private void PlaceGraphic(Graphic graphic, RectTransform rect, RectTransform? parent, in GroupState state, Camera? camera)
    {
        if (graphic._cornersStamp != rect._placedStamp)
        {
            var r = rect._placedRect;
            var m = rect._placedWorld;
            graphic._corners = new ScreenQuad(
                ToScreen(Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m), camera),
                ToScreen(Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m), camera),
                ToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m), camera),
                ToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m), camera));
            var up = ToScreen(Vector3.Transform(Vector3.UnitY, m), camera) - ToScreen(Vector3.Transform(Vector3.Zero, m), camera);
            graphic._unitLength = up.Length();
            graphic._cornersStamp = rect._placedStamp;
        }

        graphic._seenColor = graphic.Color;
        graphic._seenRaycastTarget = graphic.RaycastTarget;
        var c = graphic._corners;
        graphic._quad = new ScreenQuad(ToPressed(c.BottomLeft, state), ToPressed(c.TopLeft, state), ToPressed(c.TopRight, state), ToPressed(c.BottomRight, state));
        graphic._pixelsPerUnit = graphic._unitLength * state.PressScale;
        graphic._groupAlpha = state.Alpha;
        graphic._placedOn = _layingOut;
        graphic._clipped = state.HasClip;
        graphic._clip = state.Clip;
        graphic._blocks = graphic.RaycastTarget && state.Blocks;
        var color = graphic.Color;
        var button = FindButtonLooks(rect, parent);
        if (button is not null)
        {
            var tint = !button.IsInteractable() ? button.Colors.DisabledColor
                : button._held ? button.Colors.PressedColor
                : ReferenceEquals(button, _hovered) ? button.Colors.HighlightedColor
                : button.Colors.NormalColor;
            color = new Color(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);
        }

        if (graphic is Text text && !ReferenceEquals(text._checkedText, text.Value))
        {
            text._checkedText = text.Value;
            if (text.Value is not null && TextGlyphs.FirstMissing(text.Value) is { } missing)
            {
                Logging.Log.Warning($"[UI] The text of {text.Name} (\"{text.Value}\") holds '{missing}' (U+{(int)missing:X4}), which the game's font does not hold; it shows as '?'.");
            }
        }

        graphic.DrawnColor = color with { A = color.A * state.Alpha };
        graphic._visible = graphic.DrawnColor.A > 0f && (!state.HasClip || (state.Clip.Width > 0f && state.Clip.Height > 0f));
        _drawn.Add(graphic);
    }

    // The button whose look this graphic shows: a button on the same object, or one naming it as its target.
    private static Button? FindButtonLooks(RectTransform rect, RectTransform? parent)
    {
        if (rect._button is { IsActiveAndEnabled: true } own && (own.TargetGraphic is null || ReferenceEquals(own.TargetGraphic, rect._graphic)))
        {
            return own;
        }

        // A canvas's own rectangle has no parent in the layout: it is looked up.
        parent ??= rect.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        return parent?._button is { IsActiveAndEnabled: true } b && ReferenceEquals(b.TargetGraphic, rect._graphic) ? b : null;
    }

    private static Rect ScreenBounds(RectTransform rect, Camera? camera)
    {
        var r = rect.Rect;
        var m = rect.Transform.LocalToWorldMatrix;
        var a = ToScreen(Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m), camera);
        var b = ToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m), camera);
        var c = ToScreen(Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m), camera);
        var d = ToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m), camera);
        // All four corners count because a rotated viewport can have its extremes at any of them.
        // The result is the upright rectangle around it.
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.XMin, b.XMin);
        var y0 = MathF.Max(a.YMin, b.YMin);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        // Rectangles that do not overlap give a size of zero, not a negative one: 0 to 100 against
        // 150 to 200 yields x0 150, x1 100 and width 0.
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private static Vector2 ToPressed(Vector2 p, in GroupState state) =>
        state.PressScale == 1f ? p : state.PressCenter + (p - state.PressCenter) * state.PressScale;

    private static Vector2 ToScreen(Vector3 world, Camera? camera)
    {
        if (camera is null)
        {
            return new Vector2(world.X, world.Y);
        }

        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private readonly record struct GroupState(float Alpha, bool Interactable, bool Blocks)
    {
        public Vector2 PressCenter { get; init; }

        /// <summary>
        /// The initializer runs through the primary constructor. A default GroupState would hold 0
        /// here and collapse its elements to a point, so build states with the constructor or a
        /// with expression.
        /// </summary>
        public float PressScale { get; init; } = 1f;

        public bool HasClip { get; init; }

        /// <summary>The screen rectangle (pixels, y up) the elements are seen in, when <see cref="HasClip"/>.</summary>
        public Rect Clip { get; init; }
    }
}
