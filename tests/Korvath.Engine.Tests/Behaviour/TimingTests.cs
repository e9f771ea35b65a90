/*
 * Drives a test engine frame by frame and checks when things happen: delayed calls, physics steps,
 * clock readings and routines. Each test adds a small recording component to a game object,
 * schedules work on it, advances the host with Step and compares the recorded names, frame numbers
 * or flags. Frames last 0.02 s unless a test changes FrameTime, so delays turn into frame counts:
 * 0.1 s is five frames. The tests of routines begin with MakeRunner, which uses up frame 1, so
 * their logs continue from frame 2. Two tests also measure allocated bytes, after a warm-up round.
 */
using System.Collections;
using Korvath.Engine.Objects;
using Korvath.Engine.Routines;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Behaviour;

public sealed class TimingTests : IDisposable
{
    /// <summary>
    /// A frame is as long as the default physics step of 0.02 s, so at normal time scale each frame
    /// brings one physics step.
    /// </summary>
    private readonly TestHost _t = new(frameTime: 0.02);

    public void Dispose() => _t.Dispose();

    private sealed class Pinger : Component
    {
        /// <summary>
        /// Holds the frame along with the name, so a test can tell a late or early call from one
        /// that ran on time.
        /// </summary>
        public readonly List<(string What, int Frame)> Calls = [];

        private void Ping() => Calls.Add(("Ping", Time.FrameCount));

        private void Pong() => Calls.Add(("Pong", Time.FrameCount));

        private void Boom() => throw new InvalidOperationException("delayed boom");
    }

    /// <summary>
    /// At a quarter of normal speed each frame adds 0.005 s of game time. After 99 frames that is
    /// 0.495 s, still short of 0.5 s; frame 100 reaches it. Stepping 99 and then 1 pins the call to
    /// that exact frame.
    /// </summary>
    [Fact]
    public void DelayedCall_UnderLoweredTimeScale_ArrivesAfterScaledTime()
    {
        var p = new GameObject(_t.Engine, "P").AddComponent<Pinger>();
        _t.Engine.Time.TimeScale = 0.25f;
        p.Invoke("Ping", 0.5f); // 2 real seconds = 100 frames of 0.02 s
        Assert.True(p.IsInvoking("Ping"));
        _t.Step(99);
        Assert.Empty(p.Calls);
        _t.Step(1);
        Assert.Equal([("Ping", 100)], p.Calls);
        Assert.False(p.IsInvoking("Ping"));
    }

    private class Fuse : Component
    {
        /// <summary>
        /// Room for 256 entries is reserved up front. The test adds 52, so the list never grows and
        /// its own storage cannot spoil the allocation count.
        /// </summary>
        public readonly List<string> Calls = new(256);

        protected virtual void Fire() => Calls.Add("fuse");
    }

    /// <summary>
    /// Overrides Fire under the same name, so a call scheduled by name has to reach the override
    /// and not the base method.
    /// </summary>
    private sealed class Bomb : Fuse
    {
        protected override void Fire() => Calls.Add("bomb");
    }

    [Fact]
    public void DelayedCalls_ReachTheOverride_AndScheduleCancelAndRun_WithoutAllocatingOnceWarm()
    {
        var fuse = new GameObject(_t.Engine, "Fuse").AddComponent<Fuse>();
        var bomb = new GameObject(_t.Engine, "Bomb").AddComponent<Bomb>();

        // One round schedules, cancels, schedules again and runs. The cancel drops both earlier
        // bomb calls, the one of 0.01 s and the one of 5 s, so each object fires once a round.
        // Without it the bomb would be recorded twice in a frame.
        void Round()
        {
            fuse.Invoke("Fire", 0.01f);
            bomb.Invoke("Fire", 0.01f);
            bomb.Invoke("Fire", 5f);
            bomb.CancelInvoke("Fire");
            bomb.Invoke("Fire", 0.01f);
            _t.Step();
        }

        // Warm: the first frame, and the second, which runs the first physics step (steps of 0.02 s, frames of 1/60 s).
        Round();
        Round();
        // Read after the two warm-up rounds, so buffers and lookups set up on first use are not
        // counted. The counter covers the current thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            Round();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two warm-up rounds and 50 measured ones make 52 calls on each object.
        Assert.Equal(Enumerable.Repeat("fuse", 52), fuse.Calls);
        Assert.Equal(Enumerable.Repeat("bomb", 52), bomb.Calls);
    }

