using System.Collections;
using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Engine.Routines;

namespace Korvath.Props;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// A wall that slides away once enough wall buttons have been pressed: every press from the required count on slides
/// it once more by <see cref="_moveDistance"/> over <see cref="_moveDuration"/> seconds of game time. Main thread; a
/// wall with a kinematic rigid body (the sliding-wall template) slides with the physics steps after the press, one
/// without it frame by frame from the press's contact report on. A slide's motion is kept for the next once it has
/// ended, so a slide allocates nothing.
/// </summary>
public sealed class MovingWall : InteractableObject
{
    [ContentField]
    private Vector3 _moveDistance;
    public Vector3 MoveDistance { get => _moveDistance; set => _moveDistance = value; }
    [ContentField]
    private float _moveDuration = 0.2f;
    [ContentField]
    private int _requiredButtonsNumber = 1;
    public int RequiredButtonsNumber { get => _requiredButtonsNumber; set => _requiredButtonsNumber = value; }
    private int _curButtonsPressed;
    public int CurButtonsPressed => _curButtonsPressed;

    // Steps summed in floats fall a hair short of the duration they make up.
    private const float SlideEpsilon = 1e-4f;

    // Slides under way or ended: every press from the required count on starts one, and they may overlap.
    [NonSerialized]
    private readonly List<Slide> _slides = new(2);

    /// <summary>Counts a press, and from the required count on starts a slide.</summary>
    public override void Activate()
    {
        _curButtonsPressed++;
        if (_curButtonsPressed >= _requiredButtonsNumber)
        {
            RunRoutine(FreeSlide().Begin());
        }
    }

    // The first slide's motion is made with the level.
    protected override void Awake() => _slides.Add(new Slide(this));

    // A routine ends with the object leaving the active hierarchy: its slide will never move on.
    protected override void OnDisable()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            foreach (var slide in _slides)
            {
                slide.Abandon();
            }
        }
    }

    private Slide FreeSlide()
    {
        foreach (var slide in _slides)
        {
            if (!slide.Running)
            {
                return slide;
            }
        }

        var made = new Slide(this);
        _slides.Add(made);
        return made;
    }

    private Vector3 SlideAt(Vector3 start, Vector3 target, float elapsed) =>
        elapsed >= _moveDuration - SlideEpsilon ? target : Vector3.Lerp(start, target, elapsed / _moveDuration);

    /// <summary>
    /// One slide along <see cref="_moveDistance"/> (world axes) over <see cref="_moveDuration"/>, ending exactly at the
    /// target. A wall with a kinematic rigid body is moved by the physics step (it has the velocity of its slide, so
    /// contacts with it stay sound): each step takes it to where the slide is at that step's end; started inside a step
    /// (a shield's press is reported there) the first wait ends with that step, started between steps the first move
    /// goes with the next one; arrived with the last step, it stands exactly at the target and the next step holds it
    /// there. A wall without one is moved frame by frame, at the end of each frame.
    /// </summary>
    private sealed class Slide(MovingWall wall) : IEnumerator
    {
        private enum Stage
        {
            New,
            Stepping,
            Arriving,
            Framing,
            Done,
        }

        private Stage _stage = Stage.Done;
        private Vector3 _start;
        private Vector3 _target;
        private Rigidbody? _body;
        private float _elapsed;
        private float _endTime;

        public bool Running => _stage != Stage.Done;

        public object Current { get; private set; } = WaitForFixedUpdate.Instance;

        public Slide Begin()
        {
            _stage = Stage.New;
            _body = null;
            return this;
        }

        public void Abandon()
        {
            _stage = Stage.Done;
            _body = null;
        }

        public bool MoveNext()
        {
            switch (_stage)
            {
                case Stage.New:
                    _start = wall.Transform.Position;
                    _target = _start + wall._moveDistance;
                    if (wall.GetComponent<Rigidbody>() is { IsKinematic: true } body)
                    {
                        _body = body;
                        _elapsed = 0f;
                        if (!wall.Engine.Time.InFixedTimeStep)
                        {
                            _elapsed += wall.Engine.Time.FixedDeltaTime;
                            body.MovePosition(wall.SlideAt(_start, _target, _elapsed));
                        }

                        return WaitForStep();
                    }

                    _endTime = wall.Engine.Time.Time + wall._moveDuration;
                    return Frame();
                case Stage.Stepping:
                    _elapsed += wall.Engine.Time.FixedDeltaTime;
                    _body!.MovePosition(wall.SlideAt(_start, _target, _elapsed));
                    return WaitForStep();
                case Stage.Arriving:
                    wall.Transform.Position = _target;
                    _body!.MovePosition(_target);
                    return End();
                case Stage.Framing:
                    return Frame();
                default:
                    return false;
            }
        }

        private bool WaitForStep()
        {
            _stage = _elapsed < wall._moveDuration - SlideEpsilon ? Stage.Stepping : Stage.Arriving;
            Current = WaitForFixedUpdate.Instance;
            return true;
        }

        private bool Frame()
        {
            if (_endTime > wall.Engine.Time.Time)
            {
                wall.Transform.Translate(wall._moveDistance / wall._moveDuration * wall.Engine.Time.DeltaTime);
                _stage = Stage.Framing;
                Current = WaitForEndOfFrame.Instance;
                return true;
            }

            wall.Transform.Position = _target;
            return End();
        }

        private bool End()
        {
            _stage = Stage.Done;
            _body = null;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
