/*
 * Instantiates shipped character templates and drives their animator only through its parameters,
 * as game code would. Character adds a Marks component beside the animator, which records the clip
 * events by name and sums up the root motion of each frame. The tests then wait for a state or an
 * event and compare what Marks collected. One test reads the controller itself: its parameters,
 * clips and events.
 */
using System.Numerics;
using Korvath.Engine.Animation;
using Korvath.Engine.Objects;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Gameplay;

/// <summary>The shipped humanoid controller and clips on the shipped rig, driven by their parameters.</summary>
public sealed class HumanoidRigTests : IDisposable
{
    private readonly TestHost _t = TestHost.OverShippedContent();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Receives what the animator sends to its object. The private methods have no caller here:
    /// their names must equal the Function names of the clip events, or the calls are not recorded.
    /// </summary>
    private sealed class Marks : Component, IAnimatorMoveHandler
    {
        public readonly List<string> Calls = [];
        public Vector3 Moved;
        public float Turned;

        private void Throw() => Calls.Add("Throw");

        private void SpawnShield()
        {
            Calls.Add("SpawnShield");
            // Lowers the flag in the middle of the throw, so that the animator can go back to Idle
            // instead of being asked for another throw.
            GetComponent<Animator>()!.SetBool("isThrow", false);
        }

        private void TurnEnd() => Calls.Add("TurnEnd");

        public void OnAnimatorMove()
        {
            var a = GetComponent<Animator>()!;
            Moved += a.DeltaPosition;
            // A turn by t about Y has Y = sin(t / 2) and W = cos(t / 2), so twice the arctangent
            // gives t: Y = W = 0.707 is 90 degrees. Adding up small turns keeps the direction,
            // which a single half turn could not show.
            Turned += 2f * MathF.Atan2(a.DeltaRotation.Y, a.DeltaRotation.W) * 180f / MathF.PI;
        }
    }

    private (Animator Animator, Marks Marks) Character(string look)
    {
        var model = Component.Instantiate(_t.Engine.Templates.Get(look));
        var marks = model.AddComponent<Marks>();
        return (model.GetComponent<Animator>()!, marks);
    }

    [Fact]
    public void TheController_HasTheCharactersParameters_AndEveryClipItsLength()
    {
        var c = _t.Engine.Animation.Controller("Humanoid");
        string[] bools = ["isAim", "isThrow", "isMoving"];
        string[] triggers = ["isVictory", "isDefeated", "turnLeft", "turnRight"];
        // With the two type checks below, the equal count rules out any parameter beyond these
        // seven.
        Assert.Equal(bools.Length + triggers.Length, c.Parameters.Count);
        Assert.All(bools, n => Assert.Equal(AnimatorParameterType.Bool, c.Parameters[c.ParameterIndex(Animator.StringToHash(n))].Type));
        Assert.All(triggers, n => Assert.Equal(AnimatorParameterType.Trigger, c.Parameters[c.ParameterIndex(Animator.StringToHash(n))].Type));
        Assert.Equal(["Idle", "Aim", "Throw", "Victory", "Defeat", "Walk", "TurnLeft", "TurnRight"], c.AnimationClips.Select(k => k.Name));
        Assert.Equal(0.8f, c.FindClip("Throw")!.Length);
        Assert.Equal(["Throw", "SpawnShield"], c.FindClip("Throw")!.Events.Select(e => e.Function));
        foreach (var turn in new[] { "TurnLeft", "TurnRight" })
        {
            var clip = c.FindClip(turn)!;
            // Single fails on a second event, and the time must equal the clip's length, so
            // TurnEnd comes at the very end of the turn.
            Assert.Equal(("TurnEnd", clip.Length), (clip.Events.Single().Function, clip.Events.Single().Time));
        }
    }

    [Fact]
    public void TheHero_AimsThenThrows_ReleasingBeforeTakingTheNextShield_AndCheersOnVictory()
    {
        var (a, marks) = Character("characters/skins/Knight");
        _t.Step(5);
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetBool("isAim", true);
        // Waits until the fade into Aim is over, so the throw starts from a settled aim.
        Assert.True(_t.RunUntil(() => a.CurrentStateName == "Aim" && !a.IsInTransition, 30));
        a.SetBool("isAim", false);
        a.SetBool("isThrow", true);
        Assert.True(_t.RunUntil(() => marks.Calls.Count == 2, 60));
        Assert.Equal(["Throw", "SpawnShield"], marks.Calls);
        Assert.True(_t.RunUntil(() => a.CurrentStateName == "Idle", 60));
        // Still two calls once Idle is back: the clip ran through once and did not start again.
        Assert.Equal(["Throw", "SpawnShield"], marks.Calls);

        a.SetTrigger("isVictory");
        _t.Step();
        Assert.Equal("Victory", a.CurrentStateName);
    }

    [Fact]
    public void AnEnemy_WalksForwardByItsRootMotion_AndAHalfTurnEndsWithTurnEnd()
    {
        var (a, marks) = Character("enemies/looks/Grunt");
        a.SetBool("isMoving", true);
        _t.Step(121); // two seconds of walking after the fade in
        Assert.InRange(marks.Moved.Z, 2.3f, 2.9f);
        Assert.Equal(0f, a.Transform.Position.Z); // the rig itself stays: the root motion is handed on

        // Drops any turn gathered while walking, so the sum covers the half turn alone.
        marks.Turned = 0f;
        a.SetTrigger("turnLeft");
        Assert.True(_t.RunUntil(() => marks.Calls.Contains("TurnEnd"), 90));
        // A left turn is negative about Y. The last argument compares to one decimal place.
        Assert.Equal(-180f, marks.Turned, 1);
        Assert.True(_t.RunUntil(() => a.CurrentStateName == "Walk", 30));
    }
}
