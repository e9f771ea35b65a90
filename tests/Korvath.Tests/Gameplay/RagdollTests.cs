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

    [Theory]
    [InlineData("blast")]
    [InlineData("strike")]
    public void ASettledRagdoll_Sleeps_AndWakesAndFallsAgain_WhenABlastOrAStrikeReachesIt(string cause)
    {
        // The rig falls on a low block and comes to rest there, hanging over its edges.
        var block = new GameObject(_t.Engine, "Block");
        block.Transform.Position = new Vector3(0.5f, 0.4f, 1f);
        block.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 0.8f, 2.4f);
        var model = Stage("enemies/looks/Grunt");
        model.Transform.Position = new Vector3(0.5f, 0.8f, 1f);
        _t.Step();
        var bodies = model.GetComponentsInChildren<Rigidbody>(true);
        Activate(model);
        Assert.True(_t.RunUntil(() => bodies.All(b => b.IsSleeping), 8 * 60), "the ragdoll never went to sleep");
        var pelvis = bodies.Single(b => b.Name == "Pelvis");
        var restingAt = pelvis.Position;
        Assert.True(restingAt.Y > 0.8f, $"the ragdoll lies beside the block, not on it: {restingAt}");
        var asleep = bodies.ToDictionary(b => b, b => b.Position);
        _t.Step(30);
        Assert.All(bodies, b => Assert.Equal(asleep[b], b.Position));

        if (cause == "blast")
        {
            // What a bomb going off beside it does to every body its sphere reaches.
            var centre = restingAt + new Vector3(-1f, -0.6f, 0f);
            foreach (var b in bodies)
            {
                b.AddExplosionForce(3000f, centre, 4f);
            }
        }
        else
        {
            var striker = new GameObject(_t.Engine, "Striker");
            striker.Transform.Position = restingAt + new Vector3(-1.5f, 0f, 0f);
            striker.AddComponent<SphereCollider>().Radius = 0.35f;
            var body = striker.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.Mass = 100f;
            body.Velocity = new Vector3(12f, 0f, 0f);
        }

        Assert.True(_t.RunUntil(() => bodies.All(b => !b.IsSleeping), 40), $"{cause}: the ragdoll slept on");
        // Knocked off the block, it lands on the floor below and comes to rest again.
        Assert.True(_t.RunUntil(() => pelvis.Position.Y < 0.5f, 4 * 60), $"{cause}: the ragdoll did not fall off the block: pelvis at {pelvis.Position}");
        Assert.True(_t.RunUntil(() => bodies.All(b => b.IsSleeping), 8 * 60), $"{cause}: the ragdoll never came to rest again");
    }

    // Slower than this a part is at rest: units a second, radians a second.
    private const float RestSpeed = 0.05f;
    private const float RestTurn = 0.1f;

    // A rig comes to rest when its parts stay that slow this long (a moment at the top of a bounce is not rest).
    private const float StillTime = 0.25f;

    [Theory]
    [InlineData("enemies/looks/Grunt", 1f, 0f)]
    [InlineData("enemies/looks/Bandit", 1f, 12f)]
    [InlineData("characters/skins/Knight", 1.25f, 25f)]
    public void TheRig_ComesToRestWithinFiveSeconds_AndStaysStill(string look, float scale, float push)
    {
        var model = Stage(look, scale);
        var bodies = model.GetComponentsInChildren<Rigidbody>(true);
        Activate(model);
        bodies.Single(b => b.Name == "Torso").Velocity = new Vector3(push, push * 0.3f, push * 0.5f);
        var pelvis = bodies.Single(b => b.Name == "Pelvis");

        // Each part's travel and turn over each physics step, read once a step has run.
        var last = bodies.ToDictionary(b => b, b => (b.Position, b.Rotation));
        var steps = _t.Engine.Physics.StepCount;
        var start = _t.Engine.Time.Time;
        float? restedAt = null;
        var stillFor = 0f;
        var worstAfter = 0f;
        var mover = "";
        while (_t.Engine.Time.Time - start < 7f)
        {
            _t.Step();
            if (_t.Engine.Physics.StepCount == steps)
            {
                continue;
            }

            var dt = (_t.Engine.Physics.StepCount - steps) * _t.Engine.Time.FixedDeltaTime;
            steps = _t.Engine.Physics.StepCount;
            var fastest = 0f;
            var fastestName = "";
            foreach (var b in bodies)
            {
                var (p, r) = last[b];
                var moving = MathF.Max(Vector3.Distance(p, b.Position) / RestSpeed, Props.BlastSoakTests.TurnAngle(r, b.Rotation) / RestTurn) / dt;
                last[b] = (b.Position, b.Rotation);
                if (moving > fastest)
                {
                    fastest = moving;
                    fastestName = b.Name;
                }
            }

            // Still only counts once the rig lies on the floor: a rig may stand a moment before it topples.
            stillFor = fastest < 1f && pelvis.Position.Y < 0.6f * scale ? stillFor + dt : 0f;
            if (restedAt is null && stillFor >= StillTime)
            {
                restedAt = _t.Engine.Time.Time - start - stillFor;
            }
            else if (restedAt is not null && fastest > worstAfter)
            {
                // Once still, a part that moves again jitters.
                worstAfter = fastest;
                mover = $"{fastestName} at {_t.Engine.Time.Time - start:0.00} s (rested at {restedAt:0.00})";
            }

            if (restedAt is not null && _t.Engine.Time.Time - start > restedAt + 2f)
            {
                break;
            }
        }

        Assert.True(restedAt is <= 5f, $"not at rest {restedAt?.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) ?? "after 7 s"} after the fall");
        Assert.True(worstAfter < 1f, $"{mover} moved again after resting, at {worstAfter:0.00} times the rest speed");
    }
}
