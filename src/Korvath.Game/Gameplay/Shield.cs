using System.Globalization;
using System.Numerics;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Engine.Rendering;
using Korvath.Engine.Shared;
using Korvath.Engine.Timing;

namespace Korvath.Gameplay;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// The thrown shield: held in the hero's hand until the throw event, then flies at a constant speed at its fly
/// height, spinning, ricochets off obstacles by its own reflection rule (never the physics engine's bounce), frees
/// itself when walls have slowed it down, and ends once its life is over (at its next ricochet or out of view) or when
/// the level is completed. The last throw's shield reports the defeat when it ends outside slow motion.
/// </summary>
/// <remarks>
/// The body must not bounce by itself: the template gives the shield and the walls no friction and no bounciness, and
/// the contact report arrives after the physics engine has solved the step, so the velocity set there is the one the
/// next step starts from.
/// </remarks>
public sealed class Shield : Component, ICollisionHandler, IVisibilityHandler
{
    public const string SelfDestroyCall = nameof(SelfDestroy);

    // Below this speed the shield counts as stuck against something.
    private const float StuckSpeed = 1f;

    // The stuck test's sphere reaches this far beyond the capsule's radius.
    private const float StuckMargin = 0.1f;

    [ContentField]
    private float _rotationSpeed = 1f;
    public float RotationSpeed { get => _rotationSpeed; set => _rotationSpeed = value; }
    [ContentField]
    private float _lifeTime = 3f;
    public float LifeTime => _lifeTime;
    private float _curLifeTime;
    public float CurLifeTime => _curLifeTime;
    [ContentField]
    private float _speed = 20f;
    public float Speed => _speed;
    [ContentField]
    private float _flyHeight = 0.75f;
    public float FlyHeight { get => _flyHeight; set => _flyHeight = value; }
    [ContentField]
    private LayerSet _obstaclesLayers;
    public LayerSet ObstaclesLayers => _obstaclesLayers;
    private Vector3 _lastVelocity;
    private bool _lastThrow;
    public bool LastThrow => _lastThrow;
    private bool _collideInThisFrame;
    public bool CollideInThisFrame => _collideInThisFrame;
    [ContentField]
    private LayerSet _enemyLayer;
    public LayerSet EnemyLayer => _enemyLayer;
    [ContentField]
    private float _checkDistance = 3f;
    public float CheckDistance => _checkDistance;
    [ContentField]
    private Rigidbody? _rigidBody;
    public Rigidbody? Rigidbody => _rigidBody;
    [ContentField]
    private Collider? _collider;
    public Collider? Collider => _collider;
    [ContentField("capsuleCollider")]
    private CapsuleCollider? _capsuleCollider;
    public CapsuleCollider? CapsuleCollider => _capsuleCollider;
    private GameObject? _lastStuckCollider;
    public GameObject? LastStuckCollider => _lastStuckCollider;

    // The listeners this shield subscribes, made with it (a method group is a new delegate at every use, and a
    // shield made ahead by the level then subscribes during play without allocating).
    [NonSerialized]
    private readonly Action<Vector3, Vector3, bool> _throwAction;

    [NonSerialized]
    private readonly Action _selfDestroyAction;

    [NonSerialized]
    private bool _listensToCompletion;

    // The direction of the last full-speed flight; the stuck recovery falls back on it when nothing is near.
    [NonSerialized]
    private Vector3 _flightDirection;

    // Made with the shield, like its listeners: a shield made ahead by the level then predicts without allocating.
    [NonSerialized]
    private readonly LastKillPrediction _lastKill;

    // Its own buffer, read at once by the recovery that fills it.
    [NonSerialized]
    private readonly Collider[] _overlaps = new Collider[32];

    public Shield()
    {
        _throwAction = Throw;
        _selfDestroyAction = SelfDestroy;
        _lastKill = new LastKillPrediction(this);
    }

    /// <summary>True once the throw event reached this shield.</summary>
    public bool IsThrown => _curLifeTime > 0f;

    protected override void Awake()
    {
        _rigidBody ??= GetComponent<Rigidbody>();
        _capsuleCollider ??= GetComponent<CapsuleCollider>();
        _collider ??= GetComponent<Collider>();
    }

    protected override void OnEnable()
    {
        // A shield in flight no longer takes throws; one that was held and re-enabled must not listen twice.
        if (!IsThrown)
        {
            // In the hand the shield is no body of the physics world: carried there step after step by the hand's
            // animation, it would keep a world otherwise at rest stepping. It becomes one when it is thrown.
            InPhysics(false);
            var thrown = ThrowBudget.Of(Engine).Thrown;
            thrown.RemoveListener(_throwAction);
            thrown.AddListener(_throwAction);
        }

        if (!_listensToCompletion && LevelEvents.Of(Engine) is { } events)
        {
            events.Completed.AddListener(_selfDestroyAction);
            _listensToCompletion = true;
        }
    }

