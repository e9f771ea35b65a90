using System.Collections;
using System.Numerics;
using Korvath.Engine.Routines;

namespace Korvath.Props;

/// <summary>
/// A wall that slides away once enough wall buttons have been pressed: every press from the required count on slides
/// it once more by <see cref="_moveDistance"/> over <see cref="_moveDuration"/> seconds of game time. Main thread; the
/// slide's first step runs inside the press's contact report, the rest at the end of each frame.
/// </summary>
public sealed class MovingWall : InteractableObject
{
    public Vector3 _moveDistance;
    public float _moveDuration = 0.2f;
    public int _requiredButtonsNumber = 1;
    public int _curButtonsPressed;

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
    /// Slides along the wall's own axes frame by frame, then stands exactly at the target taken along the world axes
    /// (the two agree for a wall turned like the world, and the last step mends the frames' overshoot).
    /// </summary>
    public IEnumerator Move()
    {
        var target = Transform.Position + _moveDistance;
        var endTime = Time.Time + _moveDuration;
        while (endTime > Time.Time)
        {
            Transform.Translate(_moveDistance / _moveDuration * Time.DeltaTime);
            yield return WaitForEndOfFrame.Instance;
        }

        Transform.Position = target;
    }
}
