using Korvath.Engine.Objects;

namespace Korvath.Engine.UI;

public sealed partial class UISystem
{
    // What the last walk of the layout read, element by element in the order it went: a frame in which none of it has
    // changed would place nothing and draw the same list with the same looks, so it keeps the last frame's picture
    // without walking the tree. Values the layout reads from public fields are compared with those kept beside them
    // (in the rectangle, the graphic, the button and the group); the tree's shape with the children as they were.
    private Seen[] _seen = new Seen[64];
    private int _seenCount;
    private Canvas?[] _seenCanvases = new Canvas?[4];
    private byte[] _seenState = new byte[4];
    private int _seenCanvasCount;
    private bool _seenValid;
    private float _seenWidth;
    private float _seenHeight;
    private Button? _seenHovered;
    private long _walks;

    // How the last walk found each canvas: switched off, passed over (below another canvas) or walked from.
    private const byte Off = 0;
    private const byte Passed = 1;
    private const byte Walked = 2;

    /// <summary>Walks of the element tree made so far; a frame in which nothing the layout reads changed makes none.</summary>
    internal long Walks => _walks;

    /// <summary>
    /// One child as the walk met it: its parent's transform and its place there (no parent: a canvas's own rectangle),
    /// whether it was active, its rectangle and, for an element, the UI components it had enabled and its child count.
    /// </summary>
    private struct Seen
    {
        public Transform? Parent;
        public int Index;
        public Transform Transform;
        public bool Active;
        public RectTransform? Rect;
        public int Children;
        public Graphic? Graphic;
        public Button? Button;
        public CanvasGroup? Group;
        public GridLayoutGroup? Grid;
        public ScrollRect? Scroll;
        public RectTransform? Viewport;
    }

    private void BeginWalk(float width, float height)
    {
        _walks++;
        _seenCount = 0;
        _seenValid = true;
        _seenWidth = width;
        _seenHeight = height;
        _seenHovered = _hovered;
        if (_seenCanvases.Length < _canvases.Count)
        {
            Array.Resize(ref _seenCanvases, _canvases.Count * 2);
            Array.Resize(ref _seenState, _canvases.Count * 2);
        }

        Array.Clear(_seenCanvases);
        _seenCanvasCount = _canvases.Count;
        for (var i = 0; i < _canvases.Count; i++)
        {
            _seenCanvases[i] = _canvases[i];
            _seenState[i] = _canvases[i].IsActiveAndEnabled ? Passed : Off;
        }
    }

    // A canvas seen through a camera is placed every frame, and one below an object of the scene may take a button's
    // look from above it: frames with either are walked.
    private void SeeRoot(int index, Canvas canvas, Cameras.Camera? camera)
    {
        _seenState[index] = Walked;
        if (camera is not null || canvas.Transform.Parent is not null)
        {
            _seenValid = false;
        }
    }

    private void SeeChild(Transform child, Transform parent, int index, bool active) =>
        Add(new Seen { Parent = parent, Index = index, Transform = child, Active = active });

    private void SeeElement(RectTransform rect, RectTransform? parent, int index)
    {
        var t = rect.Transform;
        var button = Live(rect._button);
        var group = Live(rect._group);
        var scroll = Live(rect._scroll);
        button?.RememberWalked();
        group?.RememberWalked();
        rect._seenWalk = _walks;
        Add(new Seen
        {
            Parent = parent?.Transform,
            Index = index,
            Transform = t,
            Active = true,
            Rect = rect,
            Children = t.ChildCount,
            Graphic = Live(rect._graphic),
            Button = button,
            Group = group,
            Grid = Live(rect._grid),
            Scroll = scroll,
            Viewport = scroll?.Viewport,
        });
    }

    private void Add(in Seen seen)
    {
        if (_seenCount == _seen.Length)
        {
            Array.Resize(ref _seen, _seen.Length * 2);
        }

        _seen[_seenCount++] = seen;
    }

    private void EndWalk()
    {
        // Nothing of the tree is held past the walk beyond what the next frame compares.
        Array.Clear(_seen, _seenCount, _seen.Length - _seenCount);
    }

    private static T? Live<T>(T? component) where T : Component => component is { IsActiveAndEnabled: true } ? component : null;

    /// <summary>
    /// Whether this frame's layout would do what the last walk did and leave everything as it is: the same window, the
    /// same canvases, the same tree with the same values, no glide or clamp due and the same button under the mouse.
    /// </summary>
    private bool NothingChanged(float width, float height, float deltaTime)
    {
        if (!_seenValid || width != _seenWidth || height != _seenHeight || !ReferenceEquals(_hovered, _seenHovered)
            || _canvases.Count != _seenCanvasCount)
        {
            return false;
        }

        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            var state = !canvas.IsActiveAndEnabled ? Off : IsNested(canvas) ? Passed : Walked;
            if (!ReferenceEquals(canvas, _seenCanvases[i]) || state != _seenState[i])
            {
                return false;
            }

            if (state != Walked)
            {
                continue;
            }

            // What placing the canvas and its own rectangle would change: its scale, its transform or its matrix.
            var rect = canvas.RectTransform;
            if (canvas.UsesCamera || canvas.Transform.Parent is not null || rect._seenWalk != _walks
                || ScaleOf(canvas, width, height) != canvas.scaleFactor || rect.Transform.LocalToWorldMatrix != rect._placedWorld)
            {
                return false;
            }
        }

        var seen = _seen.AsSpan(0, _seenCount);
        for (var i = 0; i < seen.Length; i++)
        {
            ref var e = ref seen[i];
            var t = e.Transform;
            if (e.Parent is { } parent)
            {
                // The parent's child count was compared first (its entry comes before its children's).
                if (!ReferenceEquals(parent.GetChild(e.Index), t))
                {
                    return false;
                }

                var go = t.GameObject;
                if (go.ActiveSelf != e.Active)
                {
                    return false;
                }

                if (!e.Active)
                {
                    continue;
                }

                if (!ReferenceEquals(RectOf(go), e.Rect))
                {
                    return false;
                }
            }

            if (e.Rect is not { } rect)
            {
                continue;
            }

            if (t.ChildCount != e.Children || rect.ChangedSincePlaced()
                || !ReferenceEquals(Live(rect._graphic), e.Graphic) || !ReferenceEquals(Live(rect._button), e.Button)
                || !ReferenceEquals(Live(rect._group), e.Group) || !ReferenceEquals(Live(rect._grid), e.Grid)
                || !ReferenceEquals(Live(rect._scroll), e.Scroll))
            {
                return false;
            }

            if ((e.Graphic is { } graphic && graphic.ChangedSinceWalked()) || (e.Button is { } button && button.ChangedSinceWalked())
                || (e.Group is { } group && group.ChangedSinceWalked()) || (e.Grid is { } grid && grid.NeedsPlacing(rect)))
            {
                return false;
            }

            // A scroll view clips what it holds to its viewport, which must lie in the tree walked to be followed.
            if (e.Scroll is { } scroll && (!ReferenceEquals(scroll.Viewport, e.Viewport) || e.Viewport!._seenWalk != _walks
                || scroll.WouldMove(deltaTime)))
            {
                return false;
            }
        }

        return true;
    }
}
