using System.Collections;
using System.Numerics;
using Korvath.Engine.Animation;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Engine.Shared;

namespace Korvath.Gameplay;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// The animation driver of a character (the hero and every enemy): named states the gameplay sets (aiming, throwing,
/// victory, defeat, moving, turning), the clip moments that call back (<see cref="Throw"/>, <see cref="SpawnShield"/>,
/// <see cref="TurnEnd"/>), and the switch to a ragdoll at death. Main thread only.
/// </summary>
/// <remarks>
/// The animator on the model (<see cref="_animator"/>) plays the humanoid clips and calls <see cref="Throw"/>,
/// <see cref="SpawnShield"/> and <see cref="TurnEnd"/> by name at their marks; its root motion comes here
/// (<see cref="OnAnimatorMove"/>). A character without an animator (or one without a controller) keeps playing through
/// a clip stand-in: the throw clip's two moments are called <see cref="_throwReleaseTime"/> and
/// <see cref="_throwSpawnShieldTime"/> seconds after <see cref="IsThrow"/> turns true, a turn ends
/// <see cref="_turnTime"/> seconds after it began, a moving character walks forward at <see cref="_walkSpeed"/>, and
/// one without ragdoll parts topples over when it dies. The times are the clips' own marks.
/// </remarks>
public sealed class CharacterAnimation : Component, IAnimatorMoveHandler
{
    [ContentField]
    private Transform? _parentTransform;
    public Transform? ParentTransform { get => _parentTransform; set => _parentTransform = value; }
    [ContentField]
    private Animator? _animator;

    private int _isAimParamID;
    private int _isThrowParamID;
    private int _isVictoryParamID;
    private int _isDefeatedParamID;
    private int _isMovingParamID;
    private int _leftTurnParamID;
    private int _rightTurnParamID;

    private bool _isAim;
    private bool _isThrow;
    private bool _isVictory;
    private bool _isDefeated;
    private bool _isMoving;
    private bool _isTurning;
    public bool IsTurning => _isTurning;

    [NonSerialized]
    private GameEvent _spawnShieldEvent = new();
    public GameEvent SpawnShieldEvent => _spawnShieldEvent;

    [NonSerialized]
    private GameEvent _throwEvent = new();
    public GameEvent ThrowEvent => _throwEvent;

    private List<Rigidbody> _ragdollRigidbodies = [];
    private List<Collider> _ragdollColliders = [];

    /// <summary>Stands in for the clips while no animator plays them (see the remarks).</summary>
    private bool _clipStandIn = true;

    /// <summary>Takes every rigid body below the model, with the collider on its object, as the ragdoll's parts.</summary>
    [ContentField]
    private bool _ragdollFromParts;

    /// <summary>The throw clip's release moment, seconds after the throw begins.</summary>
    private float _throwReleaseTime = 0.22f;

    /// <summary>The throw clip's moment at which the hand takes the next shield.</summary>
    private float _throwSpawnShieldTime = 0.55f;

    /// <summary>Length of the turn clips, at whose end <see cref="TurnEnd"/> is called.</summary>
    private float _turnTime = 0.7f;

    /// <summary>The walk clip's forward speed, in world units per second.</summary>
    private float _walkSpeed = 1.2f;

    /// <summary>How long a character without ragdoll parts takes to topple over when it dies.</summary>
    private float _fallTime = 0.35f;

    /// <summary>Set once the ragdoll has taken over: nothing is animated any more.</summary>
    public bool IsRagdoll { get; private set; }

    /// <summary>True when an animator plays the clips; otherwise the stand-in does.</summary>
    public bool ClipsPlay => _animator.IsAlive() && _animator.RuntimeAnimatorController is not null;

    private bool StandsIn => _clipStandIn && !ClipsPlay;

    protected override void Awake()
    {
        _isVictoryParamID = Animator.StringToHash("isVictory");
        _isDefeatedParamID = Animator.StringToHash("isDefeated");
        _isThrowParamID = Animator.StringToHash("isThrow");
        _isAimParamID = Animator.StringToHash("isAim");
        _isMovingParamID = Animator.StringToHash("isMoving");
        _leftTurnParamID = Animator.StringToHash("turnLeft");
        _rightTurnParamID = Animator.StringToHash("turnRight");
        if (_ragdollFromParts && _ragdollRigidbodies.Count == 0)
        {
            foreach (var body in GetComponentsInChildren<Rigidbody>(true))
            {
                if (body.GetComponent<Collider>() is { } part)
                {
                    _ragdollRigidbodies.Add(body);
                    _ragdollColliders.Add(part);
                }
            }
        }
    }

    public bool IsAim
    {
        get => _isAim;
        set
        {
            _isAim = value;
            if (ClipsPlay)
            {
                _animator!.SetBool(_isAimParamID, value);
            }
        }
    }

