/*
 * Checks how slow motion and the two last-kill cameras are switched on and given back.
 * Zoom.Activate, called directly or through a predicted hit, scales time and raises one camera's
 * priority; completing the level, TurnOffSlowMo or leaving the scene undoes it. Time belongs to
 * the engine and outlives a scene, so the tests check the time scale and fixed step as well as the
 * cameras.
 */
using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Gameplay;
using Xunit;

namespace Korvath.Tests.LastKill;

public sealed class SlowMotionTests : IDisposable
{
    private readonly LoneEnemyLevel _l = new();

    public void Dispose() => _l.Dispose();

    [Fact]
    public void LastKill_SlowsTimeAndPhysics_UntilTheLevelIsCompleted()
    {
        var time = _l.Engine.Time;
        Assert.Equal(1f, time.TimeScale);
        _l.Throw(Vector3.Zero, Vector3.UnitZ);
        _l.T.Step();
        Assert.Equal(0.3f, time.TimeScale);
        // 0.02 x 0.3: the physics step shrinks with the time scale, so a frame still holds one
        // whole step and the motion stays smooth.
        Assert.Equal(0.006f, time.FixedDeltaTime, 6);

        // One 0.006 s step per 0.02 s frame: the shield covers 0.12 a frame.
        var steps = time.FixedStepCount;
        _l.T.Step(10);
        Assert.Equal(steps + 10, time.FixedStepCount);

        Assert.True(_l.T.RunUntil(() => _l.Enemy.IsDead, 100));
        Assert.Same(_l.CloseUp, _l.Brain.ActiveVirtualCamera);

        // The completion comes its 1 s of real time later, at normal speed and with the view given back.
        var frames = 0;
        Assert.True(_l.T.RunUntil(() => { frames++; return GameManager.Of(_l.Engine)!.IsVictory; }, 200));
        // 1 s of real time is 50 frames of 0.02 s, give or take one; a wait in slowed time would
        // take about 167.
        Assert.InRange(frames, 49, 51);
        Assert.Equal(1f, time.TimeScale);
        Assert.Equal(0.02f, time.FixedDeltaTime);
        Assert.False(SlowMotion.Of(_l.Engine).IsOn);
        Assert.Equal(0, _l.CloseUp.Priority);
        Assert.Equal(0, _l.Panorama.Priority);
        // The priorities are already back at 0, but the brain picks its camera anew only when a
        // frame runs.
        _l.T.Step();
        Assert.Same(_l.NormalView, _l.Brain.ActiveVirtualCamera);
    }

    [Fact]
    public void Panorama_RaisesOnlyThePanorama_TheFirstActivationWins_AndTheEndLowersBoth()
    {
        var head = _l.Enemy.ZoomCameraTarget;
        Zoom.Activate(_l.Engine, head, true);
        // Ignored because slow motion is already on; otherwise the close-up would be raised and
        // given a target as well.
        Zoom.Activate(_l.Engine, head, false);
        Assert.Equal(Zoom.LivePriority, _l.Panorama.Priority);
        Assert.Equal(0, _l.CloseUp.Priority);
        Assert.Same(head, _l.Panorama.Follow);
        Assert.Null(_l.CloseUp.Follow);
        _l.T.Step();
        Assert.Same(_l.Panorama, _l.Brain.ActiveVirtualCamera);

        Zoom.Of(_l.Engine)!.TurnOffSlowMo();
        Assert.Equal(0, _l.Panorama.Priority);
        Assert.Equal(0, _l.CloseUp.Priority);
        // Ending lowers the priorities only; the panorama keeps its target.
        Assert.Same(head, _l.Panorama.Follow);
    }

    [Fact]
    public void LevelLeftDuringSlowMotion_RestoresNormalTime()
    {
        Zoom.Activate(_l.Engine, _l.Enemy.ZoomCameraTarget, false);
        Assert.True(SlowMotion.Of(_l.Engine).IsOn);
        _l.Engine.Scenes.LoadScene("Menu");
        _l.T.Step();
        Assert.False(SlowMotion.Of(_l.Engine).IsOn);
        Assert.Equal(1f, _l.Engine.Time.TimeScale);
        Assert.Equal(0.02f, _l.Engine.Time.FixedDeltaTime);
        Assert.False(Zoom.Of(_l.Engine).IsAlive());
    }

    [Fact]
    public void SecondZoom_RemovesItself_AndTheFirstStaysRegistered()
    {
        var first = Zoom.Of(_l.Engine);
        var copy = Component.Instantiate(_l.Object("Last Kill"));
        _l.T.Step();
        Assert.False(copy.IsAlive());
        Assert.Same(first, Zoom.Of(_l.Engine));
        // Activating after the copy is gone shows that its removal left the first zoom working.
        Zoom.Activate(_l.Engine, _l.Enemy.ZoomCameraTarget, false);
        Assert.Equal(Zoom.LivePriority, _l.CloseUp.Priority);
    }

    /// <summary>
    /// The fixture has already stepped the level, but no zoom was activated, so both cameras still
    /// stand where the main camera does.
    /// </summary>
    [Fact]
    public void BeforeTheFirstFrame_BothCamerasWaitAtTheMainCamerasPlace()
    {
        var main = _l.Object("Main Camera").Transform.Position;
        Assert.Equal(main, _l.CloseUp.Transform.Position);
        Assert.Equal(main, _l.Panorama.Transform.Position);
    }
}