    protected override void OnDestroy()
    {
        // The level events outlive the level: a shield left among their listeners would keep its level's objects
        // (the colliders it touched, and through them their whole trees) reachable after the level is closed.
        if (_listensToCompletion)
        {
            LevelEvents.Of(Engine)?.Completed.RemoveListener(_selfDestroyAction);
            _listensToCompletion = false;
        }

        ThrowBudget.Of(Engine).Thrown.RemoveListener(_throwAction);
    }

    private void InPhysics(bool on)
    {
        // The body comes first and goes last: a collider left on without its body would become a static body of its
        // own for the moment between the two.
        if (on && _rigidBody is not null)
        {
            _rigidBody.Enabled = true;
        }

        if (_collider is not null)
        {
            _collider.Enabled = on;
        }

        if (!on && _rigidBody is not null)
        {
            _rigidBody.Enabled = false;
        }
    }

    /// <summary>Listener of <see cref="ThrowBudget.Thrown"/>: leaves the hand and flies along <paramref name="direction"/>.</summary>
    public void Throw(Vector3 direction, Vector3 spawnPos, bool lastThrow)
    {
        Transform.Rotation = Quaternion.Identity;
        Transform.SetParent(null, worldPositionStays: true);
        Transform.Position = new Vector3(spawnPos.X, _flyHeight, spawnPos.Z);
        var velocity = direction * _speed;
        if (_collider is not null)
        {
            _collider.IsTrigger = false;
        }

        // The body and its solid shape come into the physics world where the throw starts: its work, counted apart
        // from the game's.
        using (Engine.Timings.PhysicsWork())
        {
            InPhysics(true);
        }

        if (_rigidBody is not null)
        {
            _rigidBody.Velocity = velocity;
        }

        _flightDirection = Vec3.Normalize(velocity);

        _lastThrow = lastThrow;
        _curLifeTime = Time.Time + _lifeTime;
        ThrowBudget.Of(Engine).Thrown.RemoveListener(_throwAction);
    }

    protected override void Update()
    {
        if (_rigidBody is not null && _rigidBody.Velocity.Length() > 0f && _curLifeTime > 0f)
        {
            Transform.Rotate(new Vector3(0f, _rotationSpeed * Time.DeltaTime, 0f));
        }
    }

    protected override void FixedUpdate()
    {
        if (_rigidBody is not { } body)
        {
            return;
        }

        _lastVelocity = body.Velocity;
        _collideInThisFrame = false;
        if (_curLifeTime <= 0f)
        {
            body.Velocity = Vector3.Zero;
        }
        else
        {
            var s = _lastVelocity.Length();
            if (s > _speed || (s > StuckSpeed && s < _speed))
            {
                _flightDirection = Vec3.Normalize(_lastVelocity);
                body.Velocity = _flightDirection * _speed;
            }
            else if (s == _speed)
            {
                _flightDirection = Vec3.Normalize(_lastVelocity);
            }
            else if (s < StuckSpeed)
            {
                RecoverFromStuck(body);
                _lastKill.EndMissed(Engine);
            }
        }

        _lastKill.Check(Engine);
    }

    private void RecoverFromStuck(Rigidbody body)
    {
        var position = Transform.Position;
        var radius = (_capsuleCollider?.Radius ?? 0f) + StuckMargin;
        int count;
        using (Engine.Timings.PhysicsWork())
        {
            count = Engine.Physics.OverlapSphereNonAlloc(position, radius, _overlaps, _obstaclesLayers);
        }

        GameObject? kept = null;
        var best = float.PositiveInfinity;
        var doubleStuck = false;
        for (var i = 0; i < count; i++)
        {
            var obstacle = _overlaps[i].GameObject;
            _overlaps[i] = null!;
            if (ReferenceEquals(obstacle, _lastStuckCollider))
            {
                doubleStuck = true;
                continue;
            }

            var distance = Vector3.Distance(obstacle.Transform.Position, position);
            if (distance < best)
            {
                best = distance;
                kept = obstacle;
            }
        }

        if (kept is null)
        {
            if (doubleStuck && _lastStuckCollider.IsAlive())
            {
                // Still pressed against the one wall it turned away from last time, and nothing else is near: a
                // player expects it to come off that wall again rather than stay glued to it.
                kept = _lastStuckCollider;
            }
            else
            {
                // Nothing to turn away from: whatever stopped it is not an obstacle (an enemy or prop met head-on),
                // so it rebounds the way it came, at full speed.
                _flightDirection = -_flightDirection;
                body.Velocity = _flightDirection * _speed;
                return;
            }
        }

        _lastStuckCollider = kept;
        var dir = Vec3.Normalize(kept!.Transform.Position - position);
        var n = PhysicsRays.Cast(Engine, position, dir, out var hit, float.PositiveInfinity, _obstaclesLayers) ? hit.Normal : Vector3.Zero;
        _flightDirection = Vec3.Normalize(Vec3.Reflect(dir, n));
        body.Velocity = _flightDirection * _speed;
        Span<char> normal = stackalloc char[VectorText];
        var length = WriteVector(n, normal);
        Log.Warning($"WALL STUCK {normal[..length]} NAME {kept.Name} DOUBLE STUCK {(doubleStuck ? "True" : "False")}");
    }

