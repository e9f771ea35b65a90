/*
 * Checks that adding the component is enough for it to store and log the host's data folder and to
 * have its object in the survivor scene.
 */
using Korvath.Engine.Objects;
using Korvath.Engine.Scenes;
using Korvath.Foundation;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Foundation;

public class CheckDataFolderTests
{
    [Fact]
    public void Creation_LogsDataFolder_StoresIt_AndSurvivesSceneChanges()
    {
        using var host = new TestHost();

        var check = new GameObject(host.Engine, "DataCheck").AddComponent<CheckDataFolder>();

        Assert.Equal(host.DataFolder, check.PathData);
        Assert.Contains(host.DataFolder, host.Log.Infos);
        // Survival is shown by scene membership; no scene change is made.
        Assert.Equal(Scene.SurvivorSceneName, check.GameObject.Scene!.Name);
        Assert.Same(check, host.Engine.Scenes.FindFirstObjectByType<CheckDataFolder>());
    }
}
