/*
 * Checks a falling crate as a deadly projectile: when it turns into inert scenery, which contact
 * speeds hurt an enemy, and how a struck collider leads to its enemy. Drops and timing run through
 * the simulation, while exact speed limits are tested by calling the contact handlers with made
 * reports. One test uses a plain sphere instead of a crate, to check that a shield bounces off a
 * sleeping body and wakes it.
 */
using System.Numerics;
using Korvath.Engine.Physics;
using Korvath.Gameplay;
using Korvath.Props;
using Xunit;

namespace Korvath.Tests.Props;

public sealed class ProjectileTests : IDisposable
{
    private readonly PropsYard _y = new();

    public void Dispose() => _y.Dispose();

    [Fact]
    public void FallingCrate_StaysDeadlyWhileItMoves_AndTurnsInertInTheFirstStepSlowerThan1AfterItsTime()
    {
        var go = _y.Spawn("props/FallingCrate", new Vector3(0, 6, 0));
        var crate = go.GetComponent<DamageableProjectile>()!;
        var body = crate.Rigidbody!;
        // The deadline minus its duration gives the moment the crate's time began, so start + 0.3
        // below is a deadline 0.3 s after that.
        var start = crate.CurTimeToDeactivate - crate.TimeToDeactivate;
        Assert.Equal(1.5f, crate.TimeToDeactivate);

        // Time runs out while it is still falling fast: it stays a live body until it is slower than 1.
        crate.CurTimeToDeactivate = start + 0.3f;
        for (var frame = 0; frame < 300 && !crate.IsInert; frame++)
        {
            // Speed and deadline are read before the step, since the crate decides during it.
            // Comparing them with IsInert on each frame catches a change that comes too early as
            // well as one that comes too late.
            var slow = body.Velocity.Length() < DamageableProjectile.RestSpeed;
            var due = crate.CurTimeToDeactivate <= _y.Time;
            _y.T.Step();
            Assert.Equal(slow && due, crate.IsInert);
        }

        Assert.True(crate.IsInert);
        // One more frame runs before the body and collider are looked up, so that their removal
        // has taken effect.
        _y.T.Step();
        Assert.Null(go.GetComponent<Rigidbody>());
        Assert.Null(go.GetComponent<Collider>());
        Assert.True(go.ActiveSelf);
        Assert.InRange(go.Transform.Position.Y, 0.3f, 0.6f); // it lies on the floor as scenery
    }

    [Fact]
    public void AShield_RicochetsOffAPropAsleepOnTheFloor_AndWakesIt()
    {
        var prop = _y.Striker(new Vector3(0, 0.5f, 2), Vector3.Zero, radius: 0.5f, mass: 5f);
        // Striker switches gravity off. With it back on, the sphere, whose radius equals its
        // height of 0.5, settles on the floor and can fall asleep.
        prop.UseGravity = true;
        Assert.True(_y.RunUntil(() => prop.IsSleeping, 200), "the prop never went to sleep");
        var restingAt = prop.Position;

        var shield = _y.Throw(new Vector3(0, 0.75f, -4), restingAt);
        // The shield flies toward positive Z, so a negative Z velocity means it has bounced back.
        Assert.True(_y.RunUntil(() => Gameplay.ShieldArena.Velocity(shield).Z < 0f, 60), "the shield passed the sleeping prop");
        Assert.True(_y.RunUntil(() => !prop.IsSleeping, 3), "the struck prop slept on");
        Assert.True(_y.RunUntil(() => Vector3.Distance(prop.Position, restingAt) > 0.01f, 30), "the struck prop did not move");
    }

    [Fact]
    public void CrateDroppedOnTheLastEnemy_KillsIt_WithTheEnemysOwnCloseUp()
    {
        var a = _y.Enemy("Enemy A");
        // Enemy B goes first so that the crate's kill is the last one, which brings on slow motion
        // and the close-up.
        _y.Enemy("Enemy B").GetHit();
        var at = a.Transform.Position;
        _y.Spawn("props/FallingCrate", at + new Vector3(0, 3.5f, 0));
        Assert.True(_y.RunUntil(() => a.IsDead, 120));
        var closeUp = _y.Camera("Close-up");
        Assert.True(SlowMotion.Of(_y.Engine).IsOn);
        Assert.Equal(100, closeUp.Priority);
        // A crate leaves the view to the enemy's own close-up; the panorama is raised by a bomb's
        // blast and stays at 0 here.
        Assert.Same(a.ZoomCameraTarget, closeUp.Follow);
        Assert.Equal(0, _y.Camera("Panorama").Priority);
    }

