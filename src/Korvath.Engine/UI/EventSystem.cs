namespace Korvath.Engine.UI;

/// <summary>
/// What the user interface takes of the pointer. The game asks at the start of a press whether it lands on an
/// interface element, so that a press on a button never aims. No widget takes pointer events yet, so today the
/// answer is always false; the widgets will answer here once they exist. Main thread only.
/// </summary>
public static class EventSystem
{
    /// <summary>True when the mouse pointer is over an element of the user interface.</summary>
    public static bool IsPointerOverGameObject() => false;

    /// <summary>True when finger <paramref name="fingerId"/> is over an element of the user interface.</summary>
    public static bool IsPointerOverGameObject(int fingerId) => false;
}