    /// <summary>
    /// Two calls of the same name and one of another are pending. Cancelling by name must take out
    /// both Pings, while IsInvoking without a name still reports the Pong.
    /// </summary>
    [Fact]
    public void CancelInvoke_RemovesEveryPendingCallOfThatNameOnly()
    {
        var p = new GameObject(_t.Engine, "P").AddComponent<Pinger>();
        p.Invoke("Ping", 0.1f);
        p.Invoke("Ping", 0.2f);
        p.Invoke("Pong", 0.1f);
        p.CancelInvoke("Ping");
        Assert.False(p.IsInvoking("Ping"));
        Assert.True(p.IsInvoking());
        // Twenty frames are 0.4 s, past the 0.2 s of the later Ping, so a call that survived the
        // cancel would show up here.
        _t.Step(20);
        Assert.Equal(["Pong"], p.Calls.Select(c => c.What));
    }

    /// <summary>
    /// Covers three ways for a call not to run: no method has the name, the delay is not a number,
    /// or the target is destroyed while the call is pending. The first two log an error; the last
    /// ends silently.
    /// </summary>
    [Fact]
    public void DelayedCall_OfUnknownName_LogsAnError_AndOfDestroyedTarget_NeverRuns()
    {
        var p = new GameObject(_t.Engine, "P").AddComponent<Pinger>();
        p.Invoke("Nope", 0.1f);
        _t.ExpectError("Trying to Invoke method: Pinger.Nope couldn't be called.");
        p.Invoke("Pong", float.NaN);
        _t.ExpectError("Trying to Invoke method: Pinger.Pong with a delay that is not a number.");
        // A refused call leaves nothing in the queue, so the name does not count as pending.
        Assert.False(p.IsInvoking("Pong"));
        p.Invoke("Ping", 0.1f);
        // The call was valid when scheduled. Its 0.1 s pass during the 20 frames below, after the
        // target has gone.
        Component.Destroy(p.GameObject);
        _t.Step(20);
        Assert.Empty(p.Calls);
    }

    private sealed class Echo : Component
    {
        public int Count;
        public int Ticks;

        // The cap only keeps a regression from hanging the test run; a sound engine never comes near it.
        private void Again()
        {
            if (++Count < 10_000)
            {
                // Schedules itself from inside its own call. With no delay it is due again at
                // once, so an engine that kept draining due calls would stay in the same frame.
                Invoke(nameof(Again), 0f);
            }
        }

        private void Tick() => Ticks++;
    }

    /// <summary>
    /// Sets two kinds of repetition side by side: a call that reschedules itself with no delay gets
    /// one run a frame, while a repeating call runs as often as its interval fits into the frame.
    /// </summary>
    [Fact]
    public void DelayedCall_ThatSchedulesItselfWithNoDelay_RunsOnceAFrame_WhileRepeatsStillCatchUp()
    {
        var e = new GameObject(_t.Engine, "E").AddComponent<Echo>();
        e.Invoke("Again", 0f);
        e.InvokeRepeating("Tick", 0.005f, 0.005f);
        e.Invoke("Tick", float.NaN); // refused: it would hold back the calls queued behind it
        _t.ExpectError("Trying to Invoke method: Echo.Tick with a delay that is not a number.");
        _t.Step(3);
        Assert.Equal(3, e.Count);
        Assert.Equal(12, e.Ticks); // four repeats of 0.005 s fall due in each 0.02 s frame
        // The third run has scheduled a fourth, which waits for the next frame.
        Assert.True(e.IsInvoking("Again"));
    }

    /// <summary>
    /// The call scheduled first is due last. Both Pongs must run in frame 5 (0.1 s) without waiting
    /// behind the Ping, which comes in frame 250 (5 s), after 5 + 245 steps.
    /// </summary>
    [Fact]
    public void DelayedCalls_RunInOrderOfTheirDueTime_NotOfScheduling()
    {
        var p = new GameObject(_t.Engine, "P").AddComponent<Pinger>();
        p.Invoke("Ping", 5f);    // a long wait, such as a shield's lifetime
        p.Invoke("Pong", 0.1f);  // scheduled after it, due long before it
        p.Invoke("Pong", 0.1f);
        _t.Step(5);
        Assert.Equal([("Pong", 5), ("Pong", 5)], p.Calls);
        Assert.True(p.IsInvoking("Ping"));
        _t.Step(245);
        Assert.Equal(("Ping", 250), p.Calls[^1]);
    }

