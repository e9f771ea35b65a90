/*
 * Wall makes an object with only a box collider, so it stays put unless a test adds a rigid body,
 * while Ball makes a sphere with a rigid body ready to be given a velocity or force. A
 * ReportRecorder added to either object turns each callback into a "kind name" line in order of
 * arrival. It also copies figures from the collision into lists that grow in step with the enter,
 * stay or exit lines, for tests to read after stepping.
 */
using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;

namespace Korvath.Engine.Tests.Physics;

/// <summary>Builds small physics scenes in code and records the reports they deliver.</summary>
internal static class PhysicsScene
{
    public static GameObject Wall(GameEngine engine, Vector3 position, Vector3 size, int layer = 0, string name = "Wall")
    {
        var go = new GameObject(engine, name) { Layer = layer };
        go.Transform.Position = position;
        // Size is the full edge length: a wall at z = 5 with depth 0.5 has its near face at 4.75.
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public static Rigidbody Ball(GameEngine engine, Vector3 position, float radius = 0.25f, int layer = 0, bool continuous = false, string name = "Ball")
    {
        var go = new GameObject(engine, name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        // Without gravity the ball moves only as the test or a contact makes it, so expected
        // positions need no allowance for falling.
        rb.UseGravity = false;
        if (continuous)
        {
            rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        }

        return rb;
    }
}

/// <summary>Writes every report it receives as a line, and keeps the first contact normal of each enter.</summary>
internal sealed class ReportRecorder : Component, ICollisionHandler, ITriggerHandler
{
    public readonly List<string> Lines = [];
    public readonly List<Vector3> EnterNormals = [];
    public readonly List<Vector3> EnterRelativeVelocities = [];
    public readonly List<(int Contacts, Rigidbody? OtherBody)> EnterDetails = [];
    public readonly List<Vector3> StayImpulses = [];
    /// <summary>
    /// Called last in OnCollisionEnter, so a callback already finds this enter in the lists.
    /// </summary>
    public Action<Collision>? OnEnter;

    public void OnCollisionEnter(Collision collision)
    {
        Lines.Add("enter " + collision.GameObject.Name);
        // An enter without contacts still adds an entry, zero, so that index i means the same
        // enter in each of the enter lists.
        EnterNormals.Add(collision.ContactCount > 0 ? collision.GetContact(0).Normal : Vector3.Zero);
        EnterRelativeVelocities.Add(collision.RelativeVelocity);
        EnterDetails.Add((collision.ContactCount, collision.Rigidbody));
        OnEnter?.Invoke(collision);
    }

    public void OnCollisionStay(Collision collision)
    {
        Lines.Add("stay " + collision.GameObject.Name);
        StayImpulses.Add(collision.Impulse);
    }

    public readonly List<(int Contacts, Rigidbody? OtherBody, Vector3 Impulse, Vector3 RelativeVelocity)> ExitDetails = [];

    public void OnCollisionExit(Collision collision)
    {
        Lines.Add("exit " + collision.GameObject.Name);
        ExitDetails.Add((collision.ContactCount, collision.Rigidbody, collision.Impulse, collision.RelativeVelocity));
    }

    public void OnTriggerEnter(Collider other) => Lines.Add("trigger-enter " + other.GameObject.Name);

    public void OnTriggerStay(Collider other) => Lines.Add("trigger-stay " + other.GameObject.Name);

    public void OnTriggerExit(Collider other) => Lines.Add("trigger-exit " + other.GameObject.Name);

    /// <summary>
    /// The added space makes the whole kind match: "trigger" does not count "trigger-enter Zone",
    /// and "enter" counts collision enters only.
    /// </summary>
    public int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix + " ", StringComparison.Ordinal));
}
