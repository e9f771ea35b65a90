using System.Reflection;
using Korvath.Engine.Physics;
using Korvath.Gameplay;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Levels;

/// <summary>
/// A level the player has not touched yet, where nothing walks, is at rest: the hero holds a shield and idles, the
/// enemies idle, and the physics world is not stepped at all. (A shield in the hand, or a root set to where it already
/// was each frame, kept it stepping.)
/// </summary>
public sealed class LevelsAtRestTests
{
    private static readonly PropertyInfo IdleSteps =
        typeof(PhysicsWorld).GetProperty("IdleSteps", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingMemberException(nameof(PhysicsWorld), "IdleSteps");

    [Theory]
    [MemberData(nameof(LastKillEveryLevelTests.ShippedLevels), MemberType = typeof(LastKillEveryLevelTests))]
    public void AnUntouchedLevelWithNoWalker_IsNotStepped(string level)
    {
        using var t = TestHost.OverShippedContent();
        StartupScenes.Begin(t.Engine, level, null);
        Assert.True(t.RunUntil(() => t.Engine.Scenes.ActiveScene.Name == level && GameManager.Of(t.Engine) is { EnemyCount: > 0 }, 120), "the level never opened");
        var enemies = t.Engine.Scenes.ActiveScene.Find("Enemies")!.GetComponentsInChildren<Enemy>();
        if (enemies.Any(e => e.MovableEnemy))
        {
            return;
        }

        t.Step(180);
        var physics = t.Engine.Physics;
        var (steps, idle) = (physics.StepCount, (long)IdleSteps.GetValue(physics)!);
        t.Step(60);
        Assert.Equal(physics.StepCount - steps, (long)IdleSteps.GetValue(physics)! - idle);
    }
}
