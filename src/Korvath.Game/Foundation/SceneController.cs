using System.Collections;
using Korvath.Engine.Scenes;

namespace Korvath.Foundation;

/// <summary>
/// Scene loading for screens and buttons, over the engine's scene manager. It lives and dies with its scene: a load
/// that replaces that scene ends the routine with the object, and the engine still completes the load. Main thread only.
/// </summary>
public sealed class SceneController : SingletonComponent<SceneController>
{
    /// <summary>A routine that loads <paramref name="sceneName"/> in the background, replacing the open scenes, and ends once it is done.</summary>
    public IEnumerator LoadSceneAsync(string sceneName) => LoadSceneAsync(sceneName, SceneLoadMode.Single);

    /// <summary>
    /// A routine that loads <paramref name="sceneName"/> in the background in <paramref name="loadSceneMode"/> and ends once
    /// the load is done. A name outside the build scene list fails at once (the scene manager logs it), so it never waits for ever.
    /// </summary>
    public IEnumerator LoadSceneAsync(string sceneName, SceneLoadMode loadSceneMode)
    {
        var operation = Scenes.LoadSceneAsync(sceneName, loadSceneMode);
        while (!operation.IsDone)
        {
            yield return null;
        }
    }

    /// <summary>Runs <see cref="LoadSceneAsync(string)"/> as a routine on this component.</summary>
    public void LoadScene(string sceneName) => StartRoutine(LoadSceneAsync(sceneName));

    /// <summary>Runs <see cref="LoadSceneAsync(string, SceneLoadMode)"/> with <see cref="SceneLoadMode.Additive"/> as a routine on this component.</summary>
    public void LoadSceneAdditive(string sceneName) => StartRoutine(LoadSceneAsync(sceneName, SceneLoadMode.Additive));

    /// <summary>Loads the active scene again, at the end of this frame, replacing every open scene (additive ones too).</summary>
    public void ReloadCurrentScene() => Scenes.LoadScene(Scenes.ActiveScene.Name, SceneLoadMode.Single);

    /// <summary>The name of the active scene, which additive loads leave unchanged.</summary>
    public string GetCurrentScene() => Scenes.ActiveScene.Name;
}
