namespace Korvath.Engine.Rendering;

/// <summary>
/// A component on a camera's object that post-processes the camera's finished image. Called on the main thread in
/// the render stage, once per rendered frame, in component order; it must fill <c>destination</c>
/// (usually with <see cref="Graphics.Blit"/>). Both images are valid only during the call.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}
