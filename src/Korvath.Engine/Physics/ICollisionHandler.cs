namespace Korvath.Engine.Physics;

/// <summary>
/// A component that hears about solid contacts of its object's colliders (or of the colliders of its body).
/// Called on the main thread after the physics step, in a fixed order; the <see cref="Collision"/> passed in is
/// reused and valid only during the call.
/// </summary>
public interface ICollisionHandler
{
    /// <summary>The first physics step in which the two colliders touch.</summary>
    void OnCollisionEnter(Collision collision);

    /// <summary>Every later physics step while they still touch.</summary>
    void OnCollisionStay(Collision collision);

    /// <summary>The first physics step in which they no longer touch, or one of them was disabled or destroyed.</summary>
    void OnCollisionExit(Collision collision);
}

/// <summary>
/// A component that hears about overlaps with trigger colliders (its own trigger, or a trigger it entered).
/// Called on the main thread after the physics step, in a fixed order.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerStay(Collider other);

    void OnTriggerExit(Collider other);
}
