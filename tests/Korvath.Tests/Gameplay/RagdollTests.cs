using System.Numerics;
using Korvath.Engine.Animation;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Gameplay;

/// <summary>The shipped humanoid rig as a ragdoll on the shipped floor: it falls, holds together and comes to rest.</summary>
public sealed class RagdollTests : IDisposable
{
    private readonly TestHost _t = TestHost.OverShippedContent();

    public void Dispose() => _t.Dispose();

    /// <summary>What the death of a character does to its rig: the pose freezes, the parts turn dynamic and solid.</summary>
    internal static void Activate(GameObject model)
    {
        model.GetComponent<Animator>()!.Enabled = false;
        var bodies = model.GetComponentsInChildren<Rigidbody>(true);
        var colliders = model.GetComponentsInChildren<Collider>(true);
        for (var i = 0; i < bodies.Length; i++)
        {
            bodies[i].IsKinematic = false;
            colliders[i].Enabled = true;
        }
    }

    private GameObject Stage(string look, float scale = 1f)
    {
        Component.Instantiate(_t.Engine.Templates.Get("floors/Floor")).Transform.LocalScale = new Vector3(40, 0.5f, 40);
        var model = Component.Instantiate(_t.Engine.Templates.Get(look), new Vector3(0.5f, 0f, 1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.8f));
        model.Transform.LocalScale = new Vector3(scale);
        _t.Step(20); // standing in its idle clip
        return model;
    }

    [Theory]
    [InlineData("enemies/looks/Grunt", 1f, 0f)]
    [InlineData("enemies/looks/Brute", 1.25f, 8f)]
    [InlineData("characters/skins/Knight", 1.25f, 25f)] // a bomb's or a shield's hard push
    public void TheRig_FallsAndSettlesOnTheFloor_InOnePiece(string look, float scale, float push)
    {
        var model = Stage(look, scale);
        var bodies = model.GetComponentsInChildren<Rigidbody>(true);
        var colliders = model.GetComponentsInChildren<Collider>(true);
        var joints = model.GetComponentsInChildren<RagdollJoint>(true);
        Assert.Equal(15, bodies.Length);
        Assert.Equal(15, colliders.Length);
        Assert.Equal(14, joints.Length);
        Assert.All(bodies, b => Assert.True(b.IsKinematic));
        Assert.All(colliders, c => Assert.False(c.IsRegistered)); // nothing to strike while the character lives
        var rest = joints.ToDictionary(j => j, j => j.Transform.LocalPosition);

        Activate(model);
        var torso = bodies.Single(b => b.Name == "Torso");
        torso.Velocity = new Vector3(push, push * 0.3f, push * 0.5f);
        var worstGap = 0f;
        var lowest = float.MaxValue;
        var lowestAtRest = float.MaxValue;
        var settleSpeeds = new List<float>();
        for (var frame = 0; frame < 6 * 60; frame++)
        {
            _t.Step();
            foreach (var j in joints)
            {
                worstGap = MathF.Max(worstGap, Vector3.Distance(j.Transform.LocalPosition, rest[j]) * scale);
            }

            foreach (var c in colliders)
            {
                var center = c.WorldCenter;
                Assert.True(float.IsFinite(center.X) && float.IsFinite(center.Y) && float.IsFinite(center.Z), $"{c.Name} left the world");
                var reach = c switch
                {
                    SphereCollider s => s.Radius,
                    CapsuleCollider k => k.Radius,
                    _ => 0f,
                } * scale;
                lowest = MathF.Min(lowest, center.Y - reach);
                if (frame >= 5 * 60)
                {
                    lowestAtRest = MathF.Min(lowestAtRest, center.Y - reach);
                }
            }

            if (frame >= 5 * 60)
            {
                settleSpeeds.Add(bodies.Max(b => b.Velocity.Length()));
            }
        }

        Assert.All(joints, j => Assert.True(j.IsHolding));
        Assert.True(worstGap < 0.12f, $"a joint opened by {worstGap:0.000}");
        // A hard landing may press a part a few centimetres into the floor for a step; at rest parts lie on it.
        Assert.True(lowest > -0.1f, $"a part went {-lowest:0.000} into the floor");
        Assert.True(lowestAtRest > -0.02f, $"a part rests {-lowestAtRest:0.000} inside the floor");
        Assert.True(settleSpeeds.Max() < 0.1f, $"still moving at {settleSpeeds.Max():0.000} in the sixth second");
        var pelvis = bodies.Single(b => b.Name == "Pelvis");
        Assert.InRange(pelvis.Position.Y, 0.05f, 0.6f * scale); // lying down, not standing
    }
}
