using System.Numerics;
using Korvath.Engine.Audio;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Engine.Shared;

namespace Korvath.Audio;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// Put on level objects: a hard enough strike by something on the contact layers plays the contact sound at this
/// object and leaves a copy of the contact particle where the two touched. Keeps no state; the copies come from the
/// level's pool, made ahead as the level loads.
/// </summary>
public sealed class SurfaceHit : Component, ICollisionHandler
{
    /// <summary>Hits weaker than this make no sound.</summary>
    public const float MinStrength = 1f;

    /// <summary>Copies of the contact particle the level makes ahead.</summary>
    public const int PreparedParticles = 12;

    [ContentField]
    private AudioClip? _contactSound;
    public AudioClip? ContactSound { get => _contactSound; set => _contactSound = value; }
    [ContentField]
    private LayerSet _contactLayer;
    public LayerSet ContactLayer { get => _contactLayer; set => _contactLayer = value; }
    [ContentField]
    private GameObject? _contactParticle;

    protected override void Awake()
    {
        AudioManager.PrepareOneShots(Engine);
        if (_contactParticle is not null)
        {
            ObjectPool.For(_contactParticle).Prepare(PreparedParticles);
        }
    }

    /// <summary>Called by the physics step when a contact begins; main thread.</summary>
    public void OnCollisionEnter(Collision collision)
    {
        if (!_contactLayer.Contains(collision.GameObject.Layer) || collision.ContactCount == 0)
        {
            return;
        }

        var contact = collision.GetContact(0);
        if (Strength(collision.Transform, contact.Normal, collision.RelativeVelocity) < MinStrength)
        {
            return;
        }

        if (_contactSound is not null)
        {
            AudioManager.PlayClipAtPosition(Engine, _contactSound, Transform.Position, 1f, 10f, Engine.Random.Range(0.8f, 1.1f));
        }

        if (_contactParticle is not null)
        {
            ObjectPool.For(_contactParticle).Take(contact.Point, Quaternion.Identity);
        }
    }

    /// <summary>
    /// How hard <paramref name="other"/> struck: when its parent carries a rigid body, that body's mass times the length
    /// of its velocity multiplied component by component with the contact normal (a blow along the normal counts, a
    /// slide across it does not); otherwise the relative speed of the collision. The body's velocity is the one it
    /// struck at, before the physics engine stopped it.
    /// </summary>
    public static float Strength(Transform other, Vector3 normal, Vector3 relativeVelocity)
    {
        if (other.Parent?.GameObject.GetComponent<Rigidbody>() is { } body)
        {
            var v = body.StepStartVelocity;
            return body.Mass * new Vector3(v.X * normal.X, v.Y * normal.Y, v.Z * normal.Z).Length();
        }

        return relativeVelocity.Length();
    }

    public void OnCollisionStay(Collision collision)
    {
    }

    public void OnCollisionExit(Collision collision)
    {
    }
}
