/*
 * Checks what breaks a glass pane and how its shards are then pushed. Moving bodies, a bomb and a
 * thrown shield break it through the simulation, while the push test delivers a made contact
 * report and compares each shard's velocity after one step with the explosion force formula. After
 * a break, further contacts change nothing, but a blast can still get the shards and throw them.
 */
using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Props;
using Xunit;

namespace Korvath.Tests.Props;

public sealed class GlassTests : IDisposable
{
    private readonly PropsYard _y = new();

    public void Dispose() => _y.Dispose();

    private Glass SpawnPane(Vector3 at) => _y.Spawn("props/GlassPane", at).GetComponent<Glass>()!;

    /// <summary>
    /// All three signs must agree: the flag, the hidden intact pane and the visible shards.
    /// </summary>
    private static bool Broken(Glass g) => g.IsBroken && !g.UnbrokenVersion!.ActiveSelf && g.BrokenVersion!.ActiveSelf;

    [Theory]
    [InlineData(1f, false)]
    [InlineData(4f, true)]
    public void BodyStrikingThePane_BreaksItOnlyAboveSpeed1(float speed, bool breaks)
    {
        var pane = SpawnPane(new Vector3(0, 0, 2));
        var striker = _y.Striker(new Vector3(0, 0.75f, 0), new Vector3(0, 0, speed));
        Assert.True(_y.RunUntil(() => striker.Position.Z > 1.5f || Broken(pane), 200));
        _y.T.Step(5);
        Assert.Equal(breaks, Broken(pane));
        // Broken is already false when one of its signs is missing, so the slow case also checks
        // that the shards stay hidden.
        Assert.Equal(breaks, pane.BrokenVersion!.ActiveSelf);
    }

    [Fact]
    public void ContactBreak_PushesEveryShardWith4TimesTheForce_FromTheShiftedCentre()
    {
        var pane = SpawnPane(new Vector3(0, 0, 2));
        var shards = pane.ProjectilesRigidbody;
        Assert.Equal(12, shards.Length);
        var other = _y.Striker(new Vector3(0.6f, 0.75f, 1.2f), Vector3.Zero).GetComponent<Collider>()!;
        _y.T.Step();
        var point = new Vector3(0.5f, 0.9f, 1.95f);
        // The impulse is zero and the relative speed 4, so it is the speed that breaks the pane.
        pane.OnCollisionEnter(ContactReport.Make(pane.UnbrokenVersion!.GetComponent<Collider>()!, other, Vector3.Zero,
            new Vector3(0, 0, 4), point, -Vector3.UnitZ));
        Assert.True(Broken(pane));

        // The contact point moved by the offset from the pane (0, 0, 2) to the striker (0.6, 0.75, 1.2) across the ground.
        var centre = new Vector3(0.5f + 0.6f, 0.9f, 1.95f - 0.8f);
        // The shift gives (1.1, 0.9, 1.15): X and Z move with the striker's offset, while the
        // height stays that of the contact point.
        Assert.Equal(centre, Glass.PushCentre(point, other.Transform.Position, pane.Transform.Position));
        // The force depends on where each shard stands when pushed, so the positions are taken
        // before the step moves them.
        var before = shards.Select(s => s.Position).ToArray();
        // The striker is removed so that it cannot touch the shards and alter their velocities.
        Component.Destroy(other.GameObject);
        _y.T.Step();
        for (var i = 0; i < shards.Length; i++)
        {
            // The push over one step; gravity may or may not have acted yet on a body that has just been shown.
            var force = Rigidbody.ExplosionForce(before[i], 4f * pane.ExplosionForce, centre, pane.ExplosionRadius, 0f);
            var expected = force / shards[i].Mass * PropsYard.Step;
            var got = shards[i].Velocity;
            // The height gets a wider tolerance because one step of ordinary gravity adds about
            // 9.81 × 0.02 = 0.196.
            Assert.True(MathF.Abs(expected.X - got.X) < 0.01f && MathF.Abs(expected.Z - got.Z) < 0.01f
                && MathF.Abs(expected.Y - got.Y) < 0.2f, $"{shards[i].Name}: expected {expected}, got {got}");
        }

        // Final for contacts: a second strike pushes nothing more.
        var v = shards.Select(s => s.Velocity).ToArray();
        var again = _y.Striker(new Vector3(0, 0.75f, 1.2f), Vector3.Zero).GetComponent<Collider>()!;
        pane.OnCollisionEnter(ContactReport.Make(pane.UnbrokenVersion!.GetComponent<Collider>()!, again, Vector3.Zero,
            new Vector3(0, 0, 40), point, -Vector3.UnitZ));
        // No frame runs between the two readings, so the velocities must match exactly, even after
        // a report ten times as fast.
        Assert.Equal(v, shards.Select(s => s.Velocity).ToArray());
    }

    [Fact]
    public void Blast_BreaksThePane_AndThrowsItsShards_AgainOnABrokenPane()
    {
        var pane = SpawnPane(new Vector3(0, 0, 2));
        var bomb = _y.Spawn("props/ExplodingBomb", new Vector3(0, 0, 0.5f)).GetComponent<Bomb>()!;
        bomb.Activate();
        Assert.True(Broken(pane));
        _y.T.Step();
        Assert.All(pane.ProjectilesRigidbody, s => Assert.True(s.Velocity.Z > 1f, $"{s.Name} {s.Velocity}"));
        // Breaking a broken pane returns the same array of shards, which is what lets a later
        // blast push them again.
        Assert.Same(pane.ProjectilesRigidbody, pane.Break());
        Assert.True(Broken(pane));
    }

    [Fact]
    public void ThrownShield_ShattersThePane_AndFliesOnThroughIt()
    {
        var pane = SpawnPane(new Vector3(0, 0, 2));
        var shield = _y.Throw(new Vector3(0, 0, -4), new Vector3(0, 0, 2));
        Assert.True(_y.RunUntil(() => Broken(pane), 40));
        Assert.True(_y.RunUntil(() => shield.Transform.Position.Z > 3f, 20), $"shield at {shield.Transform.Position}");
    }
}
