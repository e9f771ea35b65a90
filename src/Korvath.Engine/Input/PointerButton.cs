namespace Korvath.Engine.Input;

/// <summary>A mouse button goes down (<see cref="Pressed"/>) or up; it stays so until the next change.</summary>
public sealed record PointerButton(int Frame, MouseButton Button, bool Pressed) : InputEvent(Frame);
