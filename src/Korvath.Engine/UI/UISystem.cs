using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.Content;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;

namespace Korvath.Engine.UI;

/// <summary>
/// The user interface of one engine: its canvases, sprites and keys, and the UI stage of the frame. The stage runs
/// after LateUpdate and before drawing: it routes the pointer and touches to the elements where the player saw them
/// (the layout of the frame before), hands Esc and Enter to <see cref="Keys"/>, then places every canvas and its
/// elements for this frame's picture, grids first within their parent. An element is placed again only when something
/// its placement reads has changed (its values, its transform, its parent's placement, the window); the looks that
/// ride on a placement (the groups' alpha, a button's press and tint, a scroll view's viewport) are taken every frame.
/// Main thread only.
/// </summary>
public sealed partial class UISystem
{
    /// <summary>How far, in window pixels, a press must move before it drags a scroll view instead of clicking.</summary>
    public const float DragThreshold = 10f;

    private const int PointerSlots = 11;

    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Graphic> _drawn = new(256);
    private readonly PointerState[] _pointers = new PointerState[PointerSlots];
    private readonly Func<string, object> _resolveSprite;
    private Button? _hovered;
    private int _nextOrder;

    /// <summary>The strings of texts set from characters, one per distinct text.</summary>
    public TextStrings Strings { get; } = new();

    internal UISystem(GameEngine engine)
    {
        _engine = engine;
        for (var i = 0; i < _pointers.Length; i++)
        {
            _pointers[i] = new PointerState { Id = int.MinValue };
        }

        // Scene files name sprites in sprite fields: "coin", "sprite:coin" or "asset:sprites/coin".
        _resolveSprite = text => Sprites.Get(text);
        _engine.Assets.Register(typeof(Sprite), _resolveSprite);
    }

    /// <summary>The sprites by name.</summary>
    public Sprites Sprites { get; } = new();

    /// <summary>Esc and Enter for screens.</summary>
    public UIKeys Keys { get; } = new();

    /// <summary>The enabled root canvases, lowest sorting order first (drawing order).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The graphics placed by the last UI stage, in drawing order (lowest canvas first, then tree order).</summary>
    public IReadOnlyList<Graphic> DrawList => _drawn;

    /// <summary>The enabled world-space labels.</summary>
    public List<TextMesh> TextMeshes { get; } = [];

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            canvas._order = _nextOrder++;
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Shutdown()
    {
        _engine.Assets.Unregister(typeof(Sprite));
        Keys.Clear();
        _canvases.Clear();
        _drawn.Clear();
        _hoverWalk = -1;
        _hoverButton = null;
        TextMeshes.Clear();
    }

    /// <summary>The UI stage: pointer and keys first, then layout.</summary>
    internal void RunStage()
    {
        RoutePointers();
        RouteKeys();
        Layout();
    }

    /// <summary>
    /// The topmost element under <paramref name="screen"/> (window pixels from the bottom-left) that takes the pointer:
    /// a graphic with <see cref="Graphic.RaycastTarget"/>, active and enabled, on an enabled canvas, under no canvas
    /// group that lets the pointer through, and inside the viewport of the scroll view holding it. Higher sorting
    /// orders first, then later elements in the tree. Null when none.
    /// </summary>
    public Graphic? Raycast(Vector2 screen)
    {
        for (var i = _drawn.Count - 1; i >= 0; i--)
        {
            var g = _drawn[i];
            // Checked live as well: a canvas or element turned off since the layout takes the pointer no more.
            if (g._blocks && g.IsActiveAndEnabled && g._placedOn is { IsActiveAndEnabled: true }
                && g._quad.Contains(screen) && (!g._clipped || g._clip.Contains(screen)))
            {
                return g;
            }
        }

        return null;
    }

    /// <summary>Whether the mouse pointer is over an element that takes the pointer.</summary>
    public bool IsPointerOverElement() => Raycast(_engine.Input.MousePosition) is not null;

    /// <summary>Whether finger <paramref name="fingerId"/> is on the screen this frame over an element that takes the pointer.</summary>
    public bool IsPointerOverElement(int fingerId)
    {
        var input = _engine.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.FingerId == fingerId)
            {
                return Raycast(touch.Position) is not null;
            }
        }

        return false;
    }

    /// <summary>The button under the resting mouse pointer, as the last UI stage found it, or null.</summary>
    public Button? HoveredButton => _hovered;

    /// <summary>Drops a button's press when it is disabled or goes away.</summary>
    internal void Release(Button button)
    {
        button._held = false;
        if (ReferenceEquals(_hovered, button))
        {
            _hovered = null;
        }

        foreach (var p in _pointers)
        {
            if (ReferenceEquals(p.Button, button))
            {
                p.Button = null;
            }
        }
    }

    private sealed class PointerState
    {
        public int Id;
        public bool Down;
        public Vector2 PressPosition;
        public Vector2 LastPosition;
        public Button? Button;
        public ScrollRect? Scroll;
        public Canvas? Canvas;
        public bool Dragging;
    }
}
