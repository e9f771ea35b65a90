using Korvath.Engine.Content;
using Korvath.Engine.Routines;

namespace Korvath.Engine.Scenes;

/// <summary>
/// A background scene load. The file is read and checked on a worker thread; the scene is built on the main
/// thread at the end of a frame once that is done and activation is allowed. While activation is held,
/// <see cref="Progress"/> stops at 0.9. Yield it from a routine to wait until <see cref="IsDone"/>.
/// </summary>
public sealed class LoadOperation : IWaitCondition
{
    internal LoadOperation(string sceneName, int buildIndex, SceneLoadMode mode)
    {
        SceneName = sceneName;
        BuildIndex = buildIndex;
        Mode = mode;
    }

    public string SceneName { get; }

    public int BuildIndex { get; }

    public SceneLoadMode Mode { get; }

    /// <summary>0 while reading, 0.9 when read and waiting for activation, 1 when the scene is built.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>True when the load ended without a scene (unknown name, bad file). <see cref="IsDone"/> is true as well.</summary>
    public bool Failed { get; internal set; }

    /// <summary>While false, a read scene waits at progress 0.9 and is not built.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>True once <see cref="Cancel"/> was called before the scene was built.</summary>
    public bool Cancelled { get; private set; }

    /// <summary>
    /// Gives the load up: the read scene is never built and the operation ends, failed, at the end of this frame
    /// (its <see cref="Completed"/> listeners are told then). Nothing happens once the load is done. Main thread.
    /// </summary>
    public void Cancel()
    {
        if (!IsDone)
        {
            Cancelled = true;
        }
    }

    /// <summary>The scene, once built.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Raised on the main thread when the load is done (or has failed).</summary>
    public event Action<LoadOperation>? Completed;

    bool IWaitCondition.KeepWaiting => !IsDone;

    internal Task<ParsedScene>? Reading { get; set; }

    internal void Finish(Scene? scene)
    {
        Scene = scene;
        Failed = scene is null;
        Progress = scene is null ? Progress : 1f;
        IsDone = true;
        if (Completed is not { } listeners)
        {
            return;
        }

        // A listener that throws must not end the frame or silence the rest.
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action<LoadOperation>)listener)(this);
            }
            catch (Exception e)
            {
                Logging.Log.Exception(e, $"a listener of the load of scene '{SceneName}'");
            }
        }
    }
}
