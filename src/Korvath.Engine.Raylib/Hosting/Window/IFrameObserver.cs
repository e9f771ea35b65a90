namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// Told once per window frame that the frame is drawn, after the GUI labels and before the frame is shown, so the
/// back buffer still holds it. Main thread; the observer may read the back buffer but must not draw.
/// </summary>
internal interface IFrameObserver
{
    void FrameDrawn();
}
