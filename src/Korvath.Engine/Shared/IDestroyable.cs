namespace Korvath.Engine.Shared;

/// <summary>
/// Something that can be destroyed while references to it remain (scene objects and their components). Event
/// listeners bound to a destroyed one are skipped and dropped.
/// </summary>
public interface IDestroyable
{
    /// <summary>True once it has been destroyed; never false again afterwards.</summary>
    bool IsDestroyed { get; }
}