    /// <summary>
    /// Boom and Pong are due at the same time and Boom was scheduled first, so Pong appearing in
    /// frame 5 shows that the exception did not cut the pass short.
    /// </summary>
    [Fact]
    public void ADelayedCallThatThrows_IsLogged_AndTheCallsAfterItStillRun()
    {
        var p = new GameObject(_t.Engine, "P").AddComponent<Pinger>();
        p.Invoke("Boom", 0.1f);
        p.Invoke("Pong", 0.1f);
        _t.Step(5);
        _t.ExpectError("InvalidOperationException in Pinger.Boom on 'P': delayed boom");
        Assert.Equal([("Pong", 5)], p.Calls);
    }

    [Fact]
    public void CallsOfEqualDueTime_RunInTheOrderTheyWereScheduled()
    {
        // Pong is scheduled before Ping, so an order by name would give the opposite result.
        var p = new GameObject(_t.Engine, "P").AddComponent<Pinger>();
        p.Invoke("Pong", 0.1f);
        p.Invoke("Ping", 0.1f);
        _t.Step(5);
        Assert.Equal(["Pong", "Ping"], p.Calls.Select(c => c.What));
    }

    /// <summary>
    /// Writes down what the clock reads inside a physics step and inside a frame update: the step
    /// flag, the delta and the time.
    /// </summary>
    private sealed class ClockProbe : Component
    {
        public readonly List<string> Seen = [];

        protected internal override void FixedUpdate() =>
            Seen.Add($"fixed {Time.InFixedTimeStep} {Time.DeltaTime:0.00} {Time.Time:0.00}");

        protected internal override void Update() =>
            Seen.Add($"frame {Time.InFixedTimeStep} {Time.DeltaTime:0.00} {Time.Time:0.00}");
    }

    [Fact]
    public void InsideAPhysicsStep_TheClockReadsTheStep_AndOutsideItTheFrame()
    {
        var probe = new GameObject(_t.Engine, "Clock").AddComponent<ClockProbe>();
        // A frame of 0.05 s does not divide evenly by the 0.02 s step. Frame 1 runs two steps and
        // carries 0.01 s over, so frame 2 has 0.06 s to spend and runs three.
        _t.Host.FrameTime = 0.05;
        _t.Step(2);
        // Frame 1 ends at 0.05 (two steps: 0.02, 0.04), frame 2 at 0.10 (steps at 0.06, 0.08, 0.10).
        Assert.Equal(
            ["fixed True 0.02 0.02", "fixed True 0.02 0.04", "frame False 0.05 0.05",
             "fixed True 0.02 0.06", "fixed True 0.02 0.08", "fixed True 0.02 0.10", "frame False 0.05 0.10"],
            probe.Seen);
        Assert.False(_t.Engine.Time.InFixedTimeStep);
    }