    public bool IsThrow
    {
        get => _isThrow;
        set
        {
            var starts = value && !_isThrow;
            _isThrow = value;
            if (ClipsPlay)
            {
                _animator!.SetBool(_isThrowParamID, value);
            }
            else if (starts && _clipStandIn && !IsRagdoll && !IsInvoking(nameof(Throw)))
            {
                Invoke(nameof(Throw), _throwReleaseTime);
                Invoke(nameof(SpawnShield), _throwSpawnShieldTime);
            }
        }
    }

    /// <summary>True fires the victory pose (each time); false only clears the stored value.</summary>
    public bool IsVictory
    {
        get => _isVictory;
        set
        {
            _isVictory = value;
            if (value && ClipsPlay)
            {
                _animator!.SetTrigger(_isVictoryParamID);
            }
        }
    }

    /// <summary>True fires the defeat pose (each time); false only clears the stored value.</summary>
    public bool IsDefeated
    {
        get => _isDefeated;
        set
        {
            _isDefeated = value;
            if (value && ClipsPlay)
            {
                _animator!.SetTrigger(_isDefeatedParamID);
            }
        }
    }

    public bool IsMove
    {
        get => _isMoving;
        set
        {
            _isMoving = value;
            if (ClipsPlay)
            {
                _animator!.SetBool(_isMovingParamID, value);
            }
        }
    }

    /// <summary>Starts the turn to the left; <see cref="IsTurning"/> holds until the turn clip ends.</summary>
    public void LeftTurn()
    {
        if (ClipsPlay)
        {
            _animator!.SetTrigger(_leftTurnParamID);
        }

        BeginTurn();
    }

    /// <summary>Starts the turn to the right; <see cref="IsTurning"/> holds until the turn clip ends.</summary>
    public void RightTurn()
    {
        if (ClipsPlay)
        {
            _animator!.SetTrigger(_rightTurnParamID);
        }

        BeginTurn();
    }

    /// <summary>The clips' root motion of this update moves and turns the parent node; without one it is dropped.</summary>
    public void OnAnimatorMove()
    {
        if (!_parentTransform.IsAlive() || !_animator.IsAlive())
        {
            return;
        }

        // A clip that does not move (the idle) leaves the parent as it is: set again, the parent and the collider on it
        // would count as moved each frame and keep the physics world stepping for nothing.
        var parent = _parentTransform;
        if (_animator.DeltaPosition != Vector3.Zero)
        {
            parent.Position += _animator.DeltaPosition;
        }

        if (_animator.DeltaRotation == Quaternion.Identity)
        {
            return;
        }

        var forward = Vector3.Transform(Transform.Forward, _animator.DeltaRotation);
        if (forward.LengthSquared() > 1e-10f)
        {
            parent.Rotation = Euler.LookRotation(forward);
        }
    }

    /// <summary>Called by the turn clips at their end.</summary>
    public void TurnEnd() => _isTurning = false;

    /// <summary>Called by the throw clip when the hand takes a new shield: tells the hero, then ends the throw.</summary>
    public void SpawnShield()
    {
        _spawnShieldEvent.Raise();
        IsThrow = false;
    }

    /// <summary>Called by the throw clip at its release moment.</summary>
    public void Throw() => _throwEvent.Raise();

    /// <summary>
    /// The character dies into a ragdoll: each body turns dynamic and its collider comes on. A character that has no
    /// ragdoll parts yet topples over backwards instead, so that a player sees it fall.
    /// </summary>
    public void ActivateRagdoll()
    {
        IsRagdoll = true;
        CancelInvoke();
        if (_animator.IsAlive())
        {
            _animator.Enabled = false;
        }

        if (_clipStandIn && _ragdollRigidbodies.Count == 0 && GameObject.ActiveInHierarchy)
        {
            StartRoutine(Topple());
        }

        for (var i = 0; i < _ragdollRigidbodies.Count; i++)
        {
            _ragdollRigidbodies[i].IsKinematic = false;
            if (i < _ragdollColliders.Count)
            {
                _ragdollColliders[i].Enabled = true;
            }
        }
    }

    protected override void FixedUpdate()
    {
        // The walk clip's root motion, in steps of the physics clock that the patrol steers by.
        if (StandsIn && _isMoving && !_isTurning && !IsRagdoll && _parentTransform.IsAlive())
        {
            var parent = _parentTransform!;
            parent.Position += Vec3.Normalize(new Vector3(parent.Forward.X, 0f, parent.Forward.Z)) * (_walkSpeed * Time.FixedDeltaTime);
        }
    }

    private IEnumerator Topple()
    {
        var upright = Transform.Rotation;
        var tipped = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Transform.Right, -MathF.PI / 2f) * upright);
        for (var t = 0f; t < _fallTime; t += Time.DeltaTime)
        {
            var k = t / _fallTime;
            Transform.Rotation = Quaternion.Slerp(upright, tipped, k * k);
            yield return null;
        }

        Transform.Rotation = tipped;
    }

    private void BeginTurn()
    {
        _isTurning = true;
        if (StandsIn && !IsRagdoll)
        {
            CancelInvoke(nameof(TurnEnd));
            Invoke(nameof(TurnEnd), _turnTime);
        }
    }
}
