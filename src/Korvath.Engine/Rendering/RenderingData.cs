/*
 * Hands features and passes their camera and image; PreparePasses refills the renderer's one
 * instance before features add passes.
 */
using Korvath.Engine.Cameras;

namespace Korvath.Engine.Rendering;

/// <summary>The camera being drawn and its image.</summary>
public sealed class RenderingData
{
    internal RenderingData(Camera camera, RenderTexture cameraColor)
    {
        Camera = camera;
        CameraColor = cameraColor;
    }

    public Camera Camera { get; internal set; }

    public RenderTexture CameraColor { get; internal set; }

    /// <summary>
    /// Worked out on each read, so it follows a replaced CameraColor.
    /// </summary>
    public RenderTextureDescriptor Descriptor => new(CameraColor.Width, CameraColor.Height);
}
