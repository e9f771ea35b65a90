/*
 * Checks Transform's directions, Euler angles, look rotation and parenting against values worked
 * out by hand. xUnit makes a new instance of the class for each case, so each has its own TestHost
 * and engine, disposed at the end. Vectors go through Near, since results that pass through
 * quaternions carry rounding error.
 */
using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Api;

public sealed class TransformTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The comparison is strict, and a NaN in either vector fails it.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right: forward turns to +X
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]   // pitch down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Forward_FollowsEulerAngles(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject(_t.Engine).Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    /// <summary>
    /// Angles wrap by whole turns: 450 - 360 = 90 and -30 + 360 = 330. At a pitch of -90 yaw and
    /// roll turn about the same axis, and the case expects both back as 0.
    /// </summary>
    [Theory]
    [InlineData(-90, 0, 0, 270, 0, 0)]
    [InlineData(0, 450, 0, 0, 90, 0)]
    [InlineData(10, -30, 400, 10, 330, 40)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void EulerAngles_ComeBackIn0To360(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = new GameObject(_t.Engine).Transform;
        t.EulerAngles = new Vector3(x, y, z);
        var e = t.EulerAngles;
        Near(new Vector3(ex, ey, ez), e, 1e-2f);
        // Near would let -0.001 pass for 0; this check does not.
        Assert.All([e.X, e.Y, e.Z], a => Assert.InRange(a, 0f, 359.9999f));
    }

    [Fact]
    public void LookRotation_PointsForwardAtTheTarget_KeepingUpUp()
    {
        var t = new GameObject(_t.Engine).Transform;
        t.Position = new Vector3(1, 2, 3);
        t.LookAt(new Vector3(4, 2, 7));
        // The offset to the target is (3, 0, 4) with length 5, so forward is (0.6, 0, 0.8).
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), t.Forward);
        Near(Vector3.UnitY, t.Up);
        Near(new Vector3(0.8f, 0, -0.6f), t.Right); // right = up × forward
        // A zero direction has no heading and gives the identity.
        Assert.Equal(Quaternion.Identity, Euler.LookRotation(Vector3.Zero));
        // Looking straight along the up vector leaves the roll open, so only forward is checked.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Euler.LookRotation(Vector3.UnitY, Vector3.UnitY)));
    }

    [Fact]
    public void SetParent_KeepsWorldPlacement_OrLocalValues()
    {
        var parent = new GameObject(_t.Engine, "P").Transform;
        parent.Position = new Vector3(10, 0, 0);
        // With this yaw the parent's local +Z points along world +X, and its local +X along world
        // -Z.
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var a = new GameObject(_t.Engine, "A").Transform;
        a.Position = new Vector3(10, 0, 2);
        a.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(10, 0, 2), a.Position);
        Near(new Vector3(-1, 0, 0), a.LocalPosition); // 2 units along world +Z is local -X at scale 2
        // World scale 1 under a parent of scale 2 needs a local scale of 1 / 2.
        Near(new Vector3(0.5f, 0.5f, 0.5f), a.LocalScale);

        var b = new GameObject(_t.Engine, "B").Transform;
        b.LocalPosition = new Vector3(0, 0, 1);
        b.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(0, 0, 1), b.LocalPosition);
        // Local (0, 0, 1) is scaled to 2, turned to (2, 0, 0) and added to the parent's (10, 0,
        // 0).
        Near(new Vector3(12, 0, 0), b.Position);

        Assert.Equal([a, b], parent.Children);
        b.SetSiblingIndex(0);
        Assert.Equal([b, a], parent.Children);
        Assert.Same(b, parent.Find("B"));
        Assert.Equal("P/B", b.GameObject.Path);

        // With the second argument left out the world position is kept, and the object is listed
        // among the scene's roots again.
        b.SetParent(null);
        Near(new Vector3(12, 0, 0), b.Position);
        Assert.Contains(b.GameObject, _t.Engine.Scenes.ActiveScene.RootObjects);
        // The first child is still below the parent, so this link would close a loop and must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(a));
    }

    [Fact]
    public void ReparentingUnderAnInactiveParent_DeactivatesTheChild()
    {
        var parent = new GameObject(_t.Engine, "P");
        parent.SetActive(false);
        var child = new GameObject(_t.Engine, "C").AddComponent<Recorder>();
        // Shows the child was active beforehand, so the change below comes from the new parent
        // alone.
        Assert.True(child.IsActiveAndEnabled);
        child.Transform.SetParent(parent.Transform);
        Assert.False(child.IsActiveAndEnabled);
    }
}
