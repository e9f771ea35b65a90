namespace Korvath.Engine.Rendering;

/// <summary>A plug-in of the render pipeline that adds passes to each camera's frame.</summary>
public abstract class ScriptableRendererFeature
{
    /// <summary>Runs once, when the feature is added to the pipeline.</summary>
    public abstract void Create();

    public abstract void AddRenderPasses(ScriptableRenderer renderer, RenderingData renderingData);
}
