namespace Korvath.Engine.Hosting;

/// <summary>
/// Draws the frame. The render stage calls <see cref="Render"/> once per frame on the main thread; the backend
/// draws the cameras and then runs the GUI pass through the callback it is given.
/// </summary>
public interface IRenderBackend
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Dots per inch of the screen, 0 when unknown.</summary>
    float Dpi { get; }

    void Render(GameEngine engine, Action guiPass);
}

/// <summary>No GPU: draws nothing, keeps the screen size, and still runs the GUI pass so labels are recorded.</summary>
public sealed class NullRenderBackend(int width = 540, int height = 960, float dpi = 96f) : IRenderBackend
{
    public int ScreenWidth { get; set; } = width;

    public int ScreenHeight { get; set; } = height;

    public float Dpi { get; set; } = dpi;

    public void Render(GameEngine engine, Action guiPass) => guiPass();
}
