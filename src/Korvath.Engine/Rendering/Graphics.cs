using System.Numerics;

namespace Korvath.Engine.Rendering;

/// <summary>
/// Full-screen copies and global shader values, for image effects and render passes. Main (render) thread only.
/// In the headless host nothing is drawn, but the global values and the copy count are kept all the same.
/// </summary>
public sealed class Graphics
{
    private readonly GameEngine _engine;

    internal Graphics(GameEngine engine) => _engine = engine;

    /// <summary>Whether image effects can run: false only on a GPU without render targets.</summary>
    public bool SupportsImageEffects => _engine.Renderer.SupportsImageEffects;

    /// <summary>Full-screen copies made since this engine started (frame statistics and tests).</summary>
    public long BlitCount => _engine.Rendering.BlitCount;

    /// <summary>
    /// Copies <paramref name="source"/> over <paramref name="destination"/>, through <paramref name="material"/>'s
    /// shader when given (the source is its "_MainTex"). A material whose shader failed copies the image unchanged.
    /// </summary>
    public void Blit(Texture source, RenderTexture destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        var engine = _engine;
        engine.Rendering.BlitCount++;
        engine.Renderer.Blit(source, destination, material is { IsDestroyed: false } ? material : null);
    }

    /// <summary>
    /// Asks for one picture of what <paramref name="camera"/> sees, drawn into <paramref name="destination"/> (its size
    /// and aspect) by the next render stage, before the frame's own cameras: pixels the world leaves uncovered get the
    /// camera's background colour, its alpha included, so a clear background gives a cut-out picture. The camera may be
    /// disabled (it is then drawn only here). The destination's <see cref="Texture2D.Version"/> rises once it holds the
    /// picture; the headless host draws nothing and leaves it as it is. Main thread, any moment before the render stage.
    /// </summary>
    public void RenderToTexture(Cameras.Camera camera, Texture2D destination)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(destination);
        _engine.Rendering.Snapshots.Add((camera, destination));
    }

    /// <summary>Pictures asked for with <see cref="RenderToTexture"/> that the next render stage will take.</summary>
    public int PendingSnapshots => _engine.Rendering.Snapshots.Count;

    public void SetGlobalFloat(string name, float value) => Floats[name] = value;

    public float GetGlobalFloat(string name) => Floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetGlobalTexture(string name, Texture value) => Textures[name] = value;

    public Texture? GetGlobalTexture(string name) => Textures.TryGetValue(name, out var t) ? t : null;

    public Dictionary<string, float> Floats => _engine.Rendering.GlobalFloats;

    public Dictionary<string, Texture> Textures => _engine.Rendering.GlobalTextures;

    public static Vector4 ScreenResolution(Texture t) => new(t.Width, t.Height, 0, 0);
}
