using System.Numerics;

namespace Korvath.Engine.Rendering;

/// <summary>What the window's renderer does for <see cref="Graphics"/>; absent in the headless host.</summary>
internal interface IGraphicsDevice
{
    void Blit(Texture source, RenderTexture destination, Material? material);

    bool SupportsImageEffects { get; }
}

/// <summary>
/// Full-screen copies and global shader values, for image effects and render passes. Main (render) thread only.
/// In the headless host nothing is drawn, but the global values and the copy count are kept all the same.
/// </summary>
public static class Graphics
{
    private static readonly Dictionary<string, float> GlobalFloats = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Texture> GlobalTextures = new(StringComparer.Ordinal);

    internal static IGraphicsDevice? Device { get; set; }

    /// <summary>Whether image effects can run: false only on a GPU without render targets.</summary>
    public static bool SupportsImageEffects => Device?.SupportsImageEffects ?? true;

    /// <summary>Full-screen copies made since start-up (frame statistics and tests).</summary>
    public static long BlitCount { get; private set; }

    /// <summary>
    /// Copies <paramref name="source"/> over <paramref name="destination"/>, through <paramref name="material"/>'s
    /// shader when given (the source is its "_MainTex"). A material whose shader failed copies the image unchanged.
    /// </summary>
    public static void Blit(Texture source, RenderTexture destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        BlitCount++;
        Device?.Blit(source, destination, material is { IsDestroyed: false } ? material : null);
    }

    public static void SetGlobalFloat(string name, float value) => GlobalFloats[name] = value;

    public static float GetGlobalFloat(string name) => GlobalFloats.TryGetValue(name, out var v) ? v : 0f;

    public static void SetGlobalTexture(string name, Texture value) => GlobalTextures[name] = value;

    public static Texture? GetGlobalTexture(string name) => GlobalTextures.TryGetValue(name, out var t) ? t : null;

    internal static Dictionary<string, float> Floats => GlobalFloats;

    internal static Dictionary<string, Texture> Textures => GlobalTextures;

    /// <summary>Forgets the global values (the engine shutting down).</summary>
    internal static void Reset()
    {
        GlobalFloats.Clear();
        GlobalTextures.Clear();
    }

    internal static Vector4 ScreenResolution(Texture t) => new(t.Width, t.Height, 0, 0);
}
