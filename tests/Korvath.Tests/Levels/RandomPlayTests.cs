using Korvath.Engine.Hosting;
using Korvath.Engine.Input;
using Korvath.Engine.Physics;
using Korvath.Gameplay;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Levels;

/// <summary>
/// Seeded random plays of shipped levels, each shrunk to the events that once broke a level: the budget is never
/// overdrawn, a counted throw always sends a shield, shields stay on the stage, nothing falls through the ground round
/// it, and every play ends decided (won or lost) at normal speed, never
/// stuck in the last kill's slow motion with the budget spent (a play that leaves throws unthrown may go on).
/// </summary>
public sealed class RandomPlayTests
{
    // After the script's last frame: the last shield's life and the completion's wait, in slow motion if need be.
    private const int Settle = 900;

    [Theory]
    // A barrel strikes the tough last smith, who lives: the close-up ends, and the last shield's end is the defeat.
    [InlineData("tough-last-enemy-survives-a-barrel.txt", "lost")]
    // The close-up starts while the hero aims, and takes the view off the shield in the hand.
    [InlineData("aim-during-a-close-up-tough-enemy.txt", "lost")]
    [InlineData("aim-during-a-close-up-yard.txt", "lost")]
    // A press while the budget's last throw winds up.
    [InlineData("press-during-the-last-throw.txt", "lost")]
    // A release during the winning kill's slow motion: the win keeps its throws.
    [InlineData("release-during-the-winning-kill.txt", "won")]
    // A shield that meets the gate as it starts to sink ricochets or passes; it is not flung off the stage. Two of the
    // five throws are made: the level goes on.
    [InlineData("shield-meets-the-sinking-gate.txt", "playing")]
    // The shield's kill throws the walker over the front wall: it lands on the ground outside, not in the void below.
    [InlineData("walker-flung-over-the-wall.txt", "won")]
    public void APlay_NeverOverdrawsTheBudget_AndEndsDecided_AtNormalSpeed(string file, string outcome)
    {
        var script = InputScript.Load(Path.Combine(AppContext.BaseDirectory, "TestContent", "replays", "random-plays", file));
        var data = Directory.CreateTempSubdirectory("korvath-random-play-").FullName;
        try
        {
            using var host = new HeadlessHost(Path.Combine(AppContext.BaseDirectory, TestHost.ShippedContent), data, [GameAssembly.Components],
                input: new ScriptedInput(script.Events));
            // As --replay plays it: the advertising service as the game starts it, then the level.
            AdsLaunch.Install(host.Engine, new LaunchOptions());
            StartupScenes.Begin(host.Engine, script.Level, null);
            Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveScene.Name == script.Level && GameManager.Of(host.Engine) is { EnemyCount: > 0 }, 60));
            var defeats = 0;
            LevelEvents.Of(host.Engine)!.GameOver.AddListener(() => defeats++);
            var fewest = int.MaxValue;
            int? throwsAtTheWin = null;
            var seen = new HashSet<Shield>();
            var sentNothing = 0;
            var farthest = 0f;
            while (host.FramesRun < script.LastFrame + Settle)
            {
                var before = ThrowBudget.Of(host.Engine).Left;
                host.Step();
                fewest = Math.Min(fewest, ThrowBudget.Of(host.Engine).Left);
                var thrown = 0;
                foreach (var o in host.Engine.Scenes.ActiveScene.RootObjects)
                {
                    if (o.GetComponent<Shield>() is { IsThrown: true } shield)
                    {
                        thrown += seen.Add(shield) ? 1 : 0;
                        var at = shield.Transform.Position;
                        farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Z)));
                    }
                }

                if (ThrowBudget.Of(host.Engine).Left < before && thrown == 0)
                {
                    sentNothing++;
                }

                if (GameManager.Of(host.Engine)!.IsVictory)
                {
                    throwsAtTheWin ??= before;
                }
            }

            Assert.True(fewest >= 0, $"the budget went to {fewest}");
            Assert.Equal(0, sentNothing);
            // The stage is 12 by 21 units round the origin.
            Assert.True(farthest < 12f, $"a shield flew off to {farthest} units");
            var won = outcome == "won";
            Assert.Equal((won, outcome == "lost" ? 1 : 0), (GameManager.Of(host.Engine)!.IsVictory, defeats));
            if (outcome == "playing")
            {
                Assert.True(ThrowBudget.Of(host.Engine).Left > 0, "undecided with no throw left");
            }

            var lowest = host.Engine.Scenes.ActiveScene.RootObjects.SelectMany(o => o.GetComponentsInChildren<Rigidbody>())
                .MinBy(b => b.Transform.Position.Y);
            Assert.True(lowest is null || lowest.Transform.Position.Y > -1.5f,
                $"{lowest?.GameObject.Name} (layer {lowest?.GameObject.Layer}) fell to {lowest?.Transform.Position}");
            Assert.False(SlowMotion.Of(host.Engine).IsOn);
            Assert.Equal(1f, host.Engine.Time.TimeScale);
            if (won)
            {
                Assert.Equal(throwsAtTheWin, ThrowBudget.Of(host.Engine).Left);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
