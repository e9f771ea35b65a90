/*
 * Replays recorded input through a headless host with the shipped content and follows the last
 * kill as it happens. The test steps one frame at a time, noting the frame slow motion began and
 * the frame the enemy count reached zero, then compares the two and runs on to the victory. The
 * camera and time checks for the kill sit inside the loop, because that state is gone once the
 * level is won.
 */
using Korvath.Engine.Cameras;
using Korvath.Engine.Hosting;
using Korvath.Engine.Input;
using Korvath.Gameplay;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.LastKill;

/// <summary>The yard (level 6) won by its recorded script, in this process, watching the last kill frame by frame.</summary>
public sealed class YardLastKillTests : IDisposable
{
    private const string Level = "Classic_Level_1_6";
    private readonly string _data = Directory.CreateTempSubdirectory("korvath-test-").FullName;
    private readonly HeadlessHost _host;

    public YardLastKillTests()
    {
        var script = InputScript.Load(Path.Combine(AppContext.BaseDirectory, "TestContent", "replays", "yard.txt"));
        _host = new HeadlessHost(Path.Combine(AppContext.BaseDirectory, TestHost.ShippedContent), _data, [GameAssembly.Components],
            input: new ScriptedInput(script.Events));
        StartupScenes.Begin(_host.Engine, Level, null);
    }

    /// <summary>
    /// The host was given this folder for its data, so it is shut down before the folder is
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void ReplayedWin_ShowsTheLastKillInSlowMotionThroughTheCloseUp_StartedBeforeTheImpact()
    {
        var slowFrom = -1;
        var lastKill = -1;
        CameraBrain? brain = null;
        VirtualCamera? closeUp = null;
        Enemy? last = null;
        while (_host.FramesRun < 480 && lastKill < 0)
        {
            _host.Step();
            // Frames before the level and its manager exist are skipped, yet they still count
            // towards the 480, so the loop ends even if the level never loads.
            if (GameManager.Of(_host.Engine) is not { } manager || _host.Engine.Scenes.ActiveScene.Name != Level)
            {
                continue;
            }

            brain ??= _host.Engine.Scenes.ActiveScene.Find("Main Camera")!.GetComponent<CameraBrain>();
            closeUp ??= _host.Engine.Scenes.ActiveScene.Find("Cameras/Close-up")!.GetComponent<VirtualCamera>();
            if (manager.EnemyCount == 1 && last is null)
            {
                // Taken while one enemy is left, since after the kill none would pass the filter.
                // Dead enemies may still be in the scene, hence the check on IsDead.
                last = _host.Engine.Scenes.ActiveScene.Find("Enemies")!.GetComponentsInChildren<Enemy>().Single(e => !e.IsDead);
            }

            if (SlowMotion.Of(_host.Engine).IsOn && slowFrom < 0)
            {
                slowFrom = _host.FramesRun;
            }

            if (manager.EnemyCount == 0)
            {
                lastKill = _host.FramesRun;
                Assert.Same(closeUp, brain!.ActiveVirtualCamera);
                Assert.Equal(0.3f, _host.Engine.Time.TimeScale);
                Assert.Equal(0.006f, _host.Engine.Time.FixedDeltaTime, 6);
            }
        }

        Assert.True(lastKill > 0, "the script killed the last enemy");
        // Slow motion must begin at least one frame before the kill: with a kill in frame 300, a
        // start in frame 300 fails, and so does the -1 of a start that never came.
        Assert.InRange(slowFrom, 1, lastKill - 1);
        Assert.NotNull(last);
        Assert.Same(last.ZoomCameraTarget, closeUp!.Follow);
        Assert.Same(last.ZoomCameraTarget, closeUp.LookAt);

        // Won, in normal time again, and the view goes back to the level's normal view.
        Assert.True(_host.RunUntil(() => GameManager.Of(_host.Engine)!.IsVictory, 200));
        Assert.Equal(1f, _host.Engine.Time.TimeScale);
        // The brain returns to the normal view in the frame after the victory, so one more step is
        // needed.
        _host.Step();
        Assert.Equal("Normal View", brain!.ActiveVirtualCamera!.Name);
    }
}
