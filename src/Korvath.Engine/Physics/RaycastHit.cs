using System.Numerics;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Physics;

/// <summary>Where a ray met a collider. A ray that starts inside a collider hits it at distance 0 with a zero normal.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; internal set; }

    /// <summary>The outward surface normal at <see cref="Point"/>.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>World units from the ray's origin.</summary>
    public float Distance { get; internal set; }

    public Collider Collider { get; internal set; }

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
