namespace Korvath.Engine.Rendering;

/// <summary>The camera's renderer as a feature sees it: its colour image and the queue of passes.</summary>
public sealed class ScriptableRenderer
{
    private readonly List<ScriptableRenderPass> _queue = [];

    public ScriptableRenderer(RenderTexture cameraColor) => CameraColorTarget = cameraColor;

    /// <summary>Reused each frame so that running the passes allocates nothing.</summary>
    internal RenderingData? Data { get; set; }

    internal List<ScriptableRenderPass> Sorted { get; } = [];

    public RenderTargetIdentifier CameraColorTarget { get; internal set; }

    public IReadOnlyList<ScriptableRenderPass> Queue => _queue;

    public void EnqueuePass(ScriptableRenderPass pass) => _queue.Add(pass);

    internal void ResetFor(RenderTexture cameraColor)
    {
        CameraColorTarget = cameraColor;
        _queue.Clear();
    }
}
