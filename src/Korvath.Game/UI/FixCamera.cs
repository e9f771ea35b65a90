using Korvath.Engine;
using Korvath.Engine.Cameras;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Foundation;

namespace Korvath.UI;

/// <summary>
/// Sizes the orthographic camera on its object once, before the first frame: phones see exactly
/// <see cref="SceneWidth"/> of the stage across, tablets get a fixed view that never shows less than that width. A
/// later change of screen size does not resize the view.
/// </summary>
public sealed class FixCamera : Component
{
    [ContentField("sceneWidth")]
    private float _sceneWidth = 12.4f;
    public float SceneWidth { get => _sceneWidth; set => _sceneWidth = value; }

    [NonSerialized]
    private Camera? _mainCamera;
    public Camera? MainCamera => _mainCamera;

    /// <summary>The camera fitted last in <paramref name="engine"/> while it lives, else null.</summary>
    public static FixCamera? Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Live<FixCamera>();
    }

    /// <summary>
    /// True for a screen of <paramref name="engine"/> whose larger side is 800 pixels or more and whose diagonal is at
    /// least 6.5 inches.
    /// </summary>
    public static bool IsTablet(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var screen = engine.Screen;
        return IsTablet(screen.Width, screen.Height, screen.Dpi);
    }

    internal static bool IsTablet(int width, int height, float dpi)
    {
        if (Math.Max(width, height) < 800)
        {
            return false;
        }

        // A screen that reports 0 dpi divides to infinity here and so counts as a tablet.
        var diagonal = MathF.Sqrt(MathF.Pow(width / dpi, 2) + MathF.Pow(height / dpi, 2));
        return diagonal >= 6.5f;
    }

    public void UpdateCamera()
    {
        if (_mainCamera is null)
        {
            Log.Warning("[FixCamera] There is no camera on " + GameObject.Name + " to fit.");
            return;
        }

        var screen = Engine.Screen;
        Log.Info(IsTablet(screen.Width, screen.Height, screen.Dpi) ? "[INFO] It's a tablet" : "[INFO] It's a phone");
        _mainCamera.OrthographicSize = FitSize(screen.Width, screen.Height, screen.Dpi, _sceneWidth);
    }

    /// <summary>
    /// The orthographic size (half the view's height) for a screen: a phone sees exactly <paramref name="sceneWidth"/>
    /// across; a tablet a fixed <paramref name="sceneWidth"/> high half-view, except on a screen narrower than 1:2,
    /// where that would cut the stage at both sides: there it gets the phone's size, which shows the whole width.
    /// </summary>
    internal static float FitSize(int width, int height, float dpi, float sceneWidth)
    {
        var phone = sceneWidth / width * 0.5f * height;
        return IsTablet(width, height, dpi) ? MathF.Max(sceneWidth, phone) : phone;
    }

    protected override void Start()
    {
        Engine.Services.Set(this);
        _mainCamera = GetComponent<Camera>();
        UpdateCamera();
    }
}
