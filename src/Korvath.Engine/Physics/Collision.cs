using System.Numerics;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Physics;

/// <summary>One point where two colliders touch, seen from the collider that receives the report.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    /// <summary>World position of the contact (midway between the two surfaces).</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal pointing from the other object toward the one receiving the report.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float Separation { get; }

    public Collider ThisCollider { get; }

    public Collider OtherCollider { get; }
}

/// <summary>
/// A contact report as one side sees it: everything about the OTHER object, the contact points, the impulse and the
/// relative velocity. The engine reuses these objects: read what you need during the handler call, keep nothing.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts = new ContactPoint[4];

    /// <summary>The other object's collider. On an exit report it may already be disabled or destroyed.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The receiving side's own collider.</summary>
    public Collider ThisCollider { get; private set; } = null!;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody { get; private set; }

    public int ContactCount { get; private set; }

    /// <summary>The contact points; empty on an exit report.</summary>
    public ReadOnlySpan<ContactPoint> Contacts => _contacts.AsSpan(0, ContactCount);

    /// <summary>
    /// Total impulse the solver applied at the contact in this step, pointing toward the receiving object
    /// (zero on the step a contact is first seen by a fast body's sweep, before the solver acted).
    /// </summary>
    public Vector3 Impulse { get; private set; }

    /// <summary>
    /// The other body's velocity minus this one's, both taken before the step's solver changed them (so an impact
    /// reports the speed it struck at). Its length is the relative speed.
    /// </summary>
    public Vector3 RelativeVelocity { get; private set; }

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)ContactCount ? _contacts[index] : throw new ArgumentOutOfRangeException(nameof(index));

    internal void Set(Collider self, Collider other, Rigidbody? otherBody, Vector3 impulse, Vector3 relativeVelocity)
    {
        ThisCollider = self;
        Collider = other;
        Rigidbody = otherBody;
        Impulse = impulse;
        RelativeVelocity = relativeVelocity;
        ContactCount = 0;
    }

    /// <summary>Lets go of the colliders of the last report, so a closed level's objects are not kept reachable.</summary>
    internal void Forget()
    {
        Set(null!, null!, null, Vector3.Zero, Vector3.Zero);
        Array.Clear(_contacts);
    }

    internal void AddContact(in ContactPoint contact)
    {
        if (ContactCount < _contacts.Length)
        {
            _contacts[ContactCount++] = contact;
        }
    }
}
