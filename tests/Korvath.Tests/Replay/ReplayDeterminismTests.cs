using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;
using Korvath.Tests.Gameplay;
using Korvath.Tests.Launcher;
using Korvath.Tests.Window;
using Xunit;

namespace Korvath.Tests.Replay;

/// <summary>
/// A replay ends with every body in the same place, bit for bit, on every run and in every new process: the golden
/// hashes below are what these scripts gave when they were checked in.
///
/// When a deliberate change moves things (a level edited, the shield's rules, the physics settings, the hero that
/// starts aiming and throwing on a level), these tests fail and name the hash they got. Check that the new
/// outcome is the intended one (run the script with --replay and look at the "replay:" line; in the window
/// `Korvath --replay FILE` shows it), then paste the new hash over the old one here. Never refresh a hash that
/// changes from run to run: that is the fault these tests are here to catch.
/// </summary>
public sealed class ReplayDeterminismTests
{
    // Refresh as the summary above says. The yard's script wins it (level 6), the last kill in slow motion: the three ragdolls lie where they fell
    // (the hash also counts the bodies of the hero's five skins it does not wear).
    private const string YardGolden = "5f758c443acde30d";
    private const string TumbleGolden = "17040b115f3006df";
    private const string ArenaThrowsGolden = "9e9c091edb0b1fc7";

    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "TestContent", "replays", name);

    private static string ShieldLevel => Path.Combine(AppContext.BaseDirectory, ShieldArena.Content);

    [Fact]
    public async Task Replays_InFreshProcesses_GiveTheGoldenOutcomeAndHash()
    {
        using var temp = new TempFolder();
        var runs = new (string Name, string[] Args, string Golden, string Outcome, string Summary)[]
        {
            ("yard", ["--replay", Script("yard.txt")], YardGolden, "replay: won, 0 enemies left",
                "headless: 480 frames, active scene Classic_Level_1_6 (build index 7)"),
            ("tumble", ["--replay", Script("tumble.txt"), "--content-dir", ShieldLevel], TumbleGolden, "replay: playing, 0 enemies left",
                "headless: 300 frames, active scene Tumble (build index 3)"),
        };
        // Two new processes for each script, all at once.
        var results = runs.SelectMany(r => new[] { 1, 2 }.Select(i => (r, Task.Run(() =>
            GameProcess.Run(["--headless", "--data-dir", Path.Combine(temp.Path, $"{r.Name}-{i}"), .. r.Args]))))).ToList();

        foreach (var (run, task) in results)
        {
            var result = await task;
            Assert.True(result.ExitCode == 0, $"{run.Name}: exit {result.ExitCode}: {result.Error}");
            var lines = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal([run.Summary, run.Outcome], lines[..2]);
            Assert.Matches(@"^state hash: [0-9a-f]{16} \(\d+ bodies\)$", lines[2]);
            Assert.True(lines[2].StartsWith($"state hash: {run.Golden} ", StringComparison.Ordinal),
                $"{run.Name}: '{lines[2]}', golden {run.Golden} (see the class summary to refresh a deliberate change)");
        }
    }

    /// <summary>Throws toward the pointer's point on the stage when the mouse button or the first finger lets go.</summary>
    private sealed class ThrowOnRelease : Component
    {
        public ShieldArena Arena = null!;

        public List<(int Frame, Vector3 Direction)> Throws { get; } = [];

        protected override void Update()
        {
            if (Input.TouchCount > 0)
            {
                if (Input.GetTouch(0).Phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    Throw(Input.GetTouch(0).Position);
                }
            }
            else if (Input.GetMouseButtonUp(MouseButton.Left))
            {
                Throw(Input.MousePosition);
            }
        }

        private void Throw(Vector2 screen)
        {
            var ray = Engine.Rendering.MainCamera!.ScreenPointToRay(screen);
            var onStage = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
            var hero = Arena.Object("Stage/Hero").Transform.Position;
            var spawn = hero + new Vector3(0, 0.75f, 0);
            var direction = Vector3.Normalize(new Vector3(onStage.X - hero.X, 0, onStage.Z - hero.Z));
            Throws.Add((Time.FrameCount, direction));
            Arena.Throw(direction, spawn);
        }
    }

    private static (string Hash, List<(int Frame, Vector3 Direction)> Throws) PlayArena(bool withInput)
    {
        using var arena = new ShieldArena();
        var thrower = arena.T.Host.CreateObject("Thrower").AddComponent<ThrowOnRelease>();
        thrower.Arena = arena;
        if (withInput)
        {
            arena.T.Host.Input.Add(InputScript.Load(Script("arena-throws.txt")).Events);
        }

        // Frame 300 is while the third shield is still in flight, so the throws show in the bodies hashed.
        arena.T.Host.RunUntil(() => arena.Engine.Time.FrameCount >= 300, maxFrames: 400);
        return (StateHash.Compute(arena.Engine).Hash, thrower.Throws);
    }

    [Fact]
    public void ScriptedThrows_OnTheArena_EndTheSameOnEveryRun_AndAsCheckedIn()
    {
        var first = PlayArena(withInput: true);
        var second = PlayArena(withInput: true);
        var still = PlayArena(withInput: false);

        Assert.Equal(first.Hash, second.Hash);
        Assert.Equal(first.Throws, second.Throws);
        // The script's mouse release and its lifted and cancelled fingers each threw, toward the points it named.
        Assert.Equal([20, 130, 250], first.Throws.Select(t => t.Frame));
        AssertNear(Vector3.Normalize(new Vector3(-3, 0, 11)), first.Throws[0].Direction);
        AssertNear(Vector3.Normalize(new Vector3(3.5f, 0, 10)), first.Throws[2].Direction);
        // The pixel (190, 300) of the half-size screen the script was written for is (380, 600) of this one.
        using (var probe = new ShieldArena())
        {
            var ray = probe.Engine.Rendering.MainCamera!.ScreenPointToRay(new Vector2(380, 600));
            var onStage = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
            AssertNear(Vector3.Normalize(new Vector3(onStage.X, 0, onStage.Z + 6)), first.Throws[1].Direction);
        }

        // The throws are what moved things: without them the hash is another.
        Assert.Empty(still.Throws);
        Assert.NotEqual(still.Hash, first.Hash);
        Assert.True(first.Hash == ArenaThrowsGolden, $"arena throws: {first.Hash}, golden {ArenaThrowsGolden} (see the class summary to refresh a deliberate change)");
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
