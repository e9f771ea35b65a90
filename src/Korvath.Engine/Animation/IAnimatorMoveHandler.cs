namespace Korvath.Engine.Animation;

/// <summary>
/// A component on an animated object that takes the clips' root motion itself. In the animation stage of every frame,
/// after the pose and the clip events, the animator calls <see cref="OnAnimatorMove"/> of each such component on its
/// object, in component order, in place of moving its object itself; <see cref="Animator.DeltaPosition"/>,
/// <see cref="Animator.DeltaRotation"/> and <see cref="Animator.Velocity"/> then hold this update's root motion.
/// Main thread.
/// </summary>
public interface IAnimatorMoveHandler
{
    void OnAnimatorMove();
}
