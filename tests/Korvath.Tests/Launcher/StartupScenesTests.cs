/*
 * Drives StartupScenes.Begin in a headless test host and steps a few frames to see which scenes
 * load. The three outcomes covered are a boot scene followed by a level, a build list with nothing
 * after the boot scene, and a boot scene that fails to load. Load events, the active scene and the
 * engine's quit request are the evidence.
 */
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Launcher;

/// <summary>How every host starts the game, over the shipped content in the headless host.</summary>
public sealed class StartupScenesTests
{
    /// <summary>
    /// With no level named, the start falls back to Classic_Level_1_1, so both rows expect the same
    /// scene.
    /// </summary>
    [Theory]
    [InlineData(null, "Classic_Level_1_1")]
    [InlineData("Classic_Level_1_1", "Classic_Level_1_1")]
    public void TheBootSceneThenTheLevel_EachLoadOnce_AndTheLevelStays(string? level, string expected)
    {
        using var host = TestHost.OverShippedContent();
        var loads = new List<string>();
        // The handler is attached before Begin so that the boot scene's load is recorded too.
        host.Engine.Scenes.SceneLoaded += (scene, _) => loads.Add(scene.Name);
        var startup = StartupScenes.Begin(host.Engine, level, effect: null);

        host.Step(10);

        // Comparing the whole list checks the order and catches a repeated load: a second load of
        // the level within the 10 frames would add a third entry.
        Assert.Equal(["Boot", expected], loads);
        Assert.True(startup.BootLoaded);
        Assert.Equal(expected, host.Engine.Scenes.ActiveScene.Name);
        Assert.False(host.Engine.QuitRequested);
    }

    [Fact]
    public void ABuildListOfTheBootSceneAlone_StaysInIt_WithoutAskingForALevel()
    {
        // The only scene on this content's build list is named Empty, which shows that the boot
        // scene is not found by the name Boot.
        using var host = new TestHost("TestContent/basic");
        var loads = new List<string>();
        host.Engine.Scenes.SceneLoaded += (scene, _) => loads.Add(scene.Name);
        StartupScenes.Begin(host.Engine, level: null, effect: null);

        host.Step(3);

        Assert.Equal(["Empty"], loads);
        Assert.False(host.Engine.QuitRequested);
    }

    [Fact]
    public void ABootSceneThatDoesNotLoad_AsksTheGameToQuit_AndRequestsNoLevel()
    {
        using var host = new TestHost("TestContent/broken-boot");
        host.ExpectError("Scene 'Boot' couldn't be loaded: scenes/Boot.json: invalid JSON");
        var startup = StartupScenes.Begin(host.Engine, level: null, effect: null);

        host.Step(3);

        Assert.True(startup.BootFailed);
        Assert.True(host.Engine.QuitRequested);
        // A scene named Untitled may be present without anything having loaded, so it is left out
        // of the count.
        Assert.Equal(0, host.Engine.Scenes.LoadedScenes.Count(s => s.Name != "Untitled"));
    }
}