    /// <summary>The ricochet rule, on the first contact with an obstacle; at most once per physics step.</summary>
    public void OnCollisionEnter(Collision collision)
    {
        if (!_obstaclesLayers.Contains(collision.GameObject.Layer) || _collideInThisFrame || collision.ContactCount == 0
            || _rigidBody is not { } body)
        {
            return;
        }

        var n = collision.GetContact(0).Normal;
        var d0 = Vec3.Normalize(_lastVelocity);
        var nx = RoundToTenth(n.X);
        var nz = RoundToTenth(n.Z);
        var dx = RoundToTenth(d0.X);
        var dz = RoundToTenth(d0.Z);

        // A flight that already moves away from the surface along an axis (a contact met from behind, or reported
        // late) is turned back toward it first, so that the reflection sends it away.
        if (nx != 0f && dx != 0f && MathF.Sign(nx) == MathF.Sign(dx))
        {
            _lastVelocity.X = -_lastVelocity.X;
            Log.Info("X REFLECTION INVERT");
        }

        if (nz != 0f && dz != 0f && MathF.Sign(nz) == MathF.Sign(dz))
        {
            _lastVelocity.Z = -_lastVelocity.Z;
            Log.Info("Z REFLECTION INVERT");
        }

        var d = Vec3.Normalize(_lastVelocity);
        var r = Vec3.Reflect(d, n);
        body.Velocity = r * _speed;
        _flightDirection = Vec3.Normalize(r);
        _lastKill.EndMissed(Engine);
        if (_curLifeTime > 0f && _curLifeTime <= Time.Time)
        {
            SelfDestroy();
        }

        _collideInThisFrame = true;
    }

    public void OnCollisionStay(Collision collision)
    {
    }

    public void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>Out of every camera's view in flight: ends now if the life is over, else when it will be (even if seen again meanwhile).</summary>
    public void OnBecameInvisible()
    {
        // A shield still in the hand stays when the view leaves the hero (the last kill's close-up, or a panorama):
        // it has no flight to end, and without it the hero's next throw would send nothing.
        if (!IsThrown)
        {
            return;
        }

        var now = Time.Time;
        if (_curLifeTime <= now)
        {
            SelfDestroy();
        }
        else
        {
            Invoke(SelfDestroyCall, _curLifeTime - now);
        }
    }

    /// <summary>
    /// Ends the shield: the last throw's shield reports the defeat (the level manager ignores it once the level is won);
    /// while the last-kill slow motion runs the defeat waits for its outcome instead. Then the object goes at the end of
    /// the frame. May run more than once in that frame; each run repeats all three.
    /// </summary>
    public void SelfDestroy()
    {
        _lastKill.EndMissed(Engine);
        if (_lastThrow && GameManager.Of(Engine) is { } manager)
        {
            if (!SlowMotion.Of(Engine).IsOn)
            {
                manager.GameOver();
            }
            else
            {
                Zoom.DefeatWaits(Engine);
            }
        }

        Log.Info("SHIELD DESREOT");
        Destroy(GameObject);
    }

    /// <summary>A component brought to the nearest tenth, halves to the even tenth (0.05 gives 0, 0.15 gives 0.2).</summary>
    public static float RoundToTenth(float value) => MathF.Round(value * 10f, MidpointRounding.ToEven) / 10f;

    /// <summary>"(x, y, z)" with two decimals each, invariant, never "-0.00".</summary>
    public static string FormatVector(Vector3 v)
    {
        Span<char> text = stackalloc char[VectorText];
        return new string(text[..WriteVector(v, text)]);
    }

    // Room for any vector so written: a float has at most 39 digits before the point.
    private const int VectorText = 3 * 43 + 6;

    /// <summary>Writes <paramref name="v"/> as <see cref="FormatVector"/> reads into <paramref name="destination"/> (<see cref="VectorText"/> long); returns the length.</summary>
    private static int WriteVector(Vector3 v, Span<char> destination)
    {
        var at = 0;
        Put(destination, ref at, "(");
        Component(destination, ref at, v.X);
        Put(destination, ref at, ", ");
        Component(destination, ref at, v.Y);
        Put(destination, ref at, ", ");
        Component(destination, ref at, v.Z);
        Put(destination, ref at, ")");
        return at;

        static void Put(Span<char> destination, ref int at, ReadOnlySpan<char> text)
        {
            text.CopyTo(destination[at..]);
            at += text.Length;
        }

        static void Component(Span<char> destination, ref int at, float value)
        {
            value.TryFormat(destination[at..], out var n, "0.00", CultureInfo.InvariantCulture);
            if (destination.Slice(at, n).SequenceEqual("-0.00"))
            {
                // A component that rounds to zero from below reads as zero.
                Put(destination, ref at, "0.00");
                return;
            }

            at += n;
        }
    }
}
