using System.Collections;
using System.Numerics;
using Korvath.Audio;
using Korvath.Engine.Audio;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Engine.Routines;
using Korvath.Engine.Shared;

namespace Korvath.Gameplay;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// An enemy of the level (counted by its tag "Enemy"). A contact from an object on <see cref="_hitLayers"/> hits it;
/// the last hit of its health kills it: the whole enemy moves to the dead-enemy layer, its collider goes off, its body
/// turns kinematic, the ragdoll takes over, the level counts the death, and after <see cref="_notCollideDelay"/> it
/// moves to the layer that no longer blocks shields. A movable enemy steers along its closed loop of waypoints while
/// its walk carries it forward. Main thread only.
/// </summary>
public sealed class Enemy : Component, ICollisionHandler
{
    /// <summary>Squared distance within which a waypoint counts as reached.</summary>
    public const float ArrivalDistanceSquared = 0.1f;

    [ContentField]
    private int _health = 1;
    public int Health { get => _health; set => _health = value; }
    private int _curHealth;
    public int CurHealth { get => _curHealth; set => _curHealth = value; }
    [ContentField]
    private LayerSet _hitLayers;
    [ContentField]
    private LayerSet _notCollideLayer;
    [ContentField]
    private LayerSet _deadEnemyLayer;
    [ContentField]
    private float _notCollideDelay = 0.3f;
    [ContentField]
    private Collider? _collider;
    public Collider? Collider => _collider;
    [ContentField]
    private CharacterAnimation? _animation;
    public CharacterAnimation? Animation { get => _animation; set => _animation = value; }
    private Rigidbody? _rigidBody;
    [ContentField("zoomCameraTarget")]
    private Transform? _zoomCameraTarget;
    public Transform? ZoomCameraTarget => _zoomCameraTarget;
    [ContentField]
    private bool _movableEnemy;
    public bool MovableEnemy { get => _movableEnemy; set => _movableEnemy = value; }
    [ContentField]
    private Transform[] _moveTargets = [];
    public Transform[] MoveTargets { get => _moveTargets; set => _moveTargets = value; }
    private float _rotateSpeed = 10f;
    private Rigidbody[] _ragdollRigidbodies = [];
    public Rigidbody[] RagdollRigidbodies => _ragdollRigidbodies;
    [ContentField]
    private AudioClip? _hitSound;
    [ContentField]
    private GameObject? _hitParticle;
    [ContentField]
    private float _hitParticleSpawnHeight = 1f;
    private bool _isDead;
    public bool IsDead => _isDead;

    /// <summary>Copies of the hit particle the level makes ahead: a blast can kill several enemies at once.</summary>
    public const int PreparedHitParticles = 4;

    /// <summary>The layer index of a set holding one layer: the base-2 logarithm of its value, truncated.</summary>
    public static int LayerOf(LayerSet set) => (int)(float)Math.Log2((float)set.Value);

    protected override void Awake()
    {
        // The death's sound and burst come from the level's pools, made now rather than at the death.
        AudioManager.PrepareOneShots(Engine);
        if (_hitParticle is not null)
        {
            ObjectPool.For(_hitParticle).Prepare(PreparedHitParticles);
        }
    }

    protected override void Start()
    {
        _curHealth = _health;
        _ragdollRigidbodies = GetComponentsInChildren<Rigidbody>();
        if (_animation is not null)
        {
            _animation.IsMove = _movableEnemy;
        }

        if (_movableEnemy)
        {
            StartRoutine(Patrolling());
        }
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (_isDead)
        {
            return;
        }

        if (_hitLayers.Contains(collision.GameObject.Layer))
        {
            GetHit();
        }
    }

    public void OnCollisionStay(Collision collision)
    {
    }

    public void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>One hit: lowers the health, and the hit that takes it to 0 or below kills.</summary>
    public void GetHit()
    {
        if (_isDead)
        {
            return;
        }

        _curHealth--;
        if (_curHealth > 0)
        {
            return;
        }

        // Asked before the death is counted, while this enemy is still the one left.
        CheckForLastEnemy();
        SetLayer(Transform, LayerOf(_deadEnemyLayer));
        if (_collider is not null)
        {
            _collider.Enabled = false;
        }

        if (_rigidBody is not null)
        {
            _rigidBody.IsKinematic = true;
        }

        _animation?.ActivateRagdoll();
        _isDead = true;
        GameManager.Of(Engine)!.EnemyIsDead();
        Invoke(nameof(TurnOffCollide), _notCollideDelay);

        var position = Transform.Position;
        if (_hitSound is not null)
        {
            AudioManager.PlayClipAtPosition(Engine, _hitSound, position, 1f, 10f, Engine.Random.Range(0.8f, 1.1f));
        }

        if (_hitParticle is not null)
        {
            ObjectPool.For(_hitParticle).Take(position + new Vector3(0f, _hitParticleSpawnHeight, 0f), Quaternion.Identity);
        }
    }

