using System.Collections;
using System.Numerics;
using Korvath.Engine.Animation;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Engine.Shared;

namespace Korvath.Gameplay;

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
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case",
    Justification = "The stored values and their setters are the game's names: isAim behind IsAim, and so on.")]
public sealed class CharacterAnimation : Component, IAnimatorMoveHandler
{
    [ContentField]
    public Transform? _parentTransform;
    [ContentField]
    public Animator? _animator;

    public int isAimParamID;
    public int isThrowParamID;
    public int isVictoryParamID;
    public int isDefeatedParamID;
    public int isMovingParamID;
    public int leftTurnParamID;
    public int rightTurnParamID;

    public bool isAim;
    public bool isThrow;
    public bool isVictory;
    public bool isDefeated;
    public bool isMoving;
    public bool isTurning;

    [NonSerialized]
    public GameEvent spawnShieldEvent = new();

    [NonSerialized]
    public GameEvent throwEvent = new();

    public List<Rigidbody> _ragdollRigidbodies = [];
    public List<Collider> _ragdollColliders = [];

    /// <summary>Stands in for the clips while no animator plays them (see the remarks).</summary>
    public bool _clipStandIn = true;

    /// <summary>Takes every rigid body below the model, with the collider on its object, as the ragdoll's parts.</summary>
    [ContentField]
    public bool _ragdollFromParts;

    /// <summary>The throw clip's release moment, seconds after the throw begins.</summary>
    public float _throwReleaseTime = 0.22f;

    /// <summary>The throw clip's moment at which the hand takes the next shield.</summary>
    public float _throwSpawnShieldTime = 0.55f;

    /// <summary>Length of the turn clips, at whose end <see cref="TurnEnd"/> is called.</summary>
    public float _turnTime = 0.7f;

    /// <summary>The walk clip's forward speed, in world units per second.</summary>
    public float _walkSpeed = 1.2f;

    /// <summary>How long a character without ragdoll parts takes to topple over when it dies.</summary>
    public float _fallTime = 0.35f;

    /// <summary>Set once the ragdoll has taken over: nothing is animated any more.</summary>
    public bool IsRagdoll { get; private set; }

    /// <summary>True when an animator plays the clips; otherwise the stand-in does.</summary>
    public bool ClipsPlay => _animator.IsAlive() && _animator.RuntimeAnimatorController is not null;

    private bool StandsIn => _clipStandIn && !ClipsPlay;

    protected override void Awake()
    {
        isVictoryParamID = Animator.StringToHash("isVictory");
        isDefeatedParamID = Animator.StringToHash("isDefeated");
        isThrowParamID = Animator.StringToHash("isThrow");
        isAimParamID = Animator.StringToHash("isAim");
        isMovingParamID = Animator.StringToHash("isMoving");
        leftTurnParamID = Animator.StringToHash("turnLeft");
        rightTurnParamID = Animator.StringToHash("turnRight");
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
        get => isAim;
        set
        {
            isAim = value;
            if (ClipsPlay)
            {
                _animator!.SetBool(isAimParamID, value);
            }
        }
    }

    public bool IsThrow
    {
        get => isThrow;
        set
        {
            var starts = value && !isThrow;
            isThrow = value;
            if (ClipsPlay)
            {
                _animator!.SetBool(isThrowParamID, value);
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
        set
        {
            isVictory = value;
            if (value && ClipsPlay)
            {
                _animator!.SetTrigger(isVictoryParamID);
            }
        }
    }

    /// <summary>True fires the defeat pose (each time); false only clears the stored value.</summary>
    public bool IsDefeated
    {
        set
        {
            isDefeated = value;
            if (value && ClipsPlay)
            {
                _animator!.SetTrigger(isDefeatedParamID);
            }
        }
    }

    public bool IsMove
    {
        set
        {
            isMoving = value;
            if (ClipsPlay)
            {
                _animator!.SetBool(isMovingParamID, value);
            }
        }
    }

    /// <summary>Starts the turn to the left; <see cref="isTurning"/> holds until the turn clip ends.</summary>
    public void LeftTurn()
    {
        if (ClipsPlay)
        {
            _animator!.SetTrigger(leftTurnParamID);
        }

        BeginTurn();
    }

    /// <summary>Starts the turn to the right; <see cref="isTurning"/> holds until the turn clip ends.</summary>
    public void RightTurn()
    {
        if (ClipsPlay)
        {
            _animator!.SetTrigger(rightTurnParamID);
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
    public void TurnEnd() => isTurning = false;

    /// <summary>Called by the throw clip when the hand takes a new shield: tells the hero, then ends the throw.</summary>
    public void SpawnShield()
    {
        spawnShieldEvent.Raise();
        IsThrow = false;
    }

    /// <summary>Called by the throw clip at its release moment.</summary>
    public void Throw() => throwEvent.Raise();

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
        if (StandsIn && isMoving && !isTurning && !IsRagdoll && _parentTransform.IsAlive())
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
        isTurning = true;
        if (StandsIn && !IsRagdoll)
        {
            CancelInvoke(nameof(TurnEnd));
            Invoke(nameof(TurnEnd), _turnTime);
        }
    }
}
