/*
 * Plays one recorded input script through the sliding-wall level in two ways. The first test feeds
 * it to a headless host and watches button, gate, shields and cameras frame by frame; the second
 * passes the file to GameProcess.Run as a replay and judges only the exit code and the output.
 * Both depend on the same recording, so a change to the level or its physics can make both fail.
 */
using Korvath.Engine.Cameras;
using Korvath.Engine.Hosting;
using Korvath.Engine.Input;
using Korvath.Gameplay;
using Korvath.Props;
using Korvath.Tests.Launcher;
using Korvath.Tests.Window;
using Xunit;

namespace Korvath.Tests.Props;

/// <summary>The sliding-wall level played from its recorded script, as the game's replay plays it.</summary>
public sealed class PropsLevelTests : IDisposable
{
    private static readonly string ContentRoot = Path.Combine(AppContext.BaseDirectory, PropsYard.Content);
    private static readonly string ScriptFile = Path.Combine(ContentRoot, "replays", "gate-button.txt");
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void ShieldPressesTheButton_TheWallSinks_AndTheSameShieldKillsTheEnemyInTheCloseUp()
    {
        var script = InputScript.Load(ScriptFile);
        using var host = new HeadlessHost(ContentRoot, _temp.Path, [typeof(GameManager).Assembly], input: new ScriptedInput(script.Events));
        StartupScenes.Begin(host.Engine, script.Level, null);
        host.Step();
        Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveScene.Name == "Props_Level_1_1", 10));
        host.Step();
        var scene = host.Engine.Scenes.ActiveScene;
        var enemy = scene.Find("Enemies/Enemy A")!.GetComponent<Enemy>()!;
        var button = scene.Find("Stage/Gate Button")!.GetComponent<WallButton>()!;
        var gate = scene.Find("Stage/Gate")!;
        var closeUp = scene.Find("Close-up")!.GetComponent<VirtualCamera>()!;
        var brain = scene.Find("Main Camera")!.GetComponent<CameraBrain>()!;
        // Read before the button is pressed, as the later check measures the gate's drop of 1.6
        // from here.
        var gateTop = gate.Transform.Position.Y;
        // A shield in flight is seen on many frames; the set keeps it once, so its size is the
        // number of different shields thrown.
        var thrown = new HashSet<Shield>();

        int? pressedAt = null;
        // The loop ends on the frame the enemy dies, so the slow motion and camera checks below
        // look at that moment; the script's last frame bounds it if the enemy survives.
        while (!enemy.IsDead && host.FramesRun < script.LastFrame)
        {
            host.Step();
            foreach (var s in scene.RootObjects.Select(o => o.GetComponent<Shield>()).Where(s => s is { IsThrown: true }))
            {
                thrown.Add(s!);
            }

            // The button's collider turning into a trigger is taken as the sign of the press, and
            // only the first such frame is kept.
            if (pressedAt is null && button.Collider!.IsTrigger)
            {
                pressedAt = host.FramesRun;
            }
        }

        Assert.True(enemy.IsDead, "the enemy lives");
        Assert.NotNull(pressedAt);
        Assert.Equal(gateTop - 1.6f, gate.Transform.Position.Y, 4);
        // With a single shield thrown, the one that pressed the button must also be the one that
        // killed the enemy.
        Assert.Single(thrown);
        // The moment of death: slow motion, the close-up on the enemy live.
        Assert.True(SlowMotion.Of(host.Engine).IsOn);
        Assert.Equal(0.3f, host.Engine.Time.TimeScale, 5);
        Assert.Equal(100, closeUp.Priority);
        Assert.Same(enemy.ZoomCameraTarget, closeUp.Follow);
        Assert.Same(closeUp, brain.ActiveVirtualCamera);

        Assert.True(host.RunUntil(() => GameManager.Of(host.Engine)!.IsVictory, 300));
    }

    [Fact]
    public void RecordedScript_WinsTheLevel_InTheGamesOwnReplay()
    {
        var result = GameProcess.Run(["--headless", "--data-dir", _temp.Path, "--replay", ScriptFile, "--content-dir", ContentRoot]);
        // The exit code is checked first so that a failed run reports its error text.
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("replay: won, 0 enemies left", result.Output);
    }
}
