/*
 * Checks what components hear when bodies touch, overlap triggers or change layers, along with
 * transform syncing, explosion forces and the reading of the layer matrix. A typical contact test
 * places walls and balls, attaches a ReportRecorder, sets a velocity and advances the host by a
 * number of steps or until a report arrives; the recorder's lines and lists then show what was
 * delivered. A recorder has to be attached, and its handler set, before the contact it should
 * hear. The layer file tests need no engine: they write JSON to a temporary folder and load it.
 */
using System.Numerics;
using Korvath.Engine.Content;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Engine.Shared;
using Korvath.Engine.Tests.Support;
using Xunit;
using static Korvath.Engine.Tests.Physics.PhysicsScene;

namespace Korvath.Engine.Tests.Physics;

public sealed class ContactReportTests : IDisposable
{
    /// <summary>
    /// A physics step is 0.02 s, which the distances and step counts below rest on: 5 m/s is 0.1 m
    /// a step. xUnit makes a new instance of the class for each test case, so no bodies, layers or
    /// log entries carry over.
    /// </summary>
    private readonly TestHost _host = new("TestContent/physics", 0.02);

    /// <summary>
    /// The empty scene is made active before a test body runs, so the objects a test creates have a
    /// scene to belong to.
    /// </summary>
    public ContactReportTests() => _host.Engine.Scenes.SetActiveScene(_host.Engine.Scenes.CreateScene("Test"));

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("wall first")]
    [InlineData("ball first")]
    // The wall made first but its collider turned off and on after the ball: its physics shape is then the newer one,
    // so the physics engine hands the pair over in the order opposite to the colliders' own.
    [InlineData("wall first, shape renewed")]
    public void HeadOnWall_NormalPointsFromWallTowardBody_AndBothSidesHear(string order)
    {
        GameObject wall;
        Rigidbody ball;
        // This prefix matches both wall-first cases; the suffix test inside then picks out the one
        // that renews the shape.
        if (order.StartsWith("wall first", StringComparison.Ordinal))
        {
            wall = Wall(_host.Engine, new Vector3(0, 0, -3), new Vector3(4, 2, 0.5f), name: "Wall");
            ball = Ball(_host.Engine, Vector3.Zero, name: "Ball");
            if (order.EndsWith("renewed", StringComparison.Ordinal))
            {
                var box = wall.GetComponent<BoxCollider>()!;
                box.Enabled = false;
                box.Enabled = true;
            }
        }
        else
        {
            ball = Ball(_host.Engine, Vector3.Zero, name: "Ball");
            wall = Wall(_host.Engine, new Vector3(0, 0, -3), new Vector3(4, 2, 0.5f), name: "Wall");
        }

        // Both recorders are in place before the ball gets its velocity, so neither side can miss
        // the first report.
        var wallRec = wall.AddComponent<ReportRecorder>();
        var ballRec = ball.GameObject.AddComponent<ReportRecorder>();
        ball.Velocity = new Vector3(0, 0, -10);

        // Only the ball's list is waited for. The wall's lists are read at index 0 right after, so
        // the test also fails if the wall has not heard by then.
        Assert.True(_host.Host.RunUntil(() => ballRec.EnterNormals.Count > 0, 100));

        var n = ballRec.EnterNormals[0];
        // The normal points toward whoever receives it: the ball is on the wall's +z side, so it
        // sees (0, 0, 1) and the wall sees (0, 0, -1).
        Assert.True(Vector3.Distance(n, Vector3.UnitZ) < 1e-3f, $"ball sees {n}");
        Assert.True(Vector3.Distance(wallRec.EnterNormals[0], -Vector3.UnitZ) < 1e-3f, $"wall sees {wallRec.EnterNormals[0]}");

        // Relative velocity is the other's minus this one's, before the solver stopped the ball.
        Assert.True(Vector3.Distance(ballRec.EnterRelativeVelocities[0], new Vector3(0, 0, 10)) < 1e-3f, $"ball sees {ballRec.EnterRelativeVelocities[0]}");
        // For the wall the other is the ball: (0, 0, -10) - 0 = (0, 0, -10). For the ball it was 0
        // - (0, 0, -10) = (0, 0, 10).
        Assert.True(Vector3.Distance(wallRec.EnterRelativeVelocities[0], new Vector3(0, 0, -10)) < 1e-3f, $"wall sees {wallRec.EnterRelativeVelocities[0]}");
        // One contact point, and the other side's body: the wall has no Rigidbody, so the ball is
        // given null while the wall is given the ball.
        Assert.Equal((1, (Rigidbody?)null), ballRec.EnterDetails[0]);
        Assert.Equal((1, (Rigidbody?)ball), wallRec.EnterDetails[0]);
        Assert.Equal("enter Wall", ballRec.Lines[0]);
        Assert.Equal("enter Ball", wallRec.Lines[0]);

        // Pressed on: the solver's impulse points toward each receiver, equal and opposite.
        for (var i = 0; i < 5; i++)
        {
            // The contact takes away the approach speed, so it is set again before each step;
            // otherwise the solver would have nothing to push against.
            ball.Velocity = new Vector3(0, 0, -1);
            _host.Step();
        }

        var onBall = ballRec.StayImpulses[^1];
        Assert.True(onBall.Z > 0f, $"ball is pushed by {onBall}");
        Assert.True(Vector3.Distance(-onBall, wallRec.StayImpulses[^1]) < 1e-4f, $"wall is pushed by {wallRec.StayImpulses[^1]}");

        // Leaving: each side hears an exit naming the other body, with no contacts and nothing left of the push.
        ball.Velocity = new Vector3(0, 0, 5);
        // Waits for both exits, since each side's first exit is read below.
        Assert.True(_host.Host.RunUntil(() => ballRec.ExitDetails.Count > 0 && wallRec.ExitDetails.Count > 0, 100));
        Assert.Equal((0, (Rigidbody?)null, Vector3.Zero, Vector3.Zero), ballRec.ExitDetails[0]);
        Assert.Equal((0, (Rigidbody?)ball, Vector3.Zero, Vector3.Zero), wallRec.ExitDetails[0]);
    }

    [Fact]
    public void ColliderOnAChildOfTheBody_ReportsToBothObjects()
    {
        // The body object has no collider of its own; the sphere on its child is what strikes the
        // wall. The contact must reach the child that owns the collider and the parent that owns
        // the Rigidbody.
        Wall(_host.Engine, new Vector3(0, 0, -2), new Vector3(4, 2, 0.5f), name: "Wall");
        var body = new GameObject(_host.Engine, "Body");
        var rb = body.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var rim = new GameObject(_host.Engine, "Rim");
        rim.Transform.SetParent(body.Transform, worldPositionStays: false);
        rim.AddComponent<SphereCollider>().Radius = 0.25f;
        var bodyRec = body.AddComponent<ReportRecorder>();
        var rimRec = rim.AddComponent<ReportRecorder>();
        rb.Velocity = new Vector3(0, 0, -5);
        Assert.True(_host.Host.RunUntil(() => rimRec.Count("enter") == 1, 100));
        // The wait was on the child alone, so this line proves the parent's share. Take(1) leaves
        // room for later stays, and yields an empty list rather than an exception if nothing came.
        Assert.Equal(["enter Wall"], bodyRec.Lines.Take(1));
    }

    [Fact]
    public void AHandlerThatThrows_IsLogged_AndTheOtherHandlersStillHear()
    {
        Wall(_host.Engine, new Vector3(0, 0, -1), new Vector3(4, 2, 0.5f), name: "Wall");
        var ball = Ball(_host.Engine, Vector3.Zero);
        // Both recorders sit on one object and the throwing one is added first, so a delivery in
        // that order that stopped at the exception would leave the second without its enter.
        var breaks = ball.GameObject.AddComponent<ReportRecorder>();
        breaks.OnEnter = _ => throw new InvalidOperationException("handler broke");
        var hears = ball.GameObject.AddComponent<ReportRecorder>();
        ball.Velocity = new Vector3(0, 0, -5);
        Assert.True(_host.Host.RunUntil(() => hears.Count("enter") == 1, 100));
        // The logged text has to name the exception type, the component and its callback, the
        // object and the message, enough to find the broken handler.
        _host.ExpectError("InvalidOperationException in ReportRecorder.OnCollisionEnter on 'Ball': handler broke");
    }

    [Fact]
    public void AWallTurnedIntoATriggerWhileTouched_EndsTheContact_AndStartsATriggerOverlap()
    {
        var wall = Wall(_host.Engine, new Vector3(0, 0, -1), new Vector3(4, 2, 0.5f), name: "Wall");
        var ball = Ball(_host.Engine, Vector3.Zero);
        var rec = ball.GameObject.AddComponent<ReportRecorder>();
        ball.Velocity = new Vector3(0, 0, -5);
        Assert.True(_host.Host.RunUntil(() => rec.Count("enter") == 1, 100));
        // A slow push keeps the ball against the wall, so the switch to a trigger happens during a
        // live contact.
        ball.Velocity = new Vector3(0, 0, -0.5f);
        _host.Step();
        // Cleared so that the checks below count only what the switch itself causes.
        rec.Lines.Clear();

        wall.GetComponent<BoxCollider>()!.IsTrigger = true;
        _host.Step(3);
        // The order is part of the rule: the solid contact ends before the overlap begins, so a
        // listener is not inside both at once.
        Assert.Equal(["exit Wall", "trigger-enter Wall"], rec.Lines.Take(2));
        Assert.Equal(1, rec.Count("exit"));
        Assert.Equal(0, rec.Count("stay"));

        // A trigger pushes nothing: sent on, the ball goes through the wall.
        ball.Velocity = new Vector3(0, 0, -5);
        // 20 steps at 0.1 m carry the ball about 2 m from its place near z = -0.5. The wall's back
        // face is at z = -1.25 and the ball's radius is 0.25, so below -1.5 it is wholly through.
        _host.Step(20);
        Assert.True(ball.Transform.Position.Z < -1.5f, $"the ball passes the trigger {ball.Transform.Position} {string.Join(",", rec.Lines)}");
    }

    [Fact]
    public void DisabledComponent_HearsNoReports_WhileTheOthersOnItsObjectDo()
    {
        Wall(_host.Engine, new Vector3(0, 0, -1), new Vector3(4, 2, 0.5f), name: "Wall");
        var ball = Ball(_host.Engine, Vector3.Zero);
        var off = ball.GameObject.AddComponent<ReportRecorder>();
        var on = ball.GameObject.AddComponent<ReportRecorder>();
        // Disabled before the first contact, so even the enter must be withheld.
        off.Enabled = false;
        ball.Velocity = new Vector3(0, 0, -5);
        Assert.True(_host.Host.RunUntil(() => on.Count("enter") == 1, 100));
        // A few more steps give stay reports a chance to reach the disabled component too, not
        // just the enter.
        _host.Step(3);
        Assert.Empty(off.Lines);
    }

    [Fact]
    public void Contact_EnterOnceStayWhileTouchingExitOnceAfterLeaving()
    {
        Wall(_host.Engine, new Vector3(0, 0, -1), new Vector3(4, 2, 0.5f));
        var ball = Ball(_host.Engine, Vector3.Zero);
        var rec = ball.GameObject.AddComponent<ReportRecorder>();
        ball.Velocity = new Vector3(0, 0, -5);
        Assert.True(_host.Host.RunUntil(() => rec.Count("enter") == 1, 100));

        // Pressed against the wall for a while.
        for (var i = 0; i < 10; i++)
        {
            // Set again each step, because the wall stops the ball and the contact would otherwise
            // be left without pressure.
            ball.Velocity = new Vector3(0, 0, -1);
            _host.Step();
        }

        // Ten pressed steps must bring at least nine stays, which leaves one step of slack.
        Assert.True(rec.Count("stay") >= 9, string.Join(",", rec.Lines));
        Assert.Equal(0, rec.Count("exit"));

        ball.Velocity = new Vector3(0, 0, 5);
        Assert.True(_host.Host.RunUntil(() => rec.Count("exit") == 1, 100));
        // Goes on after the exit so that a repeated exit or a second enter would show in the
        // counts.
        _host.Step(10);
        Assert.Equal(1, rec.Count("enter"));
        Assert.Equal(1, rec.Count("exit"));
        var enter = rec.Lines.IndexOf("enter Wall");
        var exit = rec.Lines.IndexOf("exit Wall");
        // Takes just the lines strictly between the two: with enter at 0 and exit at 11, it skips
        // 1 and takes 10. An exit or enter in the middle of the touch would fail here.
        Assert.All(rec.Lines.Skip(enter + 1).Take(exit - enter - 1), l => Assert.Equal("stay Wall", l));
    }

    [Fact]
    public void HandlerThatDestroysOrDisablesDuringDelivery_DoesNotCrash_AndContactEndsWithExit()
    {
        var wall = Wall(_host.Engine, new Vector3(0, 0, -1), new Vector3(4, 2, 0.5f));
        var wallCollider = wall.GetComponent<BoxCollider>()!;
        var other = Ball(_host.Engine, new Vector3(0, 0, 1), name: "Victim");
        var ball = Ball(_host.Engine, Vector3.Zero);
        var rec = ball.GameObject.AddComponent<ReportRecorder>();
        // Runs while reports are being delivered and changes the world under them: it switches off
        // the other side of this contact, destroys an uninvolved body at once and writes to the
        // ball's own velocity.
        rec.OnEnter = c =>
        {
            wallCollider.Enabled = false;
            Korvath.Engine.Objects.Component.DestroyImmediate(other.GameObject);
            c.ThisCollider.AttachedRigidbody!.Velocity = Vector3.Zero;
        };
        ball.Velocity = new Vector3(0, 0, -5);
        Assert.True(_host.Host.RunUntil(() => rec.Count("enter") == 1, 100));
        _host.Step(3);
        // The ball was stopped in place, so this exit comes from the wall's collider being
        // switched off, not from the ball moving away.
        Assert.Equal(1, rec.Count("exit"));
        // An exception from a handler is logged and does not reach the test, so the log has to be
        // searched for errors as well.
        Assert.DoesNotContain(_host.Log.Entries, e => e.Level == Logging.LogLevel.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the ball made first: the pair arrives the other way round
    public void Trigger_EnterAndExit_NoPush(bool zoneFirst)
    {
        // Null when the zone comes first; the ball is then made further down, after the zone and
        // its recorder.
        var early = zoneFirst ? null : Ball(_host.Engine, Vector3.Zero);
        var zone = Wall(_host.Engine, new Vector3(0, 0, -2), new Vector3(2, 2, 1), name: "Zone");
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneRec = zone.AddComponent<ReportRecorder>();
        var ball = early ?? Ball(_host.Engine, Vector3.Zero);
        var rec = ball.GameObject.AddComponent<ReportRecorder>();
        ball.Velocity = new Vector3(0, 0, -5);

        // At 0.1 m a step the ball passes z = -5 after about 50 steps. It leaves the zone at z =
        // -2.75 (back face -2.5 less the radius 0.25), so the whole passage is over before the
        // counts are read.
        _host.Host.RunUntil(() => ball.Transform.Position.Z < -5, 200);

        Assert.Equal(1, rec.Count("trigger-enter"));
        Assert.Equal(1, rec.Count("trigger-exit"));
        Assert.Equal(1, zoneRec.Count("trigger-enter"));
        Assert.Equal(1, zoneRec.Count("trigger-exit"));
        // 1 m of zone plus the ball's 0.5 m at 0.1 m a step: stays on the steps between enter and exit, on both sides.
        Assert.InRange(rec.Count("trigger-stay"), 10, 16);
        // Both sides must hear the same number of stays, whichever was made first.
        Assert.Equal(rec.Count("trigger-stay"), zoneRec.Count("trigger-stay"));
        Assert.Equal(0, rec.Count("enter"));
        Assert.True(MathF.Abs(ball.Velocity.Z + 5) < 1e-4f, "a trigger must not slow the body");
    }

    [Fact]
    public void LayerMatrix_BlocksUnlistedPair_AndRuntimeIgnoreWorks()
    {
        // Shield lists Wall; Ghost lists nothing, so a Ghost passes through walls.
        Wall(_host.Engine, new Vector3(0, 0, -2), new Vector3(4, 2, 0.5f), layer: 8);
        // The wall reaches from x = -2 to 2. The ghost faces it at x = 0, while the shield starts
        // beside it at x = 3 and is moved in front before the run.
        var ghost = Ball(_host.Engine, Vector3.Zero, layer: 11, name: "Ghost");
        var shield = Ball(_host.Engine, new Vector3(3, 0, 0), layer: 9, name: "Shield");
        var m = _host.Engine.Physics.Matrix;
        Assert.True(m.Collides(9, 8));
        Assert.False(m.Collides(9, 11));
        Assert.False(m.Collides(11, 11));
        Assert.True(m.Collides(8, 0));
        // Layer 4 is not in the shield's list, and a layer with a list meets nothing outside it.
        Assert.False(m.Collides(9, 4), "Shield collides only with what it lists");

        ghost.Velocity = new Vector3(0, 0, -5);
        shield.Transform.Position = new Vector3(1, 0, 0);
        shield.Velocity = new Vector3(0, 0, -5);
        // 60 steps at 0.1 m are 6 m: unhindered, a ball gets to z = -6. The wall's front face is
        // at z = -1.75, so a stopped ball rests near -1.5, and the limits of -4 and -2 tell the
        // two apart.
        _host.Step(60);
        Assert.True(ghost.Transform.Position.Z < -4f, "ghost passes");
        Assert.True(shield.Transform.Position.Z > -2f, "shield stops");

        _host.Engine.Physics.IgnoreLayerCollision(9, 8);
        shield.Velocity = new Vector3(0, 0, -5);
        _host.Step(60);
        Assert.True(shield.Transform.Position.Z < -4f, $"ignored pair passes {shield.Transform.Position} {shield.Velocity}");
        Assert.True(_host.Engine.Physics.GetIgnoreLayerCollision(8, 9), "ignored both ways");
        // The matrix was fetched before the call, so this shows that ignoring a pair changes the
        // matrix already in hand.
        Assert.False(m.Collides(8, 9));

        // Turned back on, named the other way round: the wall stops the shield again.
        Assert.False(m.Collides(9, 8));
        _host.Engine.Physics.IgnoreLayerCollision(8, 9, false);
        Assert.False(_host.Engine.Physics.GetIgnoreLayerCollision(9, 8));
        _host.Engine.Physics.IgnoreLayerCollision(8, 0, false); // a pair that already collides stays so
        Assert.True(m.Collides(8, 0) && m.Collides(0, 8));
        // The shield went through the wall in the last run, so it is put back in front before it
        // is sent again.
        shield.Transform.Position = new Vector3(1, 0, 0);
        shield.Velocity = new Vector3(0, 0, -5);
        _host.Step(60);
        Assert.True(shield.Transform.Position.Z > -2f, $"the pair collides again {shield.Transform.Position}");
    }

    [Fact]
    public void ABodyDriftingThroughAWallItIgnores_MeetsItTheStepTheirLayersCollideAgain()
    {
        // So slow that it stays within the room the broad phase gave it: nothing but the pair it already keeps brings
        // the wall to its notice when the layers meet again.
        var physics = _host.Engine.Physics;
        // Ignored before the bodies exist, because the ball starts inside the wall: the box spans
        // x from -1 to 1 and the ball is at -0.5.
        physics.IgnoreLayerCollision(9, 8);
        Wall(_host.Engine, new Vector3(0, 0, 0), new Vector3(2, 2, 2), layer: 8);
        var ball = Ball(_host.Engine, new Vector3(-0.5f, 0, 0), layer: 9, name: "Drifter");
        var reports = ball.GameObject.AddComponent<ReportRecorder>();
        // 0.1 m/s is 0.002 m a step, so ten steps move the ball 0.02 m and it stays deep in the
        // wall.
        ball.Velocity = new Vector3(0.1f, 0, 0);
        _host.Step(10);
        Assert.Empty(reports.Lines);

        physics.IgnoreLayerCollision(9, 8, false);
        _host.Step(2);
        // FirstOrDefault gives null when nothing was heard, so a missing contact fails as a
        // comparison and not as an exception.
        Assert.Equal("enter Wall", reports.Lines.FirstOrDefault());
    }

    /// <summary>
    /// Pairs on layers that do not meet are left out of the broad phase's pairs, so a layer change that makes two
    /// bodies meet must bring their pair in, though neither moves far enough for the broad phase to look again by itself.
    /// </summary>
    [Theory]
    [InlineData("the body turns", 11, 8, 9, 8)]
    [InlineData("the wall turns", 9, 11, 9, 8)]
    [InlineData("both turn", 11, 11, 9, 8)]
    public void ABodyDriftingThroughAWallOnALayerItDoesNotMeet_MeetsItTheStepTheLayersDo(string what, int ballFrom, int wallFrom, int ballTo, int wallTo)
    {
        // The starting pairs 11-8, 9-11 and 11-11 do not collide, so the ball can lie inside the
        // wall unreported for the first ten steps.
        var wall = Wall(_host.Engine, new Vector3(0, 0, 0), new Vector3(2, 2, 2), layer: wallFrom);
        var ball = Ball(_host.Engine, new Vector3(-0.5f, 0, 0), layer: ballFrom, name: "Drifter");
        var reports = ball.GameObject.AddComponent<ReportRecorder>();
        ball.Velocity = new Vector3(0.1f, 0, 0);
        _host.Step(10);
        Assert.Empty(reports.Lines);

        // Each case ends with the ball on 9 and the wall on 8, a pair that collides. Where only
        // one side turns, the other assignment writes the layer it already has.
        ball.GameObject.Layer = ballTo;
        wall.Layer = wallTo;
        _host.Step(2);
        Assert.True(reports.Lines.FirstOrDefault() == "enter Wall", $"{what}: {string.Join(", ", reports.Lines)}");
    }

    [Fact]
    public void ABodyMadeWhileAnotherIsOnAnotherLayerForAMoment_IsMetByIt()
    {
        // The drifter leaves its layer and comes back between two steps; the ball made meanwhile on it, placed in
        // physics at once (as a query does) and still after that, so that the broad phase has no reason of its own
        // to look at either of them again, is met all the same.
        var drifter = Ball(_host.Engine, new Vector3(-0.5f, 0, 0), layer: 9, name: "Drifter");
        var reports = drifter.GameObject.AddComponent<ReportRecorder>();
        drifter.Velocity = new Vector3(0.1f, 0, 0);
        _host.Step(10);
        drifter.GameObject.Layer = 11;
        // 0.3 m between centres is less than the two radii of 0.25 together, so the balls overlap
        // from the start and only the layers keep them apart.
        Ball(_host.Engine, drifter.Transform.Position + new Vector3(0.3f, 0, 0), layer: 8, name: "Still");
        _host.Engine.Physics.SyncTransforms();
        // Back on 9 before the next step, so comparing the drifter's layer from one step to the
        // next would show no change at all.
        drifter.GameObject.Layer = 9;
        _host.Step(2);
        Assert.Equal("enter Still", reports.Lines.FirstOrDefault());
    }

    [Fact]
    public void TransformsAndBodies_StayInStepBothWays()
    {
        var ball = Ball(_host.Engine, Vector3.Zero);
        ball.Velocity = new Vector3(1, 0, 0);
        _host.Step(50); // 1 s at 0.02
        Assert.Equal(1f, ball.Transform.Position.X, 3);

        ball.Transform.Position = new Vector3(10, 2, 0);
        // The moved transform has to be taken into physics before the step, and the velocity kept:
        // 10 + 1 m/s × 0.02 s = 10.02.
        _host.Step();
        Assert.Equal(10.02f, ball.Position.X, 3);
        Assert.Equal(2f, ball.Position.Y, 3);

        // A static wall moved by its transform is where rays find it.
        var wall = Wall(_host.Engine, new Vector3(0, 0, 5), Vector3.One);
        wall.Transform.Position = new Vector3(0, 0, 8);
        // No step lies between the move and the ray, so the query itself has to see the new place.
        // The unit cube at z = 8 has its near face at 7.5.
        Assert.True(_host.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(7.5f, hit.Distance, 3);
    }

    [Fact]
    public void ExplosionForce_FallsLinearlyToZeroAtRadius_NoLiftWithoutModifier()
    {
        var centre = Vector3.Zero;
        // A point slightly off the centre gives the push a direction. The force there is 10 × (1 -
        // 0.001 / 4) = 9.9975, within the tolerance of 0.01.
        Assert.Equal(new Vector3(10, 0, 0), Rigidbody.ExplosionForce(new Vector3(0, 0, 0) + new Vector3(1e-3f, 0, 0), 10, centre, 4, 0), new Vec3Comparer(1e-2f));
        // Halfway out, half the force: 10 × (1 - 2 / 4) = 5.
        Assert.Equal(new Vector3(5, 0, 0), Rigidbody.ExplosionForce(new Vector3(2, 0, 0), 10, centre, 4, 0), new Vec3Comparer(1e-4f));
        Assert.Equal(Vector3.Zero, Rigidbody.ExplosionForce(new Vector3(4, 0, 0), 10, centre, 4, 0));
        // Beyond the radius the result must stop at zero; the same line carried on would give 10 ×
        // (1 - 9 / 4) = -12.5, a pull toward the centre.
        Assert.Equal(Vector3.Zero, Rigidbody.ExplosionForce(new Vector3(9, 0, 0), 10, centre, 4, 0));
        Assert.True(Rigidbody.ExplosionForce(new Vector3(2, 0, 0), 10, centre, 4, 1).Y > 0, "a modifier lifts");

        // Applied on a real body: a force over one step, Δv = F/m·dt.
        var near = Ball(_host.Engine, new Vector3(2, 0, 0), name: "Near");
        // 6 m from the centre with a radius of 4, so this body must stay exactly at rest.
        var far = Ball(_host.Engine, new Vector3(0, 0, 6), name: "Far");
        near.Mass = 2;
        near.AddExplosionForce(10, centre, 4, 0);
        far.AddExplosionForce(10, centre, 4, 0);
        _host.Step();
        // The force at 2 m is 5, so the speed gained is 5 / 2 × 0.02 = 0.05 m/s.
        Assert.Equal(5f / 2f * 0.02f, near.Velocity.X, 4);
        Assert.Equal(0f, near.Velocity.Y, 6);
        Assert.Equal(Vector3.Zero, far.Velocity);
        _host.Step();
        // The speed is unchanged after a second step: the force acts for one step and is not kept.
        Assert.Equal(5f / 2f * 0.02f, near.Velocity.X, 4);
    }

    private sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors that differ slightly can be equal here, and equal values must share a hash, so a
        /// constant keeps that rule.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}

public sealed class LayerMatrixFileTests
{
    /// <summary>
    /// Each case breaks one rule: names must be known, an index must lie in 0–31, two layers that
    /// both have entries must list each other, collisions must be an object, and a layer may have
    /// only one entry, so "Shield" and "9" clash when Shield is 9.
    /// </summary>
    [Theory]
    [InlineData("""{ "collisions": { "Shield": ["Wall"] } }""", "unknown layer 'Shield'")]
    [InlineData("""{ "layers": { "Wall": 8 }, "collisions": { "Wall": ["40"] } }""", "outside 0–31")]
    [InlineData("""{ "layers": { "Wall": 8, "Shield": 9 }, "collisions": { "Shield": ["Wall"], "Wall": [] } }""", "'Shield' lists 'Wall' but 'Wall' does not list 'Shield'")]
    [InlineData("""{ "collisions": ["Default"] }""", "expected an object")]
    [InlineData("""{ "layers": { "Shield": 9 }, "collisions": { "Shield": [], "9": [] } }""", "layer 9 has two entries")]
    public void MalformedMatrix_StopsStartUpWithOneClearError(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => Load(json));
        Assert.Contains(expected, e.Message);
        // The message has to open with the file's name, so that whoever edits it knows where to
        // look.
        Assert.StartsWith("layers.json", e.Message);
    }

    /// <summary>
    /// A layer with an entry meets just what it lists; a layer without one meets the others unless
    /// their lists leave it out. So 8-0 is apart in the first case, where Wall lists only 9, but
    /// collides in the second, where Wall has no entry.
    /// </summary>
    [Theory]
    // Layers by index, as text or number, at both ends of 0–31.
    [InlineData("""{ "layers": { "Wall": 8, "Shield": 9 }, "collisions": { "Shield": ["8", "0", 31], "Wall": [9] } }""", "9-8 9-0 9-31", "9-10 8-0")]
    // A name listed twice is still listed.
    [InlineData("""{ "layers": { "Wall": 8, "Shield": 9 }, "collisions": { "Shield": ["Wall", "Wall"] } }""", "9-8 8-0", "9-0 9-9")]
    // Comments and a trailing comma, as hand-edited files have them.
    [InlineData("{ \"layers\": { \"Wall\": 8, \"Shield\": 9 }, // the shield meets walls only\n \"collisions\": { \"Shield\": [\"Wall\",], }, }", "9-8", "9-0")]
    public void WellFormedMatrix_CollidesExactlyAsListed(string json, string colliding, string apart)
    {
        var m = Load(json);
        foreach (var (pairs, expected) in new[] { (colliding, true), (apart, false) })
        {
            foreach (var pair in pairs.Split(' '))
            {
                var ab = pair.Split('-').Select(int.Parse).ToArray();
                // Asked in both orders, since a pair listed by one side must collide seen from
                // either.
                Assert.True(m.Collides(ab[0], ab[1]) == expected && m.Collides(ab[1], ab[0]) == expected, $"{pair} should {(expected ? "" : "not ")}collide");
            }
        }
    }

    private static LayerCollisionMatrix Load(string json)
    {
        var dir = Directory.CreateTempSubdirectory("korvath-layers-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "build-scenes.json"), """{ "scenes": [] }""");
            File.WriteAllText(Path.Combine(dir, "layers.json"), json);
            var content = new ContentLibrary(dir);
            // The layer table is loaded first, from the same content, because the matrix needs it
            // to turn names such as "Wall" into indices.
            return LayerCollisionMatrix.Load(content, LayerTable.Load(content));
        }
        finally
        {
            // Runs when loading throws as well, which the malformed cases rely on to leave no
            // folder behind.
            Directory.Delete(dir, true);
        }
    }
}
