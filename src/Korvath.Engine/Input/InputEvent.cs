namespace Korvath.Engine.Input;

/// <summary>
/// A timed input event: in frame <see cref="Frame"/> the pointer, a button, a key or a finger changes.
/// <see cref="Line"/> is the line of the script file it came from (0 when made in code), for messages.
/// </summary>
public abstract record InputEvent(int Frame)
{
    public int Line { get; init; }
}
