namespace Korvath.Engine.Input;

/// <summary>The mouse wheel turns by <paramref name="Notches"/> in this frame (positive: away from the player, up).</summary>
public sealed record WheelTurn(int Frame, float Notches) : InputEvent(Frame);
