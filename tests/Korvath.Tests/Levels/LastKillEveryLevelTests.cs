/*
 * Each shipped level is opened in its own host and its enemies are killed by direct hits, so no
 * winning throw has to be known. All but one die first, to show that time keeps its normal speed
 * until then; the last death is followed through slow motion, close-up, victory and the return of
 * the level's view, in that order. ShippedLevels supplies the level names and feeds
 * LevelsAtRestTests as well.
 */
using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Gameplay;
using Korvath.Solver;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Levels;

/// <summary>
/// Every shipped level ends the same way for the player: the last enemy's death slows the game to 0.3 and the view
/// blends into the close-up on that enemy; the completion then brings normal time and the level's own view back.
/// </summary>
public sealed class LastKillEveryLevelTests
{
    public static TheoryData<string> ShippedLevels()
    {
        // A null list comes with its reason in problem; throwing it reports why no level could be
        // listed.
        var levels = SolveCommand.LevelsOf(Path.Combine(AppContext.BaseDirectory, TestHost.ShippedContent), out var problem)
            ?? throw new InvalidOperationException(problem);
        return [.. levels];
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void TheLastKill_PlaysInSlowMotionThroughTheCloseUp_AndTheCompletionEndsIt(string level)
    {
        using var t = TestHost.OverShippedContent();
        StartupScenes.Begin(t.Engine, level, null);
        Assert.True(t.RunUntil(() => t.Engine.Scenes.ActiveScene.Name == level && GameManager.Of(t.Engine) is { EnemyCount: > 0 }, 120), "the level never opened");
        t.Step(5);
        var scene = t.Engine.Scenes.ActiveScene;
        var brain = t.Engine.Rendering.MainCamera?.GetComponent<CameraBrain>();
        Assert.True(brain is not null, "the main camera has no camera brain");
        Assert.Equal("Normal View", brain.ActiveVirtualCamera?.Name);
        var closeUp = scene.Find("Cameras/Close-up")?.GetComponent<VirtualCamera>();
        Assert.True(closeUp is not null, "the level has no close-up camera");

        var enemies = scene.Find("Enemies")!.GetComponentsInChildren<Enemy>();
        // If the manager counted an enemy that is not under this object, the kill of enemies[^1]
        // would not be the last one.
        Assert.Equal(GameManager.Of(t.Engine)!.EnemyCount, enemies.Length);
        // Of three enemies two die here; a level with a single enemy skips the loop.
        foreach (var enemy in enemies.SkipLast(1))
        {
            Kill(enemy);
        }

        Assert.False(SlowMotion.Of(t.Engine).IsOn);
        var last = enemies[^1];
        Kill(last);

        Assert.True(SlowMotion.Of(t.Engine).IsOn);
        Assert.Equal(0.3f, t.Engine.Time.TimeScale, 4);
        Assert.Equal((Zoom.LivePriority, last.ZoomCameraTarget), (closeUp.Priority, closeUp.Follow));
        // Two nulls would satisfy the comparison above, so the target must also exist.
        Assert.NotNull(last.ZoomCameraTarget);
        Assert.True(t.RunUntil(() => ReferenceEquals(brain.ActiveVirtualCamera, closeUp) && !brain.IsBlending, 60), "the view never settled on the close-up");

        Assert.True(t.RunUntil(() => GameManager.Of(t.Engine)!.IsVictory, 240), "the level was not completed");
        Assert.False(SlowMotion.Of(t.Engine).IsOn);
        Assert.Equal(1f, t.Engine.Time.TimeScale);
        Assert.True(t.RunUntil(() => brain.ActiveVirtualCamera?.Name == "Normal View", 60), "the level's view did not come back");
        Assert.Empty(t.Log.Errors);
    }

    private static void Kill(Enemy enemy)
    {
        // Some enemies may need several hits; the cap of ten ends the loop for one that cannot
        // die, and the assertion then names it.
        for (var hits = 0; !enemy.IsDead && hits < 10; hits++)
        {
            enemy.GetHit();
        }

        Assert.True(enemy.IsDead, $"{enemy.GameObject.Name} did not die");
    }
}
