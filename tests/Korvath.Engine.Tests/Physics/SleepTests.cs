using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Engine.Tests.Support;
using Xunit;
using static Korvath.Engine.Tests.Physics.PhysicsScene;

namespace Korvath.Engine.Tests.Physics;

/// <summary>
/// A body at rest sleeps: it is left out of the physics steps (an idle world is not stepped at all), yet it stays where
/// it lay, its contacts and the trigger it lies in go on being reported, and anything that would move it wakes it.
/// </summary>
public sealed class SleepTests : IDisposable
{
    private readonly TestHost _host = new("TestContent/physics", 0.02);

    public SleepTests()
    {
        _host.Engine.Scenes.SetActiveScene(_host.Engine.Scenes.CreateScene("Test"));
        _host.Engine.Time.FixedDeltaTime = 0.02f;
        Wall(_host.Engine, new Vector3(0, -0.25f, 0), new Vector3(20, 0.5f, 20), name: "Floor");
    }

    public void Dispose() => _host.Dispose();

    private PhysicsWorld Physics => _host.Engine.Physics;

    /// <summary>A ball with gravity dropped onto the floor, asleep once it has lain still long enough.</summary>
    private Rigidbody SleepingBall(Vector3 at, bool recorded = false)
    {
        var ball = Ball(_host.Engine, at + new Vector3(0, 0.3f, 0));
        ball.UseGravity = true;
        if (recorded)
        {
            ball.GameObject.AddComponent<ReportRecorder>();
        }

        Assert.True(_host.Host.RunUntil(() => ball.IsSleeping, 150), $"the ball never fell asleep; at {ball.Position}, moving at {ball.Velocity}");
        return ball;
    }

    [Fact]
    public void ABodyAtRest_FallsAsleep_StaysPut_AndGoesOnReportingItsContactAndItsTrigger()
    {
        var zone = Wall(_host.Engine, new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), name: "Zone");
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var ball = SleepingBall(Vector3.Zero, recorded: true);
        var reports = ball.GetComponent<ReportRecorder>()!;
        var at = ball.Position;
        var stays = reports.Count("stay");
        var triggerStays = reports.Count("trigger-stay");
        var idle = Physics.IdleSteps;
        var steps = Physics.StepCount;

        _host.Step(100);