    /// <summary>The last enemy's death starts the slow-motion close-up on it, unless slow motion already runs.</summary>
    private void CheckForLastEnemy()
    {
        if (GameManager.Of(Engine) is { EnemyCount: 1 } && !SlowMotion.Of(Engine).IsOn)
        {
            Zoom.Activate(Engine, _zoomCameraTarget, false);
        }
    }

    private void TurnOffCollide() => ChangeLayersRecursively(Transform, LayerOf(_notCollideLayer));

    /// <summary>Puts <paramref name="root"/>'s object and every descendant (a node before its children) on <paramref name="layer"/>.</summary>
    public static void SetLayer(Transform root, int layer) => ChangeLayersRecursively(root, layer);

    /// <summary>Puts <paramref name="trans"/>'s object and every descendant (a node before its children) on <paramref name="layer"/>.</summary>
    public static void ChangeLayersRecursively(Transform trans, int layer)
    {
        trans.GameObject.Layer = layer;
        for (var i = 0; i < trans.ChildCount; i++)
        {
            ChangeLayersRecursively(trans.GetChild(i), layer);
        }
    }

    /// <summary>
    /// Steers along the waypoints, one physics step at a time, for as long as the enemy lives on the stage (death does
    /// not stop it). On reaching a waypoint it logs the angle to the next and, when that lies roughly behind
    /// (150 to 210 degrees after rounding to tens), plays a half turn to the left or right at random.
    /// </summary>
    public IEnumerator Patrolling()
    {
        var n = _moveTargets.Length;
        if (n == 0)
        {
            yield break;
        }

        var i = 1;
        if (n == 1)
        {
            // One waypoint is no loop: the enemy walks to its post and stands there.
            foreach (var step in WalkToPost(_moveTargets[0]))
            {
                yield return step;
            }

            yield break;
        }

        Transform.Rotation = LookAlong(_moveTargets[i].Position - Transform.Position);
        if (i >= n)
        {
            i = 0;
        }

        while (true)
        {
            // Waypoints nearer together than the arrival distance are all passed in this step.
            for (var passed = 0; passed < n && Vector3.DistanceSquared(Transform.Position, _moveTargets[i].Position) <= ArrivalDistanceSquared; passed++)
            {
                i++;
                if (i >= n)
                {
                    i = 0;
                }

                var a = AngleBetween(Transform.Forward, _moveTargets[i].Position - Transform.Position);
                LogArrival(a);
                if (TurnsAt(a))
                {
                    if (Engine.Random.Range(0, 100) > 50)
                    {
                        _animation?.LeftTurn();
                    }
                    else
                    {
                        _animation?.RightTurn();
                    }
                }
            }

            if (_animation is null || !_animation.IsTurning)
            {
                Steer(_moveTargets[i].Position);
            }

            yield return WaitForFixedUpdate.Instance;
        }
    }

    private IEnumerable<object> WalkToPost(Transform post)
    {
        Transform.Rotation = LookAlong(post.Position - Transform.Position);
        while (Vector3.DistanceSquared(Transform.Position, post.Position) > ArrivalDistanceSquared)
        {
            Steer(post.Position);
            yield return WaitForFixedUpdate.Instance;
        }

        LogArrival(0f);
        if (_animation is not null)
        {
            _animation.IsMove = false;
        }
    }

    private void Steer(Vector3 target)
    {
        var to = target - Transform.Position;
        to.Y = 0f;

        // Standing right above the waypoint there is no way to face: it keeps its facing.
        if (Vec3.Normalize(to) != Vector3.Zero)
        {
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, LookAlong(to), _rotateSpeed * Time.FixedDeltaTime);
        }
    }

    private void LogArrival(float angle)
    {
        var forward = Transform.Forward;
        Log.Info($"{angle} FORWARD ({forward.X:F2}, {forward.Y:F2}, {forward.Z:F2}) NAME {GameObject.Name}");
    }

    /// <summary>True when an arrival angle of <paramref name="degrees"/> calls for a half turn: rounded to tens, 150 to 210.</summary>
    public static bool TurnsAt(float degrees)
    {
        var r = MathF.Abs(MathF.Round(degrees / 10f, MidpointRounding.ToEven) * 10f);
        return r >= 150f && r <= 210f;
    }

    /// <summary>The angle in degrees (0 to 180) between two directions; 0 when either is (nearly) zero.</summary>
    public static float AngleBetween(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
        {
            return 0f;
        }

        var cos = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    private static Quaternion LookAlong(Vector3 direction)
    {
        var d = Vec3.Normalize(direction);
        return d == Vector3.Zero ? Quaternion.Identity : Euler.LookRotation(d);
    }
}
