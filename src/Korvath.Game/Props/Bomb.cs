using System.Numerics;
using Korvath.Audio;
using Korvath.Engine.Audio;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Engine.Shared;
using Korvath.Engine.Timing;
using Korvath.Gameplay;

namespace Korvath.Props;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// A bomb: a strong contact from one of <see cref="_contactLayer"/> explodes it, or, with
/// <see cref="_delayedExplosion"/>, lights its fuse (the activation clip's length of game time; a second strong
/// contact meanwhile sets it off at once). The explosion swaps the intact bomb for its debris, plays the blast sound,
/// and throws about everything within the trigger sphere's radius on the contact layers: other bombs go off 0.1 s
/// later, glass breaks, enemies are hit and their ragdolls thrown, other bodies pushed. A blast that reaches the last
/// enemy starts the panorama close-up on the flying debris. Every activation explodes again; there is no guard.
/// Main thread.
/// </summary>
public class Bomb : DamageableObject
{
    /// <summary>A contact sets the bomb off only with an impulse above this.</summary>
    public const float TriggerImpulse = 3f;

    /// <summary>Game seconds after which a bomb reached by another's blast goes off.</summary>
    public const float ChainDelay = 0.1f;

    [ContentField]
    private bool _delayedExplosion;
    public bool DelayedExplosion { get => _delayedExplosion; set => _delayedExplosion = value; }
    [ContentField]
    private AudioClip? _activationClip;
    public AudioClip? ActivationClip => _activationClip;
    [ContentField]
    private AudioSource? _activationAudioSource;
    public AudioSource? ActivationAudioSource => _activationAudioSource;
    [ContentField]
    private float _explosionDelay;
    public float ExplosionDelay => _explosionDelay;
    [ContentField]
    private GameObject? _unbrokenVersion;
    public GameObject? UnbrokenVersion => _unbrokenVersion;
    [ContentField]
    private GameObject? _brokenVersion;
    public GameObject? BrokenVersion => _brokenVersion;
    [ContentField]
    private LayerSet _contactLayer;
    [ContentField]
    private SphereCollider? _triggerCollider;
    [ContentField]
    private float _explosionForce = 5f;
    [ContentField]
    private AudioClip? _explosionClip;
    private Rigidbody[] _projectilesRigidbody = [];
    public Rigidbody[] ProjectilesRigidbody => _projectilesRigidbody;

    // What a blast reaches and the enemies it hits, kept between blasts so that a blast allocates nothing.
    [NonSerialized]
    private Collider[] _reached = new Collider[64];

    [NonSerialized]
    private readonly List<Enemy> _hit = new(4);

    protected override void Awake()
    {
        _projectilesRigidbody = CollectBodies(_brokenVersion);
        if (_activationClip is not null)
        {
            _explosionDelay = _activationClip.Length;
        }

        AudioManager.PrepareOneShots(Engine);
    }

    /// <summary>The bodies of <paramref name="version"/> and its descendants that are active now; none when it is inactive.</summary>
    public static Rigidbody[] CollectBodies(GameObject? version) =>
        version is not null && version.ActiveInHierarchy ? version.GetComponentsInChildren<Rigidbody>() : [];

    /// <summary>True when a contact of <paramref name="impulse"/> from an object on <paramref name="layer"/> sets the bomb off.</summary>
    public bool SetsOff(float impulse, int layer) => impulse > TriggerImpulse && _contactLayer.Contains(layer);

    public override void OnCollisionEnter(Collision collision)
    {
        if (!SetsOff(collision.Impulse.Length(), collision.GameObject.Layer))
        {
            return;
        }

        if (_delayedExplosion)
        {
            _delayedExplosion = false;
            if (_activationAudioSource is not null)
            {
                _activationAudioSource.Clip = _activationClip;
                _activationAudioSource.Play();
            }

            Invoke(nameof(Activate), _explosionDelay);
            return;
        }

        CancelInvoke(nameof(Activate));
        Activate();
    }

    /// <summary>The explosion; also scheduled by name (the fuse, a neighbour's blast) and called by wall buttons.</summary>
    public override void Activate()
    {
        if (_activationAudioSource is not null)
        {
            _activationAudioSource.Stop();
        }

        _unbrokenVersion?.SetActive(false);
        if (_brokenVersion is not null)
        {
            _brokenVersion.SetActive(true);
            _brokenVersion.Transform.SetParent(null, worldPositionStays: true);
        }

        var centre = Transform.Position;
        if (_explosionClip is not null)
        {
            AudioManager.PlayClipAtPosition(Engine, _explosionClip, centre, 1f, 10f, 1f);
        }

        var radius = _triggerCollider?.Radius ?? 0f;
        Push(_projectilesRigidbody, centre, radius);
        Blast(centre, radius);
    }

    private void Blast(Vector3 centre, float radius)
    {
        int count;
        using (Engine.Timings.PhysicsWork())
        {
            // The physics world brings moved bodies in line before it looks: its work, counted apart from the game's.
            count = Engine.Physics.OverlapSphereNonAlloc(centre, radius, _reached, _contactLayer);
        }

        while (count == _reached.Length)
        {
            // Everything in reach, never the first so many.
            _reached = new Collider[_reached.Length * 2];
            using (Engine.Timings.PhysicsWork())
            {
                count = Engine.Physics.OverlapSphereNonAlloc(centre, radius, _reached, _contactLayer);
            }
        }

        try
        {
            Blast(centre, radius, count);
        }
        finally
        {
            // The colliders go with their level.
            Array.Clear(_reached, 0, count);
            _hit.Clear();
        }
    }

    private void Blast(Vector3 centre, float radius, int count)
    {
        var hit = _hit;
        hit.Clear();
        for (var i = 0; i < count; i++)
        {
            var collider = _reached[i];
            if (!collider.IsAlive())
            {
                continue;
            }

            var go = collider.GameObject;
            if (go.GetComponentInParent<Bomb>() is { } bomb)
            {
                bomb.Invoke(nameof(Activate), ChainDelay);
            }

            if (go.GetComponentInParent<Glass>() is { } glass)
            {
                Push(glass.Break(), centre, radius);
            }

            if (EnemyStruck(go) is { } enemy)
            {
                // An enemy takes one hit from a blast, however many of its parts the sphere meets, and the blast
                // reaches it whether or not its own object carries a body: a player sees it caught in the explosion.
                if (!hit.Contains(enemy))
                {
                    hit.Add(enemy);
                    CheckForLastEnemy(enemy.GameObject, _brokenVersion?.Transform);
                    enemy.GetHit();
                    Push(enemy.RagdollRigidbodies, centre, radius);
                }
            }
            else if (go.GetComponent<Rigidbody>() is { } body)
            {
                Push(body, centre, radius);
            }
        }
    }

    private void Push(Rigidbody[] bodies, Vector3 centre, float radius)
    {
        foreach (var body in bodies)
        {
            Push(body, centre, radius);
        }
    }

    private void Push(Rigidbody body, Vector3 centre, float radius)
    {
        if (body.IsAlive())
        {
            body.AddExplosionForce(_explosionForce, centre, radius);
        }
    }
}
