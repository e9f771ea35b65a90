namespace Korvath.Engine.UI;

/// <summary>
/// What the user interface takes of the pointer. The game asks at the start of a press whether it lands on an
/// interface element, so that a press on a button never aims: true when the pointer is over a graphic that takes the
/// pointer (<see cref="Graphic.raycastTarget"/>) on an enabled canvas, under no canvas group that lets the pointer
/// through, as the elements were placed for the frame the player saw. Main thread only.
/// </summary>
public static class EventSystem
{
    /// <summary>True when the mouse pointer is over an element of the user interface.</summary>
    public static bool IsPointerOverGameObject() => GameEngine.Current?.UI.IsPointerOverElement() ?? false;

    /// <summary>True when finger <paramref name="fingerId"/> is over an element of the user interface.</summary>
    public static bool IsPointerOverGameObject(int fingerId) => GameEngine.Current?.UI.IsPointerOverElement(fingerId) ?? false;
}
