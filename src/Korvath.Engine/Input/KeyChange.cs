namespace Korvath.Engine.Input;

/// <summary>A key goes down or up; it stays so until the next change.</summary>
public sealed record KeyChange(int Frame, Key Key, bool Pressed) : InputEvent(Frame);
