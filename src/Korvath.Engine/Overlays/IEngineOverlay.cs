namespace Korvath.Engine.Overlays;

/// <summary>
/// Something laid over the whole game, its GUI included, that takes the game's input while it is shown (the
/// advertising service's cards). It is registered on an engine with <see cref="EngineOverlays.Add"/>; the hosts and the
/// drawing backends reach it only through this, so none of them knows what it is. Every member is called on the main
/// thread.
/// </summary>
public interface IEngineOverlay
{
    /// <summary>
    /// True while it covers the game: the game then sees no key, button, touch or wheel (only where the pointer is),
    /// and a press goes to <see cref="Press"/>. Asked once per frame in the input stage, after the backend is polled.
    /// </summary>
    bool IsShown { get; }

    /// <summary>
    /// A press (the left button or a touch going down) while <see cref="IsShown"/>, at pixels from the top-left of a
    /// screen of the given size; input stage.
    /// </summary>
    void Press(float x, float y, int screenWidth, int screenHeight);

    /// <summary>
    /// Adds what it shows this frame to <paramref name="list"/>, which comes empty; asked once per frame by a backend
    /// that draws, after the GUI labels, whether <see cref="IsShown"/> or not (a strip may show without covering the
    /// game). The list belongs to the backend and is valid only during the call.
    /// </summary>
    void Draw(OverlayDrawList list, int screenWidth, int screenHeight);
}
