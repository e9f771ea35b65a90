/*
 * Drives scene loads through a SceneController and checks which scenes are open, which one is
 * active, and whether the controller and its routines outlive the load. Tests over the fixture
 * scenes call LoadMain first, because the controller they use lives in "Main". Additive and single
 * loads may take several frames, so those tests poll with a limit before they assert. The
 * unknown-name test builds its own controller on a host without the fixture content.
 */
using Korvath.Engine.Objects;
using Korvath.Engine.Scenes;
using Korvath.Foundation;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Foundation;

/// <summary>
/// Scene loading through the controller, over the fixture scenes of TestContent/loading: "Main" holds the
/// controller (object "Scenes") and "MainMarker"; "Extra" holds only "ExtraMarker".
/// </summary>
public class SceneControllerTests
{
    /// <summary>
    /// Keeps the order of LoadedScenes, so comparing with ["Main", "Extra"] checks the order as
    /// well as the names.
    /// </summary>
    private static string[] OpenScenes(TestHost host) => host.Engine.Scenes.LoadedScenes.Select(s => s.Name).ToArray();

    /// <summary>
    /// The host's own load needs no step: "Main" must be active as soon as the call returns. A
    /// missing controller throws here rather than surfacing later as a null.
    /// </summary>
    private static SceneController LoadMain(TestHost host)
    {
        host.Host.LoadScene("Main");
        Assert.Equal("Main", host.Engine.Scenes.ActiveScene.Name);
        return SceneController.Of(host.Engine) ?? throw new InvalidOperationException("Main holds no scene controller.");
    }

    [Fact]
    public void GetCurrentScene_AfterAdditiveLoad_StillNamesActiveScene()
    {
        using var host = new TestHost("TestContent/loading");
        var controller = LoadMain(host);

        controller.LoadSceneAdditive("Extra");
        Assert.True(host.RunUntil(() => OpenScenes(host).Length == 2, 120));

        Assert.Equal(["Main", "Extra"], OpenScenes(host));
        Assert.Equal("Main", controller.GetCurrentScene());
    }

    [Fact]
    public void ReloadCurrentScene_ReplacesEveryOpenSceneWithFreshActiveScene()
    {
        using var host = new TestHost("TestContent/loading");
        var controller = LoadMain(host);
        controller.LoadSceneAdditive("Extra");
        Assert.True(host.RunUntil(() => OpenScenes(host).Length == 2, 120));
        // Taken before the reload, since a later Find by the same name would return the new
        // scene's marker and could not show that the old one died.
        var oldMarker = host.Engine.Scenes.ActiveScene.Find("MainMarker")!;

        controller.ReloadCurrentScene();
        host.Step();

        Assert.Equal(["Main"], OpenScenes(host));
        Assert.False(controller.IsAlive());
        Assert.False(oldMarker.IsAlive());
        Assert.Null(host.Engine.Scenes.ActiveScene.Find("ExtraMarker"));
        // The old controller went with its scene, so this lookup has to give the one created by
        // the fresh copy of "Main".
        var fresh = SceneController.Of(host.Engine);
        Assert.True(fresh.IsAlive());
        Assert.NotSame(controller, fresh);
        Assert.Equal("Main", fresh.GetCurrentScene());
    }

    [Fact]
    public void LoadSceneAsync_RoutineEndsOnceSceneIsLoaded()
    {
        using var host = new TestHost("TestContent/loading");
        var controller = LoadMain(host);

        var routine = controller.StartRoutine(controller.LoadSceneAsync("Extra", SceneLoadMode.Additive));
        Assert.True(routine.IsRunning);
        Assert.True(host.RunUntil(() => !routine.IsRunning, 120));

        Assert.Equal(["Main", "Extra"], OpenScenes(host));
        Assert.True(controller.IsAlive());
    }

    [Fact]
    public void LoadScene_SingleLoadReplacingControllersScene_EndsRoutineWithItsObjectAndCompletesLoad()
    {
        using var host = new TestHost("TestContent/loading");
        var controller = LoadMain(host);

        controller.LoadScene("Extra");
        Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveScene.Name == "Extra", 120));

        Assert.Equal(["Extra"], OpenScenes(host));
        Assert.False(controller.IsAlive());
        Assert.False(SceneController.Exists(host.Engine));
        // The routine ran on the controller, which was destroyed with "Main". Nothing is left
        // running, yet the load it had started still completed.
        Assert.Equal(0, host.Engine.Routines.RunningCount);
        Assert.NotNull(host.Engine.Scenes.ActiveScene.Find("ExtraMarker"));
    }

    [Fact]
    public void LoadSceneAsync_UnknownSceneName_RoutineEndsInsteadOfWaitingForever()
    {
        using var host = new TestHost();
        var controller = new GameObject(host.Engine, "Scenes").AddComponent<SceneController>();

        var routine = controller.StartRoutine(controller.LoadSceneAsync("NoSuchScene"));
        host.Step();
        controller.LoadScene("NoSuchScene");
        controller.LoadSceneAdditive("NoSuchScene");
        host.Step();

        Assert.False(routine.IsRunning);
        Assert.Equal(0, host.Engine.Routines.RunningCount);
        // One error from each of the three calls: LoadSceneAsync, LoadScene and LoadSceneAdditive.
        Assert.Equal(3, host.Log.Errors.Count(e => e.Contains("NoSuchScene")));
        host.ExpectError("Scene 'NoSuchScene' couldn't be loaded because it is not in the build scene list");
        // The failed loads leave the active scene as it was before them.
        Assert.Equal("Untitled", controller.GetCurrentScene());
    }
}
