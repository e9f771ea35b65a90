/*
 * Follows a shield through its life: held in the hand, thrown, bouncing off walls, freed when
 * stuck, and ended by age, loss of view or level completion. A test makes its shield with the
 * arena's Hold or Throw, steps the host, and then reads the shield's state, the log lines and the
 * counts of raised events. Where an ordinary flight would seldom reach a state, the test writes
 * the position or velocity directly and takes a single step. The small nested components listen
 * inside the engine, since contacts and events have to be caught as they happen.
 */
using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Engine.Shared;
using Korvath.Gameplay;
using Xunit;

namespace Korvath.Tests.Gameplay;

public sealed class ShieldTests : IDisposable
{
    private const float Speed = 20f;
    /// <summary>
    /// The test framework builds a new instance of this class for each test case, so no shield, log
    /// line or listener carries over between cases.
    /// </summary>
    private readonly ShieldArena _a = new();

    public void Dispose() => _a.Dispose();

    /// <summary>
    /// The comparison is strict, and a NaN in the actual vector makes it false, so a broken
    /// velocity fails here too.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>Records the obstacle contacts a shield is told about, after the shield itself heard them.</summary>
    private sealed class ContactLog : Component, ICollisionHandler
    {
        /// <summary>
        /// The step number lets a test prove that two contacts came in the same physics step and
        /// not in successive ones.
        /// </summary>
        public readonly List<(string Name, Vector3 Normal, long Step)> Enters = [];

        public void OnCollisionEnter(Collision c) => Enters.Add((c.GameObject.Name, c.GetContact(0).Normal, Time.FixedStepCount));

        public void OnCollisionStay(Collision c)
        {
        }

        public void OnCollisionExit(Collision c)
        {
        }
    }

