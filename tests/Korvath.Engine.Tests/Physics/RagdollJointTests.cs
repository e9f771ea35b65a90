/*
 * Follows one joint between two overlapping spheres through its life: idle while both parts are
 * kinematic, holding once the lower one is dynamic, and released when the upper one loses its
 * rigid body. The joint sits on the lower part and names the upper as its connected body. Each
 * change is followed by a step before the joint's state is read.
 */
using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Physics;

public sealed class RagdollJointTests : IDisposable
{
    private readonly TestHost _t = new(frameTime: 0.02);

    public void Dispose() => _t.Dispose();

    private static Rigidbody Part(GameEngine engine, string name, Vector3 at, Transform? parent)
    {
        var go = new GameObject(engine, name);
        go.Transform.SetParent(parent, false);
        // Set after parenting, so that the given place is a world position whatever the parent's
        // own.
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.2f;
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        return rb;
    }

    [Fact]
    public void AJoint_HoldsOnlyWhileAPartIsDynamic_KeepsThePartsTogether_AndLetsGoWhenAPartGoes()
    {
        var upper = Part(_t.Engine, "Upper", new Vector3(0, 3, 0), null);
        // The centres are 0.3 apart, less than the two radii together (0.4).
        var lower = Part(_t.Engine, "Lower", new Vector3(0, 2.7f, 0), upper.Transform); // the spheres overlap
        var joint = lower.GameObject.AddComponent<RagdollJoint>();
        var reports = upper.GameObject.AddComponent<ReportRecorder>();
        joint.ConnectedBody = upper;
        _t.Step(5);
        Assert.False(joint.IsHolding); // two kinematic bodies: nothing to hold

        lower.IsKinematic = false; // the lower part hangs from the kinematic upper one
        _t.Step();
        Assert.True(joint.IsHolding);
        // A hard sideways throw strains the joint; the parts must still end about 0.3 apart, as
        // they began.
        lower.Velocity = new Vector3(6, 0, 0);
        _t.Step(100);
        Assert.InRange(Vector3.Distance(lower.Position, upper.Position), 0.25f, 0.35f);
        Assert.True(lower.Position.Y < 2.75f); // swung back down under the socket
        Assert.Empty(reports.Lines); // joined parts overlap without ever touching

        Assert.Equal(1, _t.Engine.Physics.HoldingJointCount);
        Component.DestroyImmediate(upper.GameObject.GetComponent<Rigidbody>());
        _t.Step(3);
        Assert.False(joint.IsHolding);
        Assert.Equal(0, _t.Engine.Physics.HoldingJointCount);
        // The joint goes while its partner's body is already gone; the steps after must run
        // without throwing.
        Component.DestroyImmediate(lower.GameObject);
        _t.Step(3);
    }
}