        Assert.Equal(at, ball.Position);
        Assert.Equal(Vector3.Zero, ball.Velocity);
        Assert.True(ball.IsSleeping);
        // Nothing moves, so the world is not stepped, and the contact with the floor and the zone around it hold.
        Assert.Equal(Physics.StepCount - steps, Physics.IdleSteps - idle);
        Assert.Equal(Physics.StepCount - steps, reports.Count("stay") - stays);
        Assert.Equal(Physics.StepCount - steps, reports.Count("trigger-stay") - triggerStays);
        Assert.Equal(0, reports.Count("exit"));
        Assert.Equal(0, reports.Count("trigger-exit"));
    }

    [Fact]
    public void ASleepingBodyMovedToALayerThatDoesNotMeetTheFloor_EndsItsContact()
    {
        Physics.IgnoreLayerCollision(0, 3);
        var ball = SleepingBall(Vector3.Zero, recorded: true);
        var reports = ball.GetComponent<ReportRecorder>()!;
        _host.Step(10);
        Assert.Equal(0, reports.Count("exit"));

        ball.GameObject.Layer = 3;
        _host.Step(2);
        Assert.Equal(1, reports.Count("exit"));
        var stays = reports.Count("stay");
        _host.Step(10);
        Assert.Equal(stays, reports.Count("stay"));
    }

    [Fact]
    public void SleepingContacts_GoOnReporting_WhileAContactComesAndGoesAmongThem()
    {
        // The middle ball's collider is made between the other two, so its contact with the floor falls between theirs
        // in the order the reports keep, while theirs are carried from step to step.
        var left = Ball(_host.Engine, new Vector3(-4, 0.3f, 0), name: "Left");
        var middle = Ball(_host.Engine, new Vector3(0, 3, 0), name: "Middle");
        var right = Ball(_host.Engine, new Vector3(4, 0.3f, 0), name: "Right");
        foreach (var ball in new[] { left, middle, right })
        {
            ball.GameObject.AddComponent<ReportRecorder>();
        }

        left.UseGravity = right.UseGravity = true;
        Assert.True(_host.Host.RunUntil(() => left.IsSleeping && right.IsSleeping, 150), "the balls on the floor never fell asleep");
        var sleepers = new[] { left, right }.Select(b => b.GetComponent<ReportRecorder>()!).ToArray();
        var lines = sleepers.Select(r => r.Lines.Count).ToArray();
        var steps = Physics.StepCount;
        var falling = middle.GetComponent<ReportRecorder>()!;

        middle.Velocity = new Vector3(0, -6, 0);
        Assert.True(_host.Host.RunUntil(() => falling.Count("enter") == 1, 60), "the middle ball never landed");
        _host.Step(5);
        middle.IsKinematic = true;
        middle.Transform.Position = new Vector3(0, 3, 0);
        _host.Step(3);

        Assert.Equal(["enter Floor", "stay Floor", "exit Floor"], falling.Lines.Distinct());
        Assert.Equal(1, falling.Count("enter"));
        Assert.Equal(1, falling.Count("exit"));
        Assert.True(left.IsSleeping && right.IsSleeping);
        for (var i = 0; i < sleepers.Length; i++)
        {
            // One stay a step and nothing else, as if nothing had come near.
            Assert.Equal(Enumerable.Repeat("stay Floor", (int)(Physics.StepCount - steps)), sleepers[i].Lines.Skip(lines[i]));
        }
    }

    [Fact]
    public void AHandlerAddedToASleepingBody_HearsItsContactGoOn_AndOneDisabledHearsNoMore()
    {
        var ball = SleepingBall(Vector3.Zero);
        var idleBefore = Physics.IdleSteps;
        // A ball drifting far above keeps the world stepping, so the contact is carried from step to step.
        var drifter = Ball(_host.Engine, new Vector3(-8, 4, 0), name: "Drifter");
        drifter.Velocity = new Vector3(0.5f, 0, 0);
        _host.Step(20);
        Assert.Equal(0, Physics.IdleSteps - idleBefore);

        var reports = ball.GameObject.AddComponent<ReportRecorder>();
        var steps = Physics.StepCount;
        _host.Step(10);
        // The contact began long before: it goes on, it does not start.
        Assert.Equal(Enumerable.Repeat("stay Floor", (int)(Physics.StepCount - steps)), reports.Lines);

        reports.Enabled = false;
        _host.Step(10);
        Assert.Equal((int)(Physics.StepCount - steps - 10), reports.Lines.Count);
        Assert.Equal(0, Physics.IdleSteps - idleBefore);
        Assert.True(ball.IsSleeping && !drifter.IsSleeping);
    }

    public static TheoryData<string> WakeCauses => ["struck", "blast", "moved by code", "set going", "support rises", "support lifted by code"];

    [Theory]
    [MemberData(nameof(WakeCauses))]
    public void ASleepingBody_Wakes_WhenSomethingWouldMoveIt(string cause)
    {
        GameObject? platform = null;
        Rigidbody? lift = null;
        var start = Vector3.Zero;
        if (cause.StartsWith("support", StringComparison.Ordinal))
        {
            // A kinematic platform that the ball comes to rest on, then lifted: it must carry the ball up, not pass through it.
            platform = Wall(_host.Engine, new Vector3(3, 0.25f, 0), new Vector3(2, 0.5f, 2), name: "Platform");
            lift = platform.AddComponent<Rigidbody>();
            lift.IsKinematic = true;
            start = new Vector3(3, 0.5f, 0);
        }

        var ball = SleepingBall(start);
        var at = ball.Position;
        var from = at;
        switch (cause)
        {
            case "struck":
                Ball(_host.Engine, at + new Vector3(-0.8f, 0, 0), name: "Striker").Velocity = new Vector3(8, 0, 0);
                break;
            case "blast":
                ball.AddExplosionForce(200f, at + new Vector3(-1, -0.5f, 0), 4f);
                break;
            case "moved by code":
                from = at + new Vector3(0, 1, 0);
                ball.Transform.Position = from;
                break;
            case "set going":
                ball.Velocity = new Vector3(0, 0, 2);
                break;
            case "support lifted by code":
                for (var i = 1; i <= 20; i++)
                {
                    platform!.Transform.Position = new Vector3(3, 0.25f + 0.03f * i, 0);
                    _host.Step();
                }

                break;
            case "support rises":
                for (var i = 1; i <= 20; i++)
                {
                    lift!.MovePosition(new Vector3(3, 0.25f + 0.03f * i, 0));
                    _host.Step();
                }

                break;
        }

        Assert.True(_host.Host.RunUntil(() => !ball.IsSleeping, 5), $"{cause}: the ball slept on");
        Assert.True(_host.Host.RunUntil(() => Vector3.Distance(ball.Position, from) > 0.05f, 60), $"{cause}: the ball woke but did not move ({ball.Position})");
    }
}