    [Fact]
    public void Throw_FromRaisedSpawn_StartsAtFlyHeightAtFullSpeed_AndHearsNoLaterThrow()
    {
        // Held in the hand of a hero turned a quarter: the throw takes it out of the hand, upright in the world.
        var hero = _a.Object("Stage/Hero");
        hero.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var s = _a.Hold(new Vector3(0, 1.2f, -6));
        // Keeping the world position means the shield gets a local rotation that cancels the
        // hero's quarter turn. The later checks on rotation and parent then show that the throw
        // really detaches it and leaves it upright.
        s.Transform.SetParent(hero.Transform, worldPositionStays: true);
        var now = _a.Engine.Time.Time;
        // The spawn height of 5 is deliberately far from the flying height: the throw keeps x and
        // z but puts y at 0.75.
        ThrowBudget.Of(_a.Engine).Thrown.Raise(new Vector3(1, 0, 0), new Vector3(2, 5, 3), false);
        Assert.True(Quaternion.Dot(Quaternion.Identity, s.Transform.Rotation) > 0.9999f, $"rotation {s.Transform.Rotation}");
        AssertNear(new Vector3(2, 0.75f, 3), s.Transform.Position);
        AssertNear(new Vector3(Speed, 0, 0), ShieldArena.Velocity(s));
        Assert.Equal(now + s.LifeTime, s.CurLifeTime);
        Assert.False(s.Collider!.IsTrigger);
        Assert.Null(s.Transform.Parent);

        // Direction, spawn and last-throw flag all differ from the first throw, so a shield that
        // still listened would show it in its velocity or in LastThrow.
        ThrowBudget.Of(_a.Engine).Thrown.Raise(new Vector3(0, 0, 1), Vector3.Zero, true);
        AssertNear(new Vector3(Speed, 0, 0), ShieldArena.Velocity(s));
        Assert.False(s.LastThrow);

        hero.Transform.Position += new Vector3(0, 0, 3); // the hero walks on; the shield in flight does not follow
        _a.T.Step(5);
        Assert.Equal(0.75f, s.Transform.Position.Y, 4);
        // In flight it spins about the vertical at 720° a second: 72° after 0.1 s.
        var spun = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 72f * MathF.PI / 180f);
        // The absolute value is needed because a quaternion and its negation stand for the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(spun, s.Transform.Rotation)) > 0.9999f, $"rotation {s.Transform.Rotation}");
        // Speed 20 at 0.02 s a step is 0.4 a step, so five steps carry x from 2 to 4.
        AssertNear(new Vector3(2 + 5 * 0.4f, 0.75f, 3), s.Transform.Position);
    }

    [Fact]
    public void HeldShield_StaysPut_AndDoesNotSpin()
    {
        var s = _a.Hold(new Vector3(0, 1.2f, -6));
        _a.T.Step(20);
        AssertNear(new Vector3(0, 1.2f, -6), s.Transform.Position);
        Assert.Equal(Quaternion.Identity, s.Transform.Rotation);
        Assert.Equal(Vector3.Zero, ShieldArena.Velocity(s));
        Assert.True(s.Collider!.IsTrigger);
    }

    [Fact]
    public void HeadOnWall_ReversesTheFlight_WithoutInversion()
    {
        var s = _a.Throw(new Vector3(0, 0, -1), new Vector3(1, 0, 0));
        // The wall is about 19 steps away at 0.4 a step, so 60 frames leave ample room.
        Assert.True(_a.T.RunUntil(() => ShieldArena.Velocity(s).Z > 0, 60));
        AssertNear(new Vector3(0, 0, Speed), ShieldArena.Velocity(s));
        Assert.True(s.Transform.Position.Z > -7.75f, "the shield stays in front of the wall's face");
        Assert.DoesNotContain(_a.T.Log.Infos, m => m.EndsWith("REFLECTION INVERT", StringComparison.Ordinal));
    }

    [Theory]
    // Thrown from just inside the front wall's face, flying away from it: the wall's normal (0, 0, 1) and the flight
    // both point along +z, so z is negated before the reflection.
    [InlineData(0.6f, 0.8f, 1f, -7.85f, "Z", "X")]
    // The same from inside the right wall's face: its normal (-1, 0, 0) and the flight both point along -x.
    [InlineData(-0.8f, 0.6f, 5.85f, 1f, "X", "Z")]
    public void ContactMetWhileAlreadyLeaving_IsInverted_AndTheShieldLeavesTheSameWay(float dx, float dz, float x, float z, string inverted, string kept)
    {
        var s = _a.Throw(new Vector3(dx, 0, dz), new Vector3(x, 0, z));
        _a.T.Step();
        Assert.Contains(inverted + " REFLECTION INVERT", _a.T.Log.Infos);
        Assert.DoesNotContain(kept + " REFLECTION INVERT", _a.T.Log.Infos);
        // For the first case (0.6, 0, 0.8) becomes (0.6, 0, -0.8) by the inversion, and reflecting
        // that about (0, 0, 1) gives (0.6, 0, 0.8) again. Without the inversion the reflection
        // would send the shield back into the wall it was leaving.
        AssertNear(new Vector3(dx, 0, dz) * Speed, ShieldArena.Velocity(s), 1e-2f);
    }

    [Fact]
    public void TwoObstacleContactsInOneStep_OnlyTheFirstRicochets()
    {
        // The start lies 0.15 from the faces of both the left and the front wall, so one step
        // touches both.
        var s = _a.Throw(new Vector3(-0.6f, 0, -0.8f), new Vector3(-5.6f, 0, -7.6f));
        var log = s.GameObject.AddComponent<ContactLog>();
        _a.T.Step();
        Assert.Equal(2, log.Enters.Count);
        Assert.Equal(log.Enters[0].Step, log.Enters[1].Step);
        var d = new Vector3(-0.6f, 0, -0.8f);
        // The expected bounce is computed from whichever contact was logged first, so the test
        // does not depend on the order in which physics reports the two walls.
        AssertNear(Vec3.Reflect(d, log.Enters[0].Normal) * Speed, ShieldArena.Velocity(s), 1e-2f);
        // Reflecting about the other wall would give the opposite direction, a velocity 40 away,
        // so this cannot pass by tolerance. Two reflections in one step would also fail the check
        // above, by sending the shield straight back.
        Assert.True(Vector3.Distance(Vec3.Reflect(d, log.Enters[1].Normal) * Speed, ShieldArena.Velocity(s)) > 1f);
        Assert.True(s.CollideInThisFrame);
    }

    /// <summary>
    /// Halves go to the even tenth: 0.05 is half a tenth and goes to 0, 0.15 goes up to 0.2, and
    /// 0.25 goes down to 0.2.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.06f, 0.1f)]
    [InlineData(-0.05f, 0f)]
    [InlineData(0.15f, 0.2f)]
    [InlineData(0.25f, 0.2f)]
    [InlineData(-0.8f, -0.8f)]
    public void Components_RoundToTheNearestTenth_HalvesToEven(float value, float rounded) =>
        Assert.Equal(rounded, Shield.RoundToTenth(value), 5);

    /// <summary>
    /// Both slower and faster shields are set to 20 in one step, while a speed of exactly 1 is left
    /// as it is. The flight is in the open, so no contact takes part in the result.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(20f, 20f)]
    [InlineData(5f, 20f)]
    [InlineData(35f, 20f)]
    public void SpeedInFreeFlight_IsBroughtToFullSpeed_ExceptExactlyOne(float before, float after)
    {
        var s = _a.Throw(new Vector3(1, 0, 0), new Vector3(-4, 0, 1));
        s.Rigidbody!.Velocity = new Vector3(before, 0, 0);
        _a.T.Step();
        AssertNear(new Vector3(after, 0, 0), ShieldArena.Velocity(s));
    }

    [Fact]
    public void SlowedShield_TurnsAwayFromTheWall_ThenFromTheOtherObstacleWhenStuckAgain()
    {
        var s = _a.Throw(new Vector3(1, 0, 0), new Vector3(-4, 0, 1));
        _a.T.Step();
        // At x = 5.3 the shield is near the right wall's face at 5.75 without touching it, and a
        // speed of 0.5 counts as stuck. The recovery is therefore what turns it, not a ricochet.
        s.Transform.Position = new Vector3(5.3f, 0.75f, -3f);
        s.Rigidbody!.Velocity = new Vector3(0.5f, 0, 0);
        _a.T.Step();
        Assert.Contains("WALL STUCK (-1.00, 0.00, 0.00) NAME Wall Right DOUBLE STUCK False", _a.T.Log.Warnings);
        var v = ShieldArena.Velocity(s);
        // The expected direction runs from the shield to the wall's centre with x reversed: (0.7,
        // 0, 3) normalizes to about (0.23, 0, 0.97), which gives a velocity near (-4.5, 0, 19.5).
        var dir = Vector3.Normalize(new Vector3(6, 0.75f, 0) - new Vector3(5.3f, 0.75f, -3f));
        AssertNear(new Vector3(-dir.X, dir.Y, dir.Z) * Speed, v, 1e-2f);
        Assert.Same(_a.Object("Stage/Wall Right"), s.LastStuckCollider);

        // This corner is near both the right and the back wall. The right wall is remembered from
        // the recovery before, so the back wall is chosen.
        s.Transform.Position = new Vector3(5.3f, 0.75f, 7.3f);
        s.Rigidbody.Velocity = new Vector3(0.5f, 0, 0.1f);
        _a.T.Step();
        Assert.Contains("WALL STUCK (0.00, 0.00, -1.00) NAME Wall Back DOUBLE STUCK True", _a.T.Log.Warnings);
        Assert.True(ShieldArena.Velocity(s).Z < 0);
        Assert.Equal(Speed, ShieldArena.Velocity(s).Length(), 2);

        // Stuck in that corner once more: the back wall it just turned away from is passed over for the right one.
        s.Transform.Position = new Vector3(5.3f, 0.75f, 7.3f);
        s.Rigidbody.Velocity = new Vector3(0.5f, 0, 0.1f);
        _a.T.Step();
        Assert.Contains("WALL STUCK (-1.00, 0.00, 0.00) NAME Wall Right DOUBLE STUCK True", _a.T.Log.Warnings);
        Assert.Same(_a.Object("Stage/Wall Right"), s.LastStuckCollider);
        Assert.True(ShieldArena.Velocity(s).X < 0);
    }

    [Fact]
    public void StuckAgainstTheSameWallOnly_ComesOffItAgain_AndWithNothingNearReboundsTheWayItCame()
    {
        var s = _a.Throw(new Vector3(1, 0, 0), new Vector3(-4, 0, 1));
        _a.T.Step();
        s.Transform.Position = new Vector3(5.3f, 0.75f, -3f);
        s.Rigidbody!.Velocity = new Vector3(0.5f, 0, 0);
        _a.T.Step();
        // The same spot again, with only the right wall near: the remembered wall is used once
        // more when there is no other to choose, so the shield cannot stay stuck there.
        s.Transform.Position = new Vector3(5.3f, 0.75f, -3f);
        s.Rigidbody.Velocity = new Vector3(0.5f, 0, 0);
        _a.T.Step();
        Assert.Contains("WALL STUCK (-1.00, 0.00, 0.00) NAME Wall Right DOUBLE STUCK True", _a.T.Log.Warnings);
        Assert.True(ShieldArena.Velocity(s).X < 0);

        // In the open, flying +x, then stopped by something that is no obstacle: back along -x at full speed.
        s.Transform.Position = new Vector3(2f, 0.75f, -3f);
        s.Rigidbody.Velocity = new Vector3(Speed, 0, 0);
        // This step at full speed is needed before the stop: it gives the shield a +x flight to
        // rebound from, in place of the heading it got from the wall.
        _a.T.Step();
        s.Rigidbody.Velocity = new Vector3(0.2f, 0, 0);
        _a.T.Step();
        AssertNear(new Vector3(-Speed, 0, 0), ShieldArena.Velocity(s), 1e-2f);
    }

    private sealed class EventCounter : Component
    {
        public int Count;
        public double LastRealTime;

        public void Heard()
        {
            Count++;
            // Unscaled time is recorded so that a delay can be measured while the time scale is
            // lowered.
            LastRealTime = Time.UnscaledTimeAsDouble;
        }
    }

    private EventCounter Watch(GameEvent e)
    {
        var probe = new GameObject(_a.Engine, "probe").AddComponent<EventCounter>();
        // The counter must outlive a scene change. Otherwise a count of zero after loading another
        // scene could just mean that the listener had gone.
        Component.DontDestroyOnLoad(probe.GameObject);
        e.AddListener(probe.Heard);
        return probe;
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void LastThrowShield_EndingAfterItsLife_ReportsTheDefeat_UnlessInSlowMotion(bool slowMotion, int defeats)
    {
        var over = Watch(LevelEvents.Of(_a.Engine)!.GameOver);
        // Set before the throw and left on for the whole flight, so it holds at the moment the
        // shield ends.
        SlowMotion.Of(_a.Engine).IsOn = slowMotion;
        var s = _a.Throw(new Vector3(0.3f, 0, 1), new Vector3(0, 0, -6), lastThrow: true);
        var life = s.CurLifeTime;
        Assert.True(_a.T.RunUntil(() => !s.IsAlive(), 400));
        Assert.True(_a.Engine.Time.Time >= life);
        Assert.Equal(defeats, over.Count);
        // The line is logged in both cases: slow motion holds back only the defeat, not the
        // shield's end.
        Assert.Contains("SHIELD DESREOT", _a.T.Log.Infos);
    }

    [Fact]
    public void Completion_UnderSlowMotion_ArrivesInRealTime_EndsTheShields_AndReportsNoDefeat()
    {
        var over = Watch(LevelEvents.Of(_a.Engine)!.GameOver);
        var completed = Watch(LevelEvents.Of(_a.Engine)!.Completed);
        var s = _a.Throw(new Vector3(0.3f, 0, 1), new Vector3(0, 0, -6), lastThrow: true);
        // A second shield still in the hand shows that completion ends held shields as well as
        // flying ones.
        var held = _a.Hold(new Vector3(0, 1, -6));
        _a.T.Step(3);
        _a.Engine.Time.TimeScale = 0.25f;
        var killedAt = _a.Engine.Time.UnscaledTimeAsDouble;
        // Three enemy deaths complete this level.
        for (var i = 0; i < 3; i++)
        {
            GameManager.Of(_a.Engine)!.EnemyIsDead();
        }

        Assert.True(_a.T.RunUntil(() => completed.Count > 0, 200));
        // The delay is about 1 s of real time. Counted in game time it would take 4 s at a scale
        // of 0.25.
        Assert.Equal(1.0, completed.LastRealTime - killedAt, 1);
        _a.T.Step();
        Assert.False(s.IsAlive());
        Assert.False(held.IsAlive());
        Assert.Equal(0, over.Count);
        Assert.Equal(1, completed.Count);
    }

    [Fact]
    public void Completion_PendingWhenTheSceneChanges_NeverArrives_AndTheLostShieldReportsNothing()
    {
        var over = Watch(LevelEvents.Of(_a.Engine)!.GameOver);
        var completed = Watch(LevelEvents.Of(_a.Engine)!.Completed);
        var s = _a.Throw(new Vector3(0.3f, 0, 1), new Vector3(0, 0, -6), lastThrow: true);
        for (var i = 0; i < 3; i++)
        {
            GameManager.Of(_a.Engine)!.EnemyIsDead();
        }

        _a.Engine.Scenes.LoadScene("Menu");
        // 150 frames are 3 s, well past the 1 s completion delay, so a completion that survived
        // the scene change would have arrived by now.
        _a.T.Step(150);
        Assert.False(s.IsAlive());
        Assert.Equal(0, completed.Count);
        Assert.Equal(0, over.Count);
    }

    [Fact]
    public void OutOfView_EndsAtTheEndOfItsLife_EvenAfterComingBackIntoView()
    {
        var camera = _a.Object("Main Camera").GetComponent<Camera>()!;
        var s = _a.Throw(new Vector3(1, 0, 0.2f), new Vector3(0, 0, -6));
        _a.T.Step(5);
        Assert.True(s.GetComponent<Korvath.Engine.Rendering.MeshRenderer>()!.IsVisible);
        // Turning the only view off makes the shield invisible, which schedules its end; the
        // checks after the camera returns show that being seen again does not cancel that call.
        camera.Enabled = false;
        _a.T.Step();
        Assert.True(s.IsInvoking(Shield.SelfDestroyCall));
        camera.Enabled = true;
        _a.T.Step();
        Assert.True(s.GetComponent<Korvath.Engine.Rendering.MeshRenderer>()!.IsVisible);
        Assert.True(s.IsInvoking(Shield.SelfDestroyCall));
        var life = s.CurLifeTime;
        // Stops just short of the end of its life, to show that losing the view does not end the
        // shield early.
        Assert.True(_a.T.RunUntil(() => _a.Engine.Time.Time >= life - 0.05f, 400));
        Assert.True(s.IsAlive());
        Assert.True(_a.T.RunUntil(() => !s.IsAlive(), 10));
        // The end may come up to two 0.02 s frames after the life runs out, with a little slack
        // for rounding, but never before it.
        Assert.InRange(_a.Engine.Time.Time - life, 0f, 0.041f);
    }

    [Fact]
    public void HeldShield_OutOfView_StaysInTheHand_AndIsThrownAfterwards()
    {
        // The last kill's close-up can take the view off the hero while a shield waits in the hand.
        var s = _a.Hold(new Vector3(0, 1, -6));
        _a.T.Step();
        _a.Object("Main Camera").GetComponent<Camera>()!.Enabled = false;
        // The same loss of view would schedule the end of a thrown shield, but a held one must
        // ignore it.
        _a.T.Step(5);
        Assert.True(s.IsAlive());
        Assert.DoesNotContain("SHIELD DESREOT", _a.T.Log.Infos);

        _a.Object("Main Camera").GetComponent<Camera>()!.Enabled = true;
        ThrowBudget.Of(_a.Engine).Thrown.Raise(Vector3.UnitZ, new Vector3(0, 1, -6), false);
        _a.T.Step();
        Assert.True(s.IsThrown);
        Assert.True(s.Rigidbody!.Velocity.Length() > 1f);
    }

    [Fact]
    public void HeldShield_TurnedOffAndOn_EndsOnceWhenTheLevelIsCompleted()
    {
        var s = _a.Hold(new Vector3(0, 1, -6));
        s.GameObject.SetActive(false);
        // Switching off and on must leave one listener in place: with two, the event below would
        // log the end twice, and with none it would not end the shield.
        s.GameObject.SetActive(true);
        LevelEvents.Of(_a.Engine)!.Completed.Raise();
        Assert.Equal(1, _a.T.Log.Infos.Count(m => m == "SHIELD DESREOT"));
        _a.T.Step();
        Assert.False(s.IsAlive());
    }

    [Fact]
    public void SelfDestroy_RunTwiceInOneFrame_RepeatsTheReportAndTheLine()
    {
        var over = Watch(LevelEvents.Of(_a.Engine)!.GameOver);
        var s = _a.Throw(new Vector3(1, 0, 0), new Vector3(0, 0, -6), lastThrow: true);
        s.SelfDestroy();
        // The first call does not stop the second from running in full, so the defeat and the log
        // line both come twice. Callers that need a single report must call it once.
        s.SelfDestroy();
        Assert.Equal(2, over.Count);
        Assert.Equal(2, _a.T.Log.Infos.Count(m => m == "SHIELD DESREOT"));
        _a.T.Step();
        Assert.False(s.IsAlive());
    }
}
