namespace Korvath.Engine.Input;

/// <summary>The mouse pointer moves to <see cref="Position"/>.</summary>
public sealed record PointerMove(int Frame, ScriptPoint Position) : InputEvent(Frame);
