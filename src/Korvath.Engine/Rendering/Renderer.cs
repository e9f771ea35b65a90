using Korvath.Engine.Objects;

namespace Korvath.Engine.Rendering;

/// <summary>
/// Receives the visibility moments of the renderers on its object: <see cref="OnBecameInvisible"/> once when the
/// renderer's bounds leave the view of every camera, <see cref="OnBecameVisible"/> once when some camera sees them
/// again. Called on the main thread in the render stage, after the frame is drawn.
/// </summary>
public interface IVisibilityHandler
{
    void OnBecameVisible()
    {
    }

    void OnBecameInvisible()
    {
    }
}

/// <summary>Something drawn in the world, with bounds for the visibility reports. Main thread only.</summary>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> Live = [];
    internal int _slot = -1;

    /// <summary>Falls into the light's shadow map.</summary>
    public bool castShadows = true;

    /// <summary>Darkened where other renderers shadow it.</summary>
    public bool receiveShadows = true;

    /// <summary>The enabled renderers of active objects, in no particular order.</summary>
    public static IReadOnlyList<Renderer> AllEnabled => Live;

    /// <summary>
    /// True while some camera sees the bounds: as of the last render stage on an object with a visibility handler,
    /// worked out when asked on any other (the render stage tests only renderers someone listens to).
    /// </summary>
    public bool IsVisible { get => _visibility == VisibilityReports.Untested ? VisibilityReports.SeenByAnyCamera(this) : _visible; internal set => _visible = value; }

    internal bool _visible;
    internal byte _visibility;

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    protected internal override void OnEnable()
    {
        _slot = Live.Count;
        Live.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (_slot >= 0)
        {
            var last = Live[^1];
            Live[_slot] = last;
            last._slot = _slot;
            Live.RemoveAt(Live.Count - 1);
            _slot = -1;
        }
    }
}
