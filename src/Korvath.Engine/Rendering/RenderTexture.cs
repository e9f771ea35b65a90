namespace Korvath.Engine.Rendering;

/// <summary>
/// An image the GPU draws into (a camera image, a temporary image of an effect). Its size is fixed; the window's
/// renderer allocates it on first use. Main thread only.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, bool depth = false, string name = "RenderTexture") : base(name, width, height) => HasDepth = depth;

    /// <summary>Whether the image carries a depth buffer that shaders can sample.</summary>
    public bool HasDepth { get; }
}
