using System.Collections;
using System.Numerics;
using Korvath.Engine.Physics;
using Korvath.Engine.Routines;

namespace Korvath.Props;

/// <summary>
/// A wall that slides away once enough wall buttons have been pressed: every press from the required count on slides
/// it once more by <see cref="_moveDistance"/> over <see cref="_moveDuration"/> seconds of game time. Main thread; a
/// wall with a kinematic rigid body (the sliding-wall template) slides with the physics steps after the press, one
/// without it frame by frame from the press's contact report on.
/// </summary>
public sealed class MovingWall : InteractableObject
{
    public Vector3 _moveDistance;
    public float _moveDuration = 0.2f;
    public int _requiredButtonsNumber = 1;
    public int _curButtonsPressed;

    // Steps summed in floats fall a hair short of the duration they make up.
    private const float SlideEpsilon = 1e-4f;

    /// <summary>Counts a press, and from the required count on starts a slide.</summary>
    public override void Activate()
    {
        _curButtonsPressed++;
        if (_curButtonsPressed >= _requiredButtonsNumber)
        {
            StartRoutine(Move());
        }
    }

    /// <summary>
    /// Slides along <see cref="_moveDistance"/> (world axes) over <see cref="_moveDuration"/>, then stands exactly at
    /// the target. A wall with a kinematic rigid body is moved by the physics step (it has the velocity of its slide, so
    /// contacts with it stay sound); one without is moved frame by frame.
    /// </summary>
    public IEnumerator Move()
    {
        var start = Transform.Position;
        var target = start + _moveDistance;
        if (GetComponent<Rigidbody>() is { IsKinematic: true } body)
        {
            // Each physics step takes the wall to where the slide is at that step's end. Started inside a step (a
            // shield's press is reported there) the first wait ends with that step; started between steps, the first
            // move goes with the next one.
            var elapsed = 0f;
            if (!Time.InFixedTimeStep)
            {
                elapsed += Time.FixedDeltaTime;
                body.MovePosition(SlideAt(start, target, elapsed));
            }

            while (elapsed < _moveDuration - SlideEpsilon)
            {
                yield return WaitForFixedUpdate.Instance;
                elapsed += Time.FixedDeltaTime;
                body.MovePosition(SlideAt(start, target, elapsed));
            }

            // Arrived with the last step: it stands exactly at the target, and the next step holds it there.
            yield return WaitForFixedUpdate.Instance;
            Transform.Position = target;
            body.MovePosition(target);
            yield break;
        }

        var endTime = Time.Time + _moveDuration;
        while (endTime > Time.Time)
        {
            Transform.Translate(_moveDistance / _moveDuration * Time.DeltaTime);
            yield return WaitForEndOfFrame.Instance;
        }

        Transform.Position = target;
    }

    private Vector3 SlideAt(Vector3 start, Vector3 target, float elapsed) =>
        elapsed >= _moveDuration - SlideEpsilon ? target : Vector3.Lerp(start, target, elapsed / _moveDuration);
}
