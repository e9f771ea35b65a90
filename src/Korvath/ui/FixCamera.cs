using Korvath.Engine;
using Korvath.Engine.Cameras;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;

namespace Korvath.UI;

/// <summary>
/// Sizes the orthographic camera on its object once, before the first frame: phones see exactly
/// <see cref="sceneWidth"/> of the stage across, tablets get a fixed view. A later change of screen size does not
/// resize the view.
/// </summary>
public sealed class FixCamera : Component
{
    public static FixCamera? Instance;

    static FixCamera() => GameEngine.ClearWhenDisposed(static () => Instance = null);

    public float sceneWidth = 12.4f;

    [NonSerialized]
    public Camera? mainCamera;

    /// <summary>A screen whose larger side is 800 pixels or more and whose diagonal is at least 6.5 inches.</summary>
    public static bool IsTablet()
    {
        var screen = GameEngine.Running.Screen;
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
        if (mainCamera is null)
        {
            Log.Warning("[FixCamera] There is no camera on " + GameObject.Name + " to fit.");
            return;
        }

        var screen = Engine.Screen;
        if (IsTablet(screen.Width, screen.Height, screen.Dpi))
        {
            Log.Info("[INFO] It's a tablet");
            mainCamera.orthographicSize = sceneWidth;
        }
        else
        {
            Log.Info("[INFO] It's a phone");
            mainCamera.orthographicSize = sceneWidth / screen.Width * 0.5f * screen.Height;
        }
    }

    protected override void Start()
    {
        Instance = this;
        mainCamera = GetComponent<Camera>();
        UpdateCamera();
    }
}
