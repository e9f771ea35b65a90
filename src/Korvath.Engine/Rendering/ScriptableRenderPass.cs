namespace Korvath.Engine.Rendering;

/// <summary>A pass the renderer runs at <see cref="RenderPassEvent"/> for each camera that lists its feature.</summary>
public abstract class ScriptableRenderPass
{
    public RenderPassEvent RenderPassEvent = RenderPassEvent.AfterRenderingOpaques;

    /// <summary>Before <see cref="Execute"/>, for each camera: allocate temporary images.</summary>
    public virtual void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
    }

    public abstract void Execute(ScriptableRenderContext context, RenderingData renderingData);

    /// <summary>After the camera is done.</summary>
    public virtual void FrameCleanup(CommandBuffer cmd)
    {
    }

    /// <summary>Where the pass draws; the last call stands.</summary>
    protected void ConfigureTarget(RenderTargetIdentifier target) => Target = target;

    public RenderTargetIdentifier Target { get; private set; }
}
