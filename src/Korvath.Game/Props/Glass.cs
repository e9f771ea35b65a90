using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;

namespace Korvath.Props;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// A glass pane that shatters: a contact faster than <see cref="BreakSpeed"/> shows the shards and pushes them away
/// from the striker, harder the faster it struck; a bomb's blast breaks it through <see cref="Break()"/> and pushes
/// the shards itself. Breaking is final for contacts; a blast repeats it. Main thread.
/// </summary>
public sealed class Glass : Component, ICollisionHandler
{
    /// <summary>A contact breaks the pane only above this relative speed.</summary>
    public const float BreakSpeed = 1f;

    [ContentField]
    private GameObject? _unbrokenVersion;
    public GameObject? UnbrokenVersion => _unbrokenVersion;
    [ContentField]
    private GameObject? _brokenVersion;
    public GameObject? BrokenVersion => _brokenVersion;
    [ContentField]
    private float _explosionForce = 1f;
    public float ExplosionForce => _explosionForce;
    [ContentField]
    private float _explosionRadius = 1f;
    public float ExplosionRadius => _explosionRadius;
    private bool _isBroken;
    public bool IsBroken => _isBroken;
    private Rigidbody[] _projectilesRigidbody = [];
    public Rigidbody[] ProjectilesRigidbody => _projectilesRigidbody;

    protected override void Awake() => _projectilesRigidbody = Bomb.CollectBodies(_brokenVersion);

    /// <summary>Called by the physics step when a contact begins; main thread.</summary>
    public void OnCollisionEnter(Collision collision)
    {
        if (collision.RelativeVelocity.Length() > BreakSpeed && !_isBroken)
        {
            Break(collision);
        }
    }

    public void OnCollisionStay(Collision collision)
    {
    }

    public void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>
    /// Where a contact's push comes from: the contact point moved across the ground by the offset from the pane to
    /// the striker, so that the shards fly away from the striker.
    /// </summary>
    public static Vector3 PushCentre(Vector3 contact, Vector3 striker, Vector3 pane) =>
        new(contact.X + striker.X - pane.X, contact.Y, contact.Z + striker.Z - pane.Z);

    private void Break(Collision collision)
    {
        _brokenVersion?.SetActive(true);
        if (collision.ContactCount > 0)
        {
            var centre = PushCentre(collision.GetContact(0).Point, collision.Transform.Position, Transform.Position);
            var strength = MathF.Max(collision.RelativeVelocity.Length(), 1f) * _explosionForce;
            foreach (var shard in _projectilesRigidbody)
            {
                if (shard.IsAlive())
                {
                    shard.AddExplosionForce(strength, centre, _explosionRadius);
                }
            }
        }

        _unbrokenVersion?.SetActive(false);
        _isBroken = true;
    }

    /// <summary>Breaks the pane for a blast and returns its shards, which the blast pushes; repeats on a broken pane.</summary>
    public Rigidbody[] Break()
    {
        _brokenVersion?.SetActive(true);
        _unbrokenVersion?.SetActive(false);
        _isBroken = true;
        return _projectilesRigidbody;
    }
}
