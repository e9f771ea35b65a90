using Korvath.Engine.Objects;

namespace Korvath.Engine.UI;

public sealed partial class UISystem
{
    // What the last walk of the layout read, element by element in the order it went: a frame in which none of it has
    // changed would place nothing and draw the same list with the same looks, so it keeps the last frame's picture
    // without walking the tree. Values the layout reads from public fields are compared with those kept beside them
    // (in the rectangle, the graphic, the button and the group); the tree's shape with the children as they were, and
    // only while objects have changed how they hang together or what they hold since the walk (Structure.Version).
    private Seen[] _seen = new Seen[64];
    private int _seenCount;
    private int[] _seenElements = new int[64]; // where the elements' entries lie in _seen
    private int _seenElementCount;
    private long _seenStructure;
    private Canvas?[] _seenCanvases = new Canvas?[4];
    private RectTransform?[] _seenCanvasRects = new RectTransform?[4];
    private CanvasScaler?[] _seenScalers = new CanvasScaler?[4];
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
        public Text? Text;
    }

    private void BeginWalk(float width, float height)
    {
        _walks++;
        _seenCount = 0;
        _seenElementCount = 0;

        // Read before the walk: a change made while it goes makes the next frame look at the tree again.
        _seenStructure = Structure.Version;
        _seenValid = true;
        _seenWidth = width;
        _seenHeight = height;
        _seenHovered = _hovered;
        if (_seenCanvases.Length < _canvases.Count)
        {
            Array.Resize(ref _seenCanvases, _canvases.Count * 2);
            Array.Resize(ref _seenCanvasRects, _canvases.Count * 2);
            Array.Resize(ref _seenScalers, _canvases.Count * 2);
            Array.Resize(ref _seenState, _canvases.Count * 2);
        }

        Array.Clear(_seenCanvases);
        Array.Clear(_seenCanvasRects);
        Array.Clear(_seenScalers);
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
        _seenCanvasRects[index] = canvas.RectTransform;
        _seenScalers[index] = Live(canvas.GetComponent<CanvasScaler>());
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
        var graphic = Live(rect._graphic);
        if (_seenElementCount == _seenElements.Length)
        {
            Array.Resize(ref _seenElements, _seenElements.Length * 2);
        }

        _seenElements[_seenElementCount++] = _seenCount;
        Add(new Seen
        {
            Parent = parent?.Transform,
            Index = index,
            Transform = t,
            Active = true,
            Rect = rect,
            Children = t.ChildCount,
            Graphic = graphic,
            Text = graphic as Text,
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

        // While no object changed its shape, what the walk found of each canvas (on, below another, its rectangle and
        // scaler, no parent) holds as it was.
        var structure = Structure.Version;
        var sameShape = structure == _seenStructure;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!ReferenceEquals(canvas, _seenCanvases[i]))
            {
                return false;
            }

            var state = sameShape ? _seenState[i] : !canvas.IsActiveAndEnabled ? Off : IsNested(canvas) ? Passed : Walked;
            if (state != _seenState[i])
            {
                return false;
            }

            if (state != Walked)
            {
                continue;
            }

            // What placing the canvas and its own rectangle would change: its scale, its transform or its matrix.
            var rect = _seenCanvasRects[i]!;
            var scaler = _seenScalers[i];
            if (!sameShape && (canvas.Transform.Parent is not null || !ReferenceEquals(canvas.RectTransform, rect)
                || !ReferenceEquals(Live(canvas.GetComponent<CanvasScaler>()), scaler)))
            {
                return false;
            }

            if (canvas.UsesCamera || rect._seenWalk != _walks || (scaler is null ? 1f : scaler.ScaleFor(width, height)) != canvas.ScaleFactor
                || rect.Transform.LocalToWorldMatrix != rect._placedWorld)
            {
                return false;
            }
        }

        var seen = _seen.AsSpan(0, _seenCount);
        if (sameShape)
        {
            // No object has changed how it hangs together or what it holds: only the values need looking at.
            var elements = _seenElements.AsSpan(0, _seenElementCount);
            for (var i = 0; i < elements.Length; i++)
            {
                if (ValuesChanged(ref seen[elements[i]], deltaTime))
                {
                    return false;
                }
            }

            return true;
        }

        for (var i = 0; i < seen.Length; i++)
        {
            ref var e = ref seen[i];
            if (ShapeChanged(ref e) || (e.Rect is not null && ValuesChanged(ref e, deltaTime)))
            {
                return false;
            }
        }

        // The tree is as the walk left it, whatever was changed and changed back: the next frame need not look again.
        _seenStructure = structure;
        return true;
    }

    /// <summary>Whether the child, its rectangle or the UI components it has on differ from the walk's.</summary>
    private static bool ShapeChanged(ref Seen e)
    {
        var t = e.Transform;
        if (e.Parent is { } parent)
        {
            // The parent's child count was compared first (its entry comes before its children's).
            if (!ReferenceEquals(parent.GetChild(e.Index), t))
            {
                return true;
            }

            var go = t.GameObject;
            if (go.ActiveSelf != e.Active)
            {
                return true;
            }

            if (!e.Active)
            {
                return false;
            }

            if (!ReferenceEquals(RectOf(go), e.Rect))
            {
                return true;
            }
        }

        return e.Rect is { } rect
            && (t.ChildCount != e.Children || !ReferenceEquals(Live(rect._graphic), e.Graphic) || !ReferenceEquals(Live(rect._button), e.Button)
                || !ReferenceEquals(Live(rect._group), e.Group) || !ReferenceEquals(Live(rect._grid), e.Grid)
                || !ReferenceEquals(Live(rect._scroll), e.Scroll));
    }

    /// <summary>Whether a value an element's layout reads differs from the walk's, or a grid or scroll view would move it.</summary>
    private bool ValuesChanged(ref Seen e, float deltaTime)
    {
        var rect = e.Rect!;
        if (rect.ChangedSincePlaced())
        {
            return true;
        }

        if ((e.Graphic is { } graphic && graphic.ChangedSinceWalked(e.Text)) || (e.Button is { } button && button.ChangedSinceWalked())
            || (e.Group is { } group && group.ChangedSinceWalked()) || (e.Grid is { } grid && grid.NeedsPlacing(rect)))
        {
            return true;
        }

        // A scroll view clips what it holds to its viewport, which must lie in the tree walked to be followed.
        return e.Scroll is { } scroll && (!ReferenceEquals(scroll.Viewport, e.Viewport) || e.Viewport!._seenWalk != _walks
            || scroll.WouldMove(deltaTime));
    }
}
