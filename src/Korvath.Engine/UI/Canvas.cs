using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;

namespace Korvath.Engine.UI;

/// <summary>How a canvas is placed on the screen.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels; its world space is the screen, from the bottom-left corner.</summary>
    ScreenSpaceOverlay,

    /// <summary>
    /// Laid on a plane <see cref="Canvas.PlaneDistance"/> in front of <see cref="Canvas.WorldCamera"/>, so that it fills
    /// that camera's view; drawn over the 3D picture like an overlay. Without a live camera it falls back to overlay.
    /// </summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a tree of UI elements. The UI stage places it from the window size (through a <see cref="CanvasScaler"/>
/// on the same object when there is one), lays out its elements and routes the pointer to them; the window host draws
/// the enabled canvases after the 3D picture, lower <see cref="SortingOrder"/> first, and the pointer reaches the
/// highest one first. A canvas below another canvas belongs to the top one. Main thread only.
/// </summary>
public class Canvas : Component
{
    [ContentField("renderMode")]
    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas; none draws it as an overlay.</summary>
    public Camera? WorldCamera;

    /// <summary>Distance in world units from <see cref="WorldCamera"/> to the canvas plane.</summary>
    public float PlaneDistance = 100f;

    /// <summary>Canvases with a higher order are drawn later (on top) and are hit first.</summary>
    [ContentField("sortingOrder")]
    public int SortingOrder;

    // Place in the engine's list of canvases, kept by the UI system.
    internal int _order;

    /// <summary>Window pixels per canvas unit, as the last layout found it (1 before the first layout).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The rectangle of the canvas object (added when the canvas has none).</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>True when the canvas is drawn through a live camera.</summary>
    public bool UsesCamera => RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera.IsAlive() && WorldCamera!.IsActiveAndEnabled;

    protected internal override void OnEnable()
    {
        var rect = RectTransform;
        rect._canvas = this;
        Engine.UI.Register(this);
    }

    protected internal override void OnDisable()
    {
        if (GetComponent<RectTransform>() is { } rect && rect._canvas == this)
        {
            rect._canvas = null;
        }

        EngineOrNull?.UI.Unregister(this);
    }
}
