namespace Korvath.Engine.Objects;

/// <summary>
/// A component whose copy must carry some run-time state beyond its data fields (what a layout last did, so that a
/// copy of a placed element is not placed twice). Called on the copy, once its data fields are set; main thread or
/// the thread building the copy, before any moment runs.
/// </summary>
internal interface ICopiesRunState
{
    void CopyRunStateFrom(Component original);
}
