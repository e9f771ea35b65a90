using System.Numerics;
using Korvath.Engine.Physics;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Physics;

/// <summary>A rigid body's transform set by code reaches the body whether it moved, turned, both or neither.</summary>
public sealed class PoseSyncTests
{
    [Theory]
    [InlineData(0f, 0f, 1.5f, -0.1f)] // set to where it already is
    [InlineData(0f, 90f, 0f, -2f)] // turned only: the bar now lies along the ray
    [InlineData(0f, 90f, 1.5f, float.NaN)] // ... and no longer crosses it off centre
    [InlineData(3f, 0f, 1.5f, 2.9f)] // moved only
    [InlineData(3f, 90f, 0f, 1f)] // both
    public void TransformSetByCode_IsWhereRaysAndTheNextStepFindTheBody(float z, float yaw, float rayX, float expectedHitZ)
    {
        using var host = new TestHost("TestContent/physics", 0.02);
        host.Engine.Scenes.SetActiveScene(host.Engine.Scenes.CreateScene("Test"));
        var bar = PhysicsScene.Wall(host.Engine, Vector3.Zero, new Vector3(4, 1, 0.2f), name: "Bar");
        var rb = bar.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        host.Step(2);

        bar.Transform.SetPositionAndRotation(new Vector3(0, 0, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        for (var i = 0; i < 2; i++)
        {
            var hit = host.Engine.Physics.Raycast(new Vector3(rayX, 0, -10), Vector3.UnitZ, out var h, 30f);
            if (float.IsNaN(expectedHitZ))
            {
                Assert.False(hit);
            }
            else
            {
                Assert.True(hit);
                Assert.Equal(expectedHitZ, h.Point.Z, 3);
            }

            // The step after keeps the pose it was given.
            host.Step();
            Assert.Equal(z, rb.Position.Z, 4);
            Assert.True(Quaternion.Dot(rb.Rotation, bar.Transform.Rotation) > 0.99999f);
        }
    }
}
