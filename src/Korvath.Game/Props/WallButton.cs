using System.Collections;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Engine.Rendering;
using Korvath.Engine.Routines;
using Korvath.Engine.Shared;
using Korvath.Engine.Timing;

namespace Korvath.Props;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// A button on a wall: a contact from one of <see cref="_shieldLayer"/> triggers the related object (a moving wall
/// counts the press, a bomb explodes) and pushes the button in by 0.7 of its mesh's depth over
/// <see cref="_activationTime"/> seconds of game time; then its collider turns into a trigger, so that it no longer
/// blocks the shield. Main thread; the press's first step runs inside the contact report, the rest at the end of each
/// frame. A press's motion is kept for the button's next press once it has ended, so a press allocates nothing.
/// </summary>
public sealed class WallButton : Component, ICollisionHandler
{
    /// <summary>The share of the mesh's depth the button travels when pressed.</summary>
    public const float PressShare = 0.7f;

    // Presses under way or ended; two may overlap when a second shield strikes within the press time.
    [NonSerialized]
    private readonly List<Press> _presses = new(2);

    [ContentField]
    private float _activationTime = 0.1f;
    [ContentField]
    private InteractableObject? _relatedObject;
    public InteractableObject? RelatedObject { get => _relatedObject; set => _relatedObject = value; }
    [ContentField]
    private LayerSet _shieldLayer;
    [ContentField]
    private Collider? _collider;
    public Collider? Collider => _collider;
    [ContentField]
    private MeshFilter? _mesh;
    [ContentField]
    private Transform? _button;
    public Transform? Button => _button;

    /// <summary>Called by the physics step when a contact begins; main thread.</summary>
    public void OnCollisionEnter(Collision collision)
    {
        if (!_shieldLayer.Contains(collision.GameObject.Layer))
        {
            return;
        }

        _relatedObject?.Activate();
        RunRoutine(FreePress().Begin());
    }

    // The first press's motion is made with the level.
    protected override void Awake() => _presses.Add(new Press(this));

    // A routine ends with the object leaving the active hierarchy: its press will never move on.
    protected override void OnDisable()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            foreach (var press in _presses)
            {
                press.Abandon();
            }
        }
    }

    private Press FreePress()
    {
        foreach (var press in _presses)
        {
            if (!press.Running)
            {
                return press;
            }
        }

        var made = new Press(this);
        _presses.Add(made);
        return made;
    }

    public void OnCollisionStay(Collision collision)
    {
    }

    public void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>How far the button travels: 0.7 of the depth (local z size) of its mesh's own bounds.</summary>
    public float PressDepth => _mesh is null ? 0f : _mesh.Mesh.LocalBounds.Size.Z * PressShare;

    /// <summary>
    /// One press: moves the button in along its forward axis, a step at once and one at the end of every frame until
    /// the activation time has passed, then stops it blocking.
    /// </summary>
    private sealed class Press(WallButton button) : IEnumerator
    {
        private bool _started;
        private float _endTime;
        private float _depth;

        public bool Running { get; private set; }

        public object Current => WaitForEndOfFrame.Instance;

        public Press Begin()
        {
            _started = false;
            Running = true;
            return this;
        }

        public void Abandon() => Running = false;

        public bool MoveNext()
        {
            if (!Running)
            {
                return false;
            }

            if (!_started)
            {
                _started = true;
                _endTime = button.Engine.Time.Time + button._activationTime;
                _depth = button.PressDepth;
            }

            if (_endTime > button.Engine.Time.Time)
            {
                if (button._button is { } b)
                {
                    b.Position += b.Forward * (button.Engine.Time.DeltaTime * _depth / button._activationTime);
                }

                return true;
            }

            if (button._collider is not null)
            {
                // The physics world rebuilds the shape: its work, counted apart from the game's.
                using (button.Engine.Timings.PhysicsWork())
                {
                    button._collider.IsTrigger = true;
                }
            }

            Running = false;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
