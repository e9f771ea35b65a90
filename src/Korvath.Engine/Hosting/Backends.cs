namespace Korvath.Engine.Hosting;

/// <summary>
/// The drawing device, reached through its engine's <see cref="GameEngine.Renderer"/>. The render stage calls
/// <see cref="Render"/> once per frame on the main thread; the backend draws the cameras and then runs the GUI pass
/// through the callback it is given. Image effects and render passes copy through <see cref="Blit"/>.
/// </summary>
public interface IRenderBackend
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Dots per inch of the screen, 0 when unknown.</summary>
    float Dpi { get; }

    /// <summary>Whether image effects can run: false only on a GPU without render targets.</summary>
    bool SupportsImageEffects => true;

    void Render(GameEngine engine, Action guiPass);

    /// <summary>
    /// Copies <paramref name="source"/> over <paramref name="destination"/> through <paramref name="material"/>'s
    /// shader when given (<see cref="Rendering.Graphics.Blit"/> on its engine); render stage, main thread.
    /// </summary>
    void Blit(Rendering.Texture source, Rendering.RenderTexture destination, Rendering.Material? material);
}

/// <summary>No GPU: draws nothing, keeps the screen size, and still runs the GUI pass so labels are recorded.</summary>
public sealed class NullRenderBackend(int width = 540, int height = 960, float dpi = 96f) : IRenderBackend
{
    public int ScreenWidth { get; set; } = width;

    public int ScreenHeight { get; set; } = height;

    public float Dpi { get; set; } = dpi;

    /// <summary>Whether the device reports image-effect support (a device without render targets reports false).</summary>
    public bool SupportsImageEffects { get; set; } = true;

    public void Render(GameEngine engine, Action guiPass)
    {
        // Pictures asked for are not drawn here; the requests are used up as the window's renderer uses them.
        engine.Rendering.Snapshots.Clear();
        guiPass();
    }

    /// <summary>Nothing is drawn; <see cref="Rendering.Graphics.BlitCount"/> still counts the copy.</summary>
    public void Blit(Rendering.Texture source, Rendering.RenderTexture destination, Rendering.Material? material)
    {
    }
}
