using System.Numerics;
using Korvath.Engine.Objects;

namespace Korvath.Engine.UI;

/// <summary>
/// A scroll view: <see cref="Content"/> (usually a child of <see cref="Viewport"/>, by default the scroll view's own
/// rectangle) moves when a pointer drags anywhere over it, buttons inside included (a drag beyond a few pixels takes
/// the press from the button), or when the mouse wheel turns over it. The content is kept inside the viewport: its top
/// never comes below the viewport's top, and its bottom never above the viewport's bottom while it is taller than the
/// viewport. A released drag glides on and slows down. Main thread only.
/// </summary>
public class ScrollRect : Component
{
    [ContentField("content")]
    public RectTransform? Content;

    private RectTransform? _viewport;

    [ContentField("vertical")]
    public bool Vertical = true;

    [ContentField("horizontal")]
    public bool Horizontal;

    /// <summary>Canvas units moved per notch of the mouse wheel.</summary>
    public float ScrollSensitivity = 120f;

    /// <summary>Whether a released drag glides on.</summary>
    public bool Inertia = true;

    /// <summary>The share of gliding speed left after one second.</summary>
    public float DecelerationRate = 0.135f;

    // Gliding speed in canvas units per second, kept by the UI stage.
    internal Vector2 _velocity;
    internal bool _dragging;

    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>The viewport: the one given when it is alive, else the scroll view's own rectangle.</summary>
    public RectTransform Viewport
    {
        get => _viewport.IsAlive() ? _viewport! : GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        set => _viewport = value;
    }

    /// <summary>The gliding speed, canvas units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>0 with the bottom of the content in view, 1 with its top; 1 when the content fits.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!TryBounds(out var view, out var bounds))
            {
                return 1f;
            }

            var range = bounds.Height - view.Height;
            return range <= 0f ? 1f : Math.Clamp((view.YMin - bounds.YMin) / range, 0f, 1f);
        }

        set
        {
            if (!TryBounds(out var view, out var bounds))
            {
                return;
            }

            var range = bounds.Height - view.Height;
            if (range <= 0f)
            {
                return;
            }

            var wantedMin = view.YMin - Math.Clamp(value, 0f, 1f) * range;
            MoveContent(new Vector2(0f, wantedMin - bounds.YMin));
        }
    }

    protected internal override void OnEnable()
    {
        var rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        rect._scroll = this;
    }

    protected internal override void OnDisable()
    {
        _velocity = Vector2.Zero;
        if (GetComponent<RectTransform>() is { } rect && rect._scroll == this)
        {
            rect._scroll = null;
        }
    }

    /// <summary>Moves the content by <paramref name="delta"/> in the viewport's units on the scrolling axes, then clamps it.</summary>
    public void Scroll(Vector2 delta)
    {
        if (!Vertical)
        {
            delta.Y = 0f;
        }

        if (!Horizontal)
        {
            delta.X = 0f;
        }

        MoveContent(delta);
        Clamp();
    }

    /// <summary>Brings the content back inside the viewport; returns true when it had to move.</summary>
    public bool Clamp()
    {
        var offset = ClampOffset();
        if (offset == Vector2.Zero)
        {
            return false;
        }

        MoveContent(offset);
        if (offset.Y != 0f)
        {
            _velocity.Y = 0f;
        }

        if (offset.X != 0f)
        {
            _velocity.X = 0f;
        }

        return true;
    }

    /// <summary>
    /// Whether the UI stage's glide and clamp would move the content now, with <paramref name="deltaTime"/> for the
    /// glide; changes nothing. Main thread, during the UI stage.
    /// </summary>
    internal bool WouldMove(float deltaTime) =>
        (!_dragging && Inertia && _velocity != Vector2.Zero && deltaTime > 0f) || ClampOffset() != Vector2.Zero;

    // How far the content must move to be back inside the viewport, in the viewport's units.
    private Vector2 ClampOffset()
    {
        if (!TryBounds(out var view, out var bounds))
        {
            return Vector2.Zero;
        }

        var offset = Vector2.Zero;
        if (Vertical)
        {
            offset.Y = ClampAxis(view.YMin, view.YMax, bounds.YMin, bounds.YMax, topFirst: true);
        }

        if (Horizontal)
        {
            offset.X = ClampAxis(view.XMin, view.XMax, bounds.XMin, bounds.XMax, topFirst: false);
        }

        return offset;
    }

    /// <summary>Advances a glide by <paramref name="deltaTime"/> seconds; true when the content moved. Called by the UI stage.</summary>
    internal bool Glide(float deltaTime)
    {
        if (_dragging || !Inertia || _velocity == Vector2.Zero || !(deltaTime > 0f))
        {
            return false;
        }

        Scroll(_velocity * deltaTime);
        _velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), deltaTime);
        if (_velocity.LengthSquared() < 1f)
        {
            _velocity = Vector2.Zero;
        }

        return true;
    }

    // Content too short for the viewport sits at the viewport's top (or left).
    private static float ClampAxis(float viewMin, float viewMax, float contentMin, float contentMax, bool topFirst)
    {
        var viewSize = viewMax - viewMin;
        var contentSize = contentMax - contentMin;
        if (contentSize <= viewSize)
        {
            return topFirst ? viewMax - contentMax : viewMin - contentMin;
        }

        if (contentMax < viewMax)
        {
            return viewMax - contentMax;
        }

        return contentMin > viewMin ? viewMin - contentMin : 0f;
    }

    private void MoveContent(Vector2 deltaInView)
    {
        if (!Content.IsAlive() || deltaInView == Vector2.Zero)
        {
            return;
        }

        // The delta is in the viewport's space; the content moves in its parent's.
        var view = Viewport.Transform;
        var w0 = view.TransformPoint(Vector3.Zero);
        var w1 = view.TransformPoint(new Vector3(deltaInView, 0f));
        var parent = Content!.Transform.Parent;
        var local = parent is null ? w1 - w0 : parent.InverseTransformPoint(w1) - parent.InverseTransformPoint(w0);
        var t = Content.Transform;
        t.LocalPosition += new Vector3(local.X, local.Y, 0f);
    }

    /// <summary>The viewport's rectangle and the content's bounds, both in the viewport's local space.</summary>
    private bool TryBounds(out Rect view, out Rect bounds)
    {
        view = default;
        bounds = default;
        if (!Content.IsAlive())
        {
            return false;
        }

        var viewRect = Viewport;
        view = viewRect.Rect;
        Content!.GetWorldCorners(_corners);
        var vt = viewRect.Transform;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = vt.InverseTransformPoint(_corners[i]);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        bounds = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        return true;
    }
}
