/*
 * Runs an Animator on the Test controller frame by frame and checks its states, blended poses,
 * clip events and root motion. Most tests build a character with MakeCharacter, set parameters,
 * advance the host with _t.Step and then read the animator, the arm or the calls a helper
 * component recorded. Parameters have to be set before the step that should react to them, because
 * states change only during an update. The two theories at the end need no character: they hand
 * broken JSON to the parsers and look for the offending field in the exception. xUnit builds a new
 * instance per test, so each one starts with its own host at frame 0.
 */
using System.Numerics;
using Korvath.Engine.Animation;
using Korvath.Engine.Content;
using Korvath.Engine.Objects;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Animation;

/// <summary>The animator on the small controller of TestContent/basic/animation/Test.json, at 16 frames a second.</summary>
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// A sixteenth is exact in binary, so adding up frames reaches 0.25, 0.5 and 1.0 without
    /// rounding and events and exit times land on a predictable frame.
    /// </summary>
    private const float Frame = 1f / 16f;
    private readonly TestHost _t = new(frameTime: Frame);

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Clip events reach these private methods by name, so a method's name must match the function
    /// written in the clip. Each call is stored with its frame number, which lets a test check when
    /// it fired as well as that it did.
    /// </summary>
    private sealed class ClipEventReceiver : Component
    {
        public readonly List<(string Name, int Frame)> Calls = [];
        /// <summary>
        /// When set, Ping disables this animator from inside the event call, in the middle of the
        /// animator's own update.
        /// </summary>
        public Animator? SwitchOffOnPing;

        private void Ping()
        {
            Calls.Add(("Ping", Time.FrameCount));
            if (SwitchOffOnPing is not null)
            {
                SwitchOffOnPing.Enabled = false;
            }
        }

        private void Pong() => Calls.Add(("Pong", Time.FrameCount));

        private void Step() => Calls.Add(("Step", Time.FrameCount));

        private void TurnEnd() => Calls.Add(("TurnEnd", Time.FrameCount));
    }

    /// <summary>
    /// With this component on the object, the animator hands its root motion over instead of moving
    /// the transform. The values are read inside the callback because they describe the current
    /// update only.
    /// </summary>
    private sealed class RootMotionTaker : Component, IAnimatorMoveHandler
    {
        public readonly List<(Vector3 Delta, Quaternion Turn, Vector3 Velocity)> Moves = [];

        public void OnAnimatorMove()
        {
            var a = GetComponent<Animator>()!;
            Moves.Add((a.DeltaPosition, a.DeltaRotation, a.Velocity));
        }
    }

    /// <summary>
    /// Builds a parent carrying the receiver and the animator, with a child named Arm whose local
    /// pose the Wave clip moves. The yaw is in degrees about the Y axis.
    /// </summary>
    private (Animator Animator, ClipEventReceiver ClipEventReceiver, Transform Arm) MakeCharacter(float yaw = 0f)
    {
        var go = new GameObject(_t.Engine, "Char");
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var arm = new GameObject(_t.Engine, "Arm");
        arm.Transform.SetParent(go.Transform, false);
        var receiver = go.AddComponent<ClipEventReceiver>();
        var animator = go.AddComponent<Animator>();
        animator.RuntimeAnimatorController = _t.Engine.Animation.Controller("Test");
        return (animator, receiver, arm.Transform);
    }

    [Fact]
    public void Parameters_AreFoundByTheIdsOfTheirNames_AndTriggersStayUntilATransitionTakesThem()
    {
        var (a, _, _) = MakeCharacter();
        Assert.Equal(Animator.StringToHash("isWave"), Animator.StringToHash("isWave"));
        Assert.NotEqual(Animator.StringToHash("isWave"), Animator.StringToHash("isWavf"));
        // Written by id and read by name here, then the other way round for turn: both routes must
        // reach the same parameter.
        a.SetBool(Animator.StringToHash("isWave"), true);
        Assert.True(a.GetBool("isWave"));
        a.SetFloat("turn", 0.25f);
        Assert.Equal(0.25f, a.GetFloat(Animator.StringToHash("turn")));

        a.Enabled = false; // a trigger set while nothing evaluates waits for the next update
        // Clearing isWave leaves go as the only reason to change state, so arriving in Walk proves
        // that the waiting trigger was used.
        a.SetBool("isWave", false);
        a.SetTrigger("go");
        _t.Step(3);
        Assert.True(a.GetBool("go"));
        a.Enabled = true;
        _t.Step();
        Assert.Equal("Walk", a.CurrentStateName);
        Assert.False(a.GetBool("go"));
        Assert.Equal(1f, a.GetClipLength("Wave"));
        // Clip names are matched with their case, and an unknown name gives -1 instead of
        // throwing.
        Assert.Equal(-1f, a.GetClipLength("wave"));
    }

    [Fact]
    public void CrossFade_BlendsThePoseByElapsedOverDuration_ThenExitTimeLeavesAtTheClipEnd()
    {
        var (a, _, arm) = MakeCharacter();
        _t.Step();
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetBool("isWave", true);
        _t.Step(); // the transition is taken: Wave starts at 0 with weight 0
        Assert.Equal("Wave", a.CurrentStateName);
        Assert.True(a.IsInTransition);
        Assert.Equal(0f, arm.LocalPosition.X);

        _t.Step(4); // Wave at 0.25 s (x 2.5) with weight 0.25 / 0.5
        Assert.Equal(0.5f, a.CurrentWeight, 5);
        // Idle holds the arm at x 0, so the blend is 0 + 0.5 * 2.5 = 1.25.
        Assert.Equal(1.25f, arm.LocalPosition.X, 4);
        // Wave has turned the arm by 22.5 degrees at this moment, and half weight from Idle's
        // identity leaves half of that. The dot is taken absolute because a quaternion and its
        // negation are the same rotation.
        var half = Quaternion.Slerp(Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 8f), 0.5f);
        Assert.True(MathF.Abs(Quaternion.Dot(half, arm.LocalRotation)) > 0.99999f);

        _t.Step(4); // fade over: the pose is Wave's own
        Assert.False(a.IsInTransition);
        Assert.Equal(5f, arm.LocalPosition.X, 4);

        // Clearing the condition does not end Wave at once; the state is left only when its exit
        // time comes. The 8 frames already played plus 7 make 15/16 s, one frame short of it.
        a.SetBool("isWave", false);
        _t.Step(7); // Wave at 0.9375 s
        Assert.Equal("Wave", a.CurrentStateName);
        _t.Step(); // 1.0: exit time reached, straight back to Idle with no fade
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(0f, arm.LocalPosition.X);
    }

    [Fact]
    public void Events_FireOnceAtTheirTime_AlsoAtTheLastMomentOfAStateThatIsLeft()
    {
        var (a, r, _) = MakeCharacter();
        _t.Step();
        a.SetBool("isWave", true);
        _t.Step(); // frame 2: Wave enters at 0
        a.SetBool("isWave", false);
        // Runs on to frame 22, four frames after Wave is left, so an event fired twice would show
        // up in the list.
        _t.Step(20);
        // Ping at 0.5 s of Wave = frame 2 + 8; Pong at 1.0 s = frame 2 + 16, the update in which the exit time takes Wave away.
        Assert.Equal([("Ping", 10), ("Pong", 18)], r.Calls);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void Events_OnALoop_FireEveryCycle_AndAFrameThatSkipsOverSeveralFiresThemAllInOrder()
    {
        var (a, r, _) = MakeCharacter();
        a.SetTrigger("go");
        _t.Step(); // Walk enters at 0: Step at 0 fires
        Assert.Equal([("Step", 1)], r.Calls);
        r.Calls.Clear();

        // Four times the usual frame, so a single update can pass more than one event.
        _t.Host.FrameTime = 0.25;
        _t.Step(5); // 0.25 s nothing due; 0.5 s Ping at 0.3 and Pong at 0.4 in one update; 0.75; 1.0 Step at 0.9
                    // and Step at 0 of the second cycle; 1.25
        Assert.Equal(["Ping", "Pong", "Step", "Step"], r.Calls.Select(c => c.Name));
        // Walk entered on frame 1, so frame 3 is 0.5 s into it and frame 5 is 1.0 s. The last two
        // Step calls share a frame although they belong to different cycles.
        Assert.Equal([3, 3, 5, 5], r.Calls.Select(c => c.Frame));
    }

    [Fact]
    public void RootMotion_HandsEachUpdatesDeltasAndVelocityToTheMoveMoment_InTheCharactersFacing()
    {
        var (a, _, _) = MakeCharacter(yaw: 90f);
        var mover = a.GameObject.AddComponent<RootMotionTaker>();
        a.SetTrigger("go");
        // The first update only enters Walk at time 0, and the other 32 cover 32 / 16 = 2 s, which
        // at 2 units a second makes 4 units.
        _t.Step(33); // two loops of Walk (2 units a second) and one more frame
        Assert.Equal(33, mover.Moves.Count);
        var total = mover.Moves.Aggregate(Vector3.Zero, (s, m) => s + m.Delta);
        Assert.Equal(4f, total.X, 3); // forward is +X after a right turn of 90 degrees
        Assert.Equal(0f, total.Z, 3);
        // The entering update covers no clip time and so has no speed to check.
        Assert.All(mover.Moves.Skip(1), m => Assert.Equal(2f, m.Velocity.Length(), 3));
        Assert.Equal(Vector3.Zero, a.Transform.Position); // a handler takes the motion: the object itself stays

        a.SetFloat("turn", 1f);
        mover.Moves.Clear();
        // One update to enter Turn, then eight of 1/16 s for its half second.
        _t.Step(9); // Turn: 90 degrees over 0.5 s
        // For a turn about Y alone the angle is 2 * atan2(Y, W), so the turns of single updates
        // can simply be added up.
        var yaw = mover.Moves.Aggregate(0f, (s, m) => s + 2f * MathF.Atan2(m.Turn.Y, m.Turn.W) * 180f / MathF.PI);
        Assert.Equal(90f, yaw, 2);
    }

    /// <summary>
    /// The character is not rotated here, so the same 4 units of Walk run along +Z when the motion
    /// is applied; otherwise the object stays at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 4f)]
    public void RootMotion_WithoutAHandler_MovesTheObjectOnlyWhenAskedTo(bool apply, float expectedZ)
    {
        var (a, _, _) = MakeCharacter();
        a.ApplyRootMotion = apply;
        a.SetTrigger("go");
        _t.Step(33);
        Assert.Equal(expectedZ, a.Transform.Position.Z, 3);
    }

    [Fact]
    public void ADisabledAnimator_FreezesThePose_AndFiresNothing_AndAnEventMaySwitchItOff()
    {
        var (a, r, arm) = MakeCharacter();
        r.SwitchOffOnPing = a;
        a.SetBool("isWave", true);
        _t.Step(30); // Ping at 0.5 s of Wave switches the animator off in that update
        // Pong would follow 0.5 s later, at frame 18, well within the 30 frames, so its absence
        // shows that the animator stopped.
        Assert.Equal([("Ping", 10)], r.Calls);
        Assert.False(a.Enabled);
        var frozen = arm.LocalPosition;
        Assert.True(frozen.X > 0f);
        _t.Step(30);
        Assert.Equal(frozen, arm.LocalPosition);
        Assert.Single(r.Calls);
    }

    [Fact]
    public void AnEventWithoutReceiver_IsReportedOnce()
    {
        var go = new GameObject(_t.Engine, "Lonely");
        var a = go.AddComponent<Animator>();
        a.RuntimeAnimatorController = _t.Engine.Animation.Controller("Test");
        // Walk carries Step twice, at 0 and at 0.9, besides Ping and Pong. Two of the four reports
        // therefore have the same text, which is why three expected messages stand for a count of
        // four.
        a.SetTrigger("go");
        _t.ExpectError("AnimationEvent 'Step' on animation 'Walk' has no receiver on 'Lonely'.");
        _t.ExpectError("AnimationEvent 'Ping' on animation 'Walk' has no receiver on 'Lonely'.");
        _t.ExpectError("AnimationEvent 'Pong' on animation 'Walk' has no receiver on 'Lonely'.");
        _t.Step(40); // two and a half loops: each of the four events is reported the first time only
        Assert.Equal(4, _t.Log.Errors.Count(m => m.Contains("has no receiver", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("""{ "states": [] }""", "states")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B", "exitTime": 1 } ] }""", "no state 'B'")]
    [InlineData("""{ "parameters": { "x": "bool" }, "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A", "when": ["x > 1"] } ] }""", "write \"name\"")]
    [InlineData("""{ "parameters": { "x": "int" }, "states": [ { "name": "A" } ] }""", "parameters.x")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A" } ] }""", "conditions or an exit time")]
    public void BadControllers_AreRefusedNamingTheField(string json, string expected)
    {
        // The clip lookup answers any name with an empty clip, so a refusal can only come from the
        // controller's own JSON.
        var e = Assert.Throws<ContentException>(() => AnimationAssets.ParseController("animation/Bad.json", json, "Bad", _ => new AnimationClip()));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are a missing length, two keys at the same time, a rotation key with too few
    /// numbers, and an event at 2 s in a clip of 1 s.
    /// </summary>
    [Theory]
    [InlineData("""{ "loop": true }""", "length")]
    [InlineData("""{ "length": 1, "bones": { "A": { "position": [[0, 1, 2, 3], [0, 1, 2, 3]] } } }""", "times must rise")]
    [InlineData("""{ "length": 1, "bones": { "A": { "rotation": [[0, 1, 2]] } } }""", "key 0")]
    [InlineData("""{ "length": 1, "events": [ { "time": 2, "function": "Throw" } ] }""", "outside the clip")]
    public void BadClips_AreRefusedNamingTheField(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => AnimationAssets.ParseClip("animation/clips/Bad.json", json, "Bad"));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }
}
