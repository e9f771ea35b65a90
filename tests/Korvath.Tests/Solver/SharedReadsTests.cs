using System.Text;
using Korvath.Engine.Content;
using Korvath.Engine.Hosting;
using Korvath.Gameplay;
using Korvath.Solver;
using Korvath.Tests.Support;
using Korvath.TestSupport;
using Xunit;

namespace Korvath.Tests.Solver;

/// <summary>
/// The solver's plays share the scene and template files their engines read (<see cref="ContentCache"/>): a play
/// whose files were read by an earlier one must meet the same level, object for object and field for field, as a
/// play that read them itself, and play the same.
/// </summary>
public sealed class SharedReadsTests
{
    // What counts across the engines of the process (the physics world's body numbers, the scene handles a pool of
    // the engine shows) rather than tells two levels apart.
    private static readonly string[] ProcessCounts =
        ["Rigidbody._body", "Collider._body", "Collider._shape", "Collider._listensBody", "Transform._physics", "PlayerController._shields"];

    private static string ShippedContent => Path.Combine(AppContext.BaseDirectory, TestHost.ShippedContent);

    [Theory]
    [InlineData("Classic_Level_1_1")]
    [InlineData("Classic_Level_3_6")]
    public void ALevelBuiltFromKeptReads_IsTheLevelAFreshReadBuilds(string level)
    {
        // Each engine holds its cache (what it reads is kept there): the fresh one a cache of its own.
        var fresh = Opened(level, new ContentCache());
        var shared = new ContentCache();
        Opened("Classic_Level_1_2", shared);
        var second = Opened(level, shared);
        var third = Opened(level, shared);

        Assert.Equal(fresh, second);
        Assert.Equal(fresh, third);
    }

    [Fact]
    public void PlaysSharingReads_EndAsPlaysThatReadEverything()
    {
        var data = Directory.CreateTempSubdirectory("korvath-shared-reads-").FullName;
        try
        {
            // A throw at the pair of enemies, one to the side, and one at nothing a throw can aim at.
            float[] aims = [AimRing.Length * 0.30f, AimRing.Length * 0.42f, AimRing.Length * 0.9f];
            var sharing = new Trial(ShippedContent, data);
            foreach (var aim in aims)
            {
                var alone = new Trial(ShippedContent, data).Play("Classic_Level_2_10", [AimRing.At(aim)]);
                var shared = sharing.Play("Classic_Level_2_10", [AimRing.At(aim)]);
                Assert.Equal(Describe(alone), Describe(shared));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static string Describe(TrialResult r) =>
        $"{r.Enemies} enemies, {r.Budget} throws, {r.ThrowsMade} made, after each [{string.Join(", ", r.EnemiesAfter)}], won {r.Won}, {r.Stars} stars, {r.Frames} frames";

    /// <summary>Everything of every open scene once <paramref name="level"/> has opened and its objects have started, as the solver's play starts it.</summary>
    private static string Opened(string level, ContentCache? shared)
    {
        // One data folder for every engine: the game shows its path.
        var data = Path.Combine(Path.GetTempPath(), $"korvath-shared-reads-{Environment.ProcessId}-{level}");
        Directory.CreateDirectory(data);
        try
        {
            using var host = new HeadlessHost(ShippedContent, data, [GameAssembly.Components], sharedContent: shared);
            AdsLaunch.Install(host.Engine, new LaunchOptions());
            StartupScenes.Begin(host.Engine, level, null);
            host.Step(Trial.FirstPress - 1);
            Assert.Equal(level, host.Engine.Scenes.ActiveScene.Name);
            var text = new StringBuilder();
            // The level, and the boot scene's objects that live on beside it (the game's managers, the HUD).
            var scenes = host.Engine.Scenes.LoadedScenes.ToList();
            Assert.NotNull(GameManager.Of(host.Engine));
            scenes.Add(GameManager.Of(host.Engine)!.GameObject.Scene!);
            foreach (var scene in scenes.Distinct())
            {
                text.Append("scene ").AppendLine(scene.Name);
                foreach (var root in scene.RootObjects)
                {
                    text.Append(TreeDescription.Of(root, ProcessCounts));
                }
            }

            // The templates' own trees too: what later copies are made from.
            foreach (var template in new[] { "characters/Hero", "enemies/Enemy", "shields/Shield", "ui/HUD" })
            {
                text.Append("template ").AppendLine(template).Append(TreeDescription.Of(host.Engine.Templates.Get(template), ProcessCounts));
            }

            return text.ToString();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
