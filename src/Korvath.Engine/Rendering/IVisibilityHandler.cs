namespace Korvath.Engine.Rendering;

/// <summary>
/// Receives the visibility moments of the renderers on its object: <see cref="OnBecameInvisible"/> once when the
/// renderer's bounds leave the view of every camera, <see cref="OnBecameVisible"/> once when some camera sees them
/// again. Called on the main thread in the render stage, after the frame is drawn.
/// </summary>
public interface IVisibilityHandler
{
    void OnBecameVisible()
    {
    }

    void OnBecameInvisible()
    {
    }
}
