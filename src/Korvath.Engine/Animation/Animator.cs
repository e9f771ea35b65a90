using Korvath.Engine.Objects;

namespace Korvath.Engine.Animation;

/// <summary>Plays the clips of a controller on its object. Main thread only.</summary>
public class Animator : Component
{
    /// <summary>The controller whose clips this animator plays; none until the scene or code sets one.</summary>
    public AnimatorController? runtimeAnimatorController;
}