    [Fact]
    public void InertCrate_KillsNoMore_AndAContinuingContactHitsOnlyAboveItsSpeed()
    {
        var a = _y.Enemy("Enemy A");
        var go = _y.Spawn("props/FallingCrate", a.Transform.Position + new Vector3(-1.5f, 0.45f, 0));
        var crate = go.GetComponent<DamageableProjectile>()!;
        // The deadline is moved to the present, so the slow crate turns inert within the next
        // frames.
        crate.CurTimeToDeactivate = _y.Time;
        _y.T.Step(2);
        Assert.True(crate.IsInert);

        // A second crate nudged against the enemy below the speeds that hit kills nothing; pushed on at 3 it does.
        var b = _y.Spawn("props/FallingCrate", a.Transform.Position + new Vector3(0, 0.45f, -1.5f)).GetComponent<DamageableProjectile>()!;
        b.VelocityToStayHit = 2f;
        // 0.9 is below both limits, 1 for a beginning contact and 2 for a continuing one.
        b.Rigidbody!.Velocity = new Vector3(0, 0, 0.9f);
        _y.T.Step(60);
        Assert.False(a.IsDead);
        Assert.True(_y.RunUntil(() =>
        {
            // The speed is set again each time the condition is checked, because contact with the
            // enemy and the floor would otherwise slow the crate.
            b.Rigidbody!.Velocity = new Vector3(0, 0, 3f);
            return a.IsDead;
        }, 60));
    }

    /// <summary>
    /// Both limits are strict. A beginning contact must exceed 1 and a continuing one 2, so exactly
    /// 1 or exactly 2 does not hit.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, false)]
    [InlineData(false, 1.001f, true)]
    [InlineData(true, 2f, false)]
    [InlineData(true, 2.001f, true)]
    public void Contact_HitsTheEnemyOnlyAboveItsSpeed_OnBeginningAndWhileGoingOn(bool continuing, float speed, bool hits)
    {
        var a = _y.Enemy("Enemy A");
        var crate = _y.Spawn("props/FallingCrate", a.Transform.Position + new Vector3(0, 0.45f, -3)).GetComponent<DamageableProjectile>()!;
        // Set apart from the beginning limit of 1, so that a continuing contact at exactly 2 shows
        // which limit is applied.
        crate.VelocityToStayHit = 2f;
        var self = crate.GetComponent<Collider>()!;
        var report = ContactReport.Make(self, a.Collider!, Vector3.Zero, new Vector3(0, 0, -speed), Vector3.Zero, Vector3.UnitZ);
        if (continuing)
        {
            crate.OnCollisionStay(report);
        }
        else
        {
            crate.OnCollisionEnter(report);
        }

        Assert.Equal(hits, a.IsDead);
    }

    [Fact]
    public void ContactWithAPartOfAnEnemy_HitsThatEnemy_AndWithNoEnemyAboveIt_HitsNothing()
    {
        var a = _y.Enemy("Enemy A");
        var crate = _y.Spawn("props/FallingCrate", a.Transform.Position + new Vector3(0, 0.45f, -3)).GetComponent<DamageableProjectile>()!;
        var self = crate.GetComponent<Collider>()!;

        // A collider on the enemy layer that belongs to no enemy (here a wall put on that layer) is only scenery.
        var wall = _y.Object("Stage/Wall Left");
        // The wall now passes as an enemy by its layer, but no Enemy component sits on it or above
        // it. The report's speed of 5 is well over the limit, so speed is not what spares the
        // enemies.
        wall.Layer = a.GameObject.Layer;
        crate.OnCollisionEnter(ContactReport.Make(self, wall.GetComponent<Collider>()!, Vector3.Zero, new Vector3(0, 0, 5), Vector3.Zero, Vector3.UnitZ));
        Assert.False(a.IsDead);
        Assert.False(_y.Enemy("Enemy B").IsDead);

        // A part of the enemy's rig: the enemy above it takes the hit.
        var head = a.ZoomCameraTarget!.GameObject.AddComponent<SphereCollider>();
        crate.OnCollisionEnter(ContactReport.Make(self, head, Vector3.Zero, new Vector3(0, 0, 5), Vector3.Zero, Vector3.UnitZ));
        Assert.True(a.IsDead);
    }
}
