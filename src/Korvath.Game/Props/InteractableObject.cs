using Korvath.Engine.Logging;
using Korvath.Engine.Objects;

namespace Korvath.Props;

/// <summary>
/// Anything a wall button can trigger. The plain object only notes the activation in the log; a bomb explodes and a
/// moving wall counts a press. Main thread.
/// </summary>
public class InteractableObject : Component
{
    /// <summary>Triggers the object; called by a wall button from its contact report, or by name from the timer.</summary>
    public virtual void Activate() => Log.Info("Activate");
}
