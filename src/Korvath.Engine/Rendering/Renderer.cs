using Korvath.Engine.Objects;

namespace Korvath.Engine.Rendering;

/// <summary>Something drawn in the world, with bounds for the visibility reports. Main thread only.</summary>
public abstract class Renderer : Component
{
    internal int _slot = -1;

    /// <summary>Falls into the light's shadow map.</summary>
    [ContentField("castShadows")]
    public bool CastShadows = true;

    /// <summary>Darkened where other renderers shadow it.</summary>
    [ContentField("receiveShadows")]
    public bool ReceiveShadows = true;

    /// <summary>
    /// True while some camera sees the bounds: as of the last render stage on an object with a visibility handler,
    /// worked out when asked on any other (the render stage tests only renderers someone listens to).
    /// </summary>
    public bool IsVisible { get => _visibility == VisibilityReports.Untested ? VisibilityReports.SeenByAnyCamera(this) : _visible; internal set => _visible = value; }

    internal bool _visible;
    internal byte _visibility;

    // Whether an enabled visibility handler sits on this object, as of the handler change count beside it.
    internal bool _listened;
    internal int _listenedAsOf = -1;

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// A pooled copy made new again (see <see cref="IReusable"/>): this class's data fields as
    /// <paramref name="original"/>'s, and the visibility of a renderer never tested.
    /// </summary>
    private protected void RenewRenderer(Renderer original)
    {
        CastShadows = original.CastShadows;
        ReceiveShadows = original.ReceiveShadows;
        _slot = -1;
        _visible = false;
        _visibility = VisibilityReports.New;
        _listened = false;
        _listenedAsOf = -1;
    }

    protected internal override void OnEnable()
    {
        var rendering = Engine.Rendering;
        var live = rendering.Renderers;
        _slot = live.Count;
        live.Add(this);
        rendering.RendererChanges++;
    }

    protected internal override void OnDisable()
    {
        if (_slot >= 0 && EngineOrNull?.Rendering is { Renderers: { Count: > 0 } live } rendering && _slot < live.Count && ReferenceEquals(live[_slot], this))
        {
            var last = live[^1];
            live[_slot] = last;
            last._slot = _slot;
            live.RemoveAt(live.Count - 1);
            rendering.RendererChanges++;
        }

        _slot = -1;
    }
}