    /// <summary>
    /// An unusable frame time still counts as a frame, but moves neither clock and runs no physics
    /// step. The five good frames before it put both clocks at 0.1 s, so a change would be visible.
    /// </summary>
    [Theory]
    [InlineData(-0.5)]
    [InlineData(double.NaN)]
    [InlineData(double.NegativeInfinity)]
    [InlineData(double.PositiveInfinity)]
    public void AFrameTimeThatIsNegativeOrNotANumber_CountsAsAnEmptyFrame(double frameTime)
    {
        _t.Step(5);
        var time = _t.Engine.Time.Time;
        var steps = _t.Engine.Time.FixedStepCount;
        _t.Host.FrameTime = frameTime;
        _t.Step();
        Assert.Equal(6, _t.Engine.Time.FrameCount);
        Assert.Equal(time, _t.Engine.Time.Time);
        Assert.Equal(0.1f, _t.Engine.Time.UnscaledTime, 5);
        Assert.Equal(0f, _t.Engine.Time.DeltaTime);
        Assert.Equal(0f, _t.Engine.Time.UnscaledDeltaTime);
        Assert.Equal(steps, _t.Engine.Time.FixedStepCount);

        // A normal frame afterwards must add exactly one step and 0.02 s. A NaN or infinity that
        // had slipped into a running sum would stay there and break this.
        _t.Host.FrameTime = 0.02;
        _t.Step();
        Assert.Equal(time + 0.02f, _t.Engine.Time.Time, 5);
        Assert.Equal(steps + 1, _t.Engine.Time.FixedStepCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void PhysicsStep_ThatIsNotAPositiveLength_IsRefused_AndTheStepStays(float step)
    {
        // The setter throws before the stored value changes. Five frames then giving five steps
        // shows that the old length is also the one in use.
        Assert.Throws<ArgumentOutOfRangeException>(() => _t.Engine.Time.FixedDeltaTime = step);
        Assert.Equal(0.02f, _t.Engine.Time.FixedDeltaTime);
        _t.Step(5);
        Assert.Equal(5, _t.Engine.Time.FixedStepCount);
    }

    /// <summary>
    /// The frame is cut to 1/3 s, and 0.3333 / 0.02 is about 16.7 steps. The range allows 16 or 17,
    /// as time carried over and rounding decide the last one.
    /// </summary>
    [Fact]
    public void CatchUpCap_LimitsPhysicsStepsAfterAStall()
    {
        _t.Host.FrameTime = 5.0; // a five-second stall
        var before = _t.Engine.Time.FixedStepCount;
        _t.Step();
        var steps = _t.Engine.Time.FixedStepCount - before;
        Assert.InRange(steps, 16, 17); // the clamped 1/3 s, not 250 steps
        Assert.Equal(1f / 3f, _t.Engine.Time.UnscaledDeltaTime, 5);
    }

    /// <summary>
    /// Each of these scales reads back as 0. Ten frames then add 0.2 s of unscaled time while game
    /// time and physics stand still.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]        // taken as 0: game time never runs backward
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ZeroTimeScale_StopsPhysicsSteps_ButNotFrames(float scale)
    {
        _t.Engine.Time.TimeScale = scale;
        Assert.Equal(0f, _t.Engine.Time.TimeScale);
        var steps = _t.Engine.Time.FixedStepCount;
        _t.Step(10);
        Assert.Equal(steps, _t.Engine.Time.FixedStepCount);
        Assert.Equal(0f, _t.Engine.Time.DeltaTime);
        Assert.Equal(0.2f, _t.Engine.Time.UnscaledTime, 4);
    }

    private sealed class Runner : Component
    {
        public readonly List<string> Log = [];

        protected internal override void FixedUpdate() => Log.Add($"fixed@{Time.FrameCount}");

        protected internal override void LateUpdate() => Log.Add($"late@{Time.FrameCount}");

        /// <summary>
        /// Logs its start, then yields the same wait object the given number of times and logs each
        /// resumption. The wait decides where in the frame the resume entry falls between fixed and
        /// late.
        /// </summary>
        public IEnumerator Body(object? wait, int times = 1)
        {
            Log.Add($"begin@{Time.FrameCount}");
            for (var i = 0; i < times; i++)
            {
                yield return wait;
                Log.Add($"resume@{Time.FrameCount}");
            }
        }
    }

    /// <summary>
    /// Steps once so that the component has started, then clears the entries of that frame. A
    /// routine started on the result runs to its first yield right away, which is why the logs open
    /// with begin@1.
    /// </summary>
    private Runner MakeRunner()
    {
        var r = new GameObject(_t.Engine, "R").AddComponent<Runner>();
        _t.Step(); // frame 1: started
        r.Log.Clear();
        return r;
    }

    /// <summary>
    /// A null wait resumes after the physics step and before LateUpdate, once in each of the two
    /// frames.
    /// </summary>
    [Fact]
    public void Routine_NullWait_ResumesOnceEachFrame()
    {
        var r = MakeRunner();
        r.StartRoutine(r.Body(null, 2));
        _t.Step(2);
        Assert.Equal(["begin@1", "fixed@2", "resume@2", "late@2", "fixed@3", "resume@3", "late@3"], r.Log);
    }

    /// <summary>
    /// Both routines wait 0.1 s, but at half speed the scaled one needs twice as many frames.
    /// Checking after 4, 5 and 10 frames separates the two clocks.
    /// </summary>
    [Fact]
    public void Routine_ScaledAndRealSeconds_FollowTheirClocks()
    {
        var r = MakeRunner();
        _t.Engine.Time.TimeScale = 0.5f;
        var scaled = r.StartRoutine(r.Body(new WaitForSeconds(0.1f)));      // 0.2 real s = 10 frames
        var real = r.StartRoutine(r.Body(new WaitForSecondsRealtime(0.1f))); // 5 frames
        _t.Step(4);
        Assert.True(real.IsRunning);
        _t.Step(1);
        Assert.False(real.IsRunning);
        Assert.True(scaled.IsRunning);
        _t.Step(5);
        Assert.False(scaled.IsRunning);
    }

    /// <summary>
    /// Waits twice on the one shared instance; each wait ends in the next frame, directly after
    /// that frame's fixed entry.
    /// </summary>
    [Fact]
    public void Routine_WaitForFixedUpdate_ResumesAfterThePhysicsStep()
    {
        var r = MakeRunner();
        r.StartRoutine(r.Body(WaitForFixedUpdate.Instance, 2));
        _t.Step(2);
        Assert.Equal(["begin@1", "fixed@2", "resume@2", "late@2", "fixed@3", "resume@3", "late@3"], r.Log);
    }

    [Fact]
    public void Routine_WaitForEndOfFrame_ResumesAfterLateUpdateOfTheSameFrame()
    {
        var r = MakeRunner();
        r.StartRoutine(r.Body(WaitForEndOfFrame.Instance, 2));
        _t.Step(2);
        Assert.Equal(["begin@1", "fixed@2", "late@2", "resume@2", "fixed@3", "late@3", "resume@3"], r.Log);
    }

    /// <summary>Counts down its frames at the end of each, and can be run again once it has ended.</summary>
    private sealed class Countdown(List<int> log) : IEnumerator
    {
        private int _left;

        public object Current => WaitForEndOfFrame.Instance;

        /// <summary>
        /// Sets the count again and returns the same object, so a routine can be started without
        /// creating a new enumerator, as calling an iterator method would.
        /// </summary>
        public Countdown Begin(int frames)
        {
            _left = frames;
            return this;
        }

        public bool MoveNext()
        {
            // Logged before the count goes down, and also on the call that ends the run: Begin(2)
            // logs 2, 1, 0. A run of n frames therefore makes n + 1 entries.
            log.Add(_left);
            return _left-- > 0;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>
    /// RunRoutine gives back no handle to check, so this test judges by the logs, by RunningCount
    /// and by the bytes allocated over repeated runs.
    /// </summary>
    [Fact]
    public void AnUntrackedRoutine_RunsAsAStartedOne_EndsWithItsObject_AndItsBookkeepingIsReused()
    {
        var r = MakeRunner();
        r.RunRoutine(r.Body(WaitForEndOfFrame.Instance, 2));
        _t.Step(2);
        Assert.Equal(["begin@1", "fixed@2", "late@2", "resume@2", "fixed@3", "late@3", "resume@3"], r.Log);

        // An owner whose own moments allocate nothing.
        var owner = new GameObject(_t.Engine, "Owner").AddComponent<Pinger>();
        // Reserved well above the 105 entries of the measured part, so the list does not grow
        // while bytes are counted.
        var log = new List<int>(512);
        var countdowns = new[] { new Countdown(log), new Countdown(log) };
        void Round()
        {
            owner.RunRoutine(countdowns[0].Begin(1));
            owner.RunRoutine(countdowns[1].Begin(2));
            _t.Step(3);
        }

        // The runner builds a string in every physics step and LateUpdate, which would show up in
        // the allocation count.
        r.GameObject.SetActive(false);

        Round();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            Round();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Begin(1) logs two entries and Begin(2) three, so a round makes five; one warm-up round
        // and 20 measured ones make 21. The two run interleaved: 1 and 2 at the start, 0 and 1 in
        // the first frame, 0 in the second.
        Assert.Equal(21 * 5, log.Count);
        Assert.Equal([1, 2, 0, 1, 0], log[^5..]);
        Assert.Equal(0, _t.Engine.Routines.RunningCount);

        // Its object leaving the hierarchy ends it, as it ends any routine.
        log.Clear();
        owner.RunRoutine(countdowns[0].Begin(10));
        owner.GameObject.SetActive(false);
        _t.Step(3);
        // Only the entry made at the start is there: the object was deactivated before the first
        // resumption.
        Assert.Equal([10], log);
    }

    /// <summary>
    /// The inner wait of 0.1 s ends in the fifth frame, so after four frames both must still be
    /// running.
    /// </summary>
    [Fact]
    public void Routine_WaitingOnAnotherRoutine_ResumesWhenThatOneEnds()
    {
        var r = MakeRunner();
        var inner = r.StartRoutine(r.Body(new WaitForSeconds(0.1f)));
        var outer = r.StartRoutine(Wait(inner));
        _t.Step(4);
        Assert.True(inner.IsRunning);
        Assert.True(outer.IsRunning);
        _t.Step();
        Assert.False(inner.IsRunning);
        Assert.False(outer.IsRunning); // resumes in the pass in which the other one ended

        static IEnumerator Wait(Routine other)
        {
            yield return other;
        }
    }

    /// <summary>
    /// Yielding an enumerator runs it to its end before the outer body goes on. The null inside
    /// Inner holds up both, so 4 cannot come before 3.
    /// </summary>
    [Fact]
    public void Routine_NestedEnumerator_RunsInPlace()
    {
        var r = MakeRunner();
        var order = new List<int>();
        r.StartRoutine(Outer());
        _t.Step(3);
        Assert.Equal([1, 2, 3, 4], order);

        IEnumerator Outer()
        {
            order.Add(1);
            yield return Inner();
            order.Add(4);
        }

        IEnumerator Inner()
        {
            order.Add(2);
            yield return null;
            order.Add(3);
        }
    }

    /// <summary>
    /// Deactivation ends the routine at once, with no frame stepped. After Destroy the check waits
    /// for a frame. A hundred rounds keep either routine from ending by itself.
    /// </summary>
    [Fact]
    public void Routine_EndsWithItsObject_AndOnDeactivation()
    {
        var r = MakeRunner();
        var a = r.StartRoutine(r.Body(null, 100));
        r.GameObject.SetActive(false);
        Assert.False(a.IsRunning);
        r.GameObject.SetActive(true);
        var b = r.StartRoutine(r.Body(null, 100));
        Component.Destroy(r.GameObject);
        _t.Step();
        Assert.False(b.IsRunning);
    }

    [Fact]
    public void Routine_OnAnInactiveObject_IsRefusedWithAnError_AndNeverRuns()
    {
        var r = MakeRunner();
        r.GameObject.SetActive(false);
        // The caller still gets a routine object back, one that is not running, so no null check
        // is needed before asking for its state.
        var refused = r.StartRoutine(r.Body(null, 3));
        _t.ExpectError("Routine couldn't be started because the object 'R' is inactive or destroyed.");
        Assert.False(refused.IsRunning);
        r.GameObject.SetActive(true);
        _t.Step(5);
        // The object is active again and logs its own fixed and late entries, so the check looks
        // just for entries made by the routine body.
        Assert.DoesNotContain(r.Log, l => l.StartsWith("begin@", StringComparison.Ordinal) || l.StartsWith("resume@", StringComparison.Ordinal));
        Assert.Equal(0, _t.Engine.Routines.RunningCount);
    }

    [Fact]
    public void StopRoutine_And_StopAll()
    {
        var r = MakeRunner();
        var a = r.StartRoutine(r.Body(null, 100));
        var b = r.StartRoutine(r.Body(null, 100));
        // Stopping takes effect at once for the routine named and leaves the other one running.
        // The count of running routines is read after a further frame.
        r.StopRoutine(a);
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        r.StopAllRoutines();
        Assert.False(b.IsRunning);
        _t.Step();
        Assert.Equal(0, _t.Engine.Routines.RunningCount);
    }

    [Fact]
    public void Routine_ThatThrows_IsLoggedAndEnded()
    {
        var r = MakeRunner();
        var a = r.StartRoutine(Throws());
        _t.Step();
        Assert.False(a.IsRunning);
        _t.ExpectError("InvalidOperationException in Runner.routine on 'R': bad step");

        static IEnumerator Throws()
        {
            // Yields once first, so the exception comes up while a frame resumes the routine and
            // not inside StartRoutine.
            yield return null;
            throw new InvalidOperationException("bad step");
        }
    }
}
