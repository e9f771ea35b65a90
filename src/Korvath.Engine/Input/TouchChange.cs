namespace Korvath.Engine.Input;

/// <summary>
/// A finger changes: <see cref="TouchPhase.Began"/> puts it on the screen at <see cref="Position"/>, Moved moves it,
/// Stationary keeps it, Ended lifts it and Canceled loses it (optionally at a last position). In the frames between
/// its events a finger reads as Stationary; the frame after it ended or was cancelled it is gone.
/// </summary>
public sealed record TouchChange(int Frame, int FingerId, TouchPhase Phase, ScriptPoint? Position = null) : InputEvent(Frame);
