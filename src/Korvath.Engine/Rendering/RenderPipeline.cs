using Korvath.Engine.Cameras;

namespace Korvath.Engine.Rendering;

/// <summary>The features the renderer runs for every camera, one set per engine. Main thread only.</summary>
public sealed class RenderPipeline
{
    private readonly GameEngine _engine;

    internal RenderPipeline(GameEngine engine) => _engine = engine;

    public IReadOnlyList<ScriptableRendererFeature> Features => _engine.Rendering.Features;

    public void AddFeature(ScriptableRendererFeature feature)
    {
        var features = _engine.Rendering.Features;
        feature.Create();
        features.Add(feature);
    }

    public void RemoveFeature(ScriptableRendererFeature feature) => _engine.Rendering.Features.Remove(feature);

    /// <summary>
    /// Runs the features' passes for one camera whose image is <paramref name="cameraColor"/>, all at once: each
    /// feature adds its passes, then the passes are configured and executed in the order of their injection point.
    /// </summary>
    public void RunPasses(Camera camera, RenderTexture cameraColor, ScriptableRenderContext context, ScriptableRenderer renderer)
    {
        PreparePasses(camera, cameraColor, renderer);
        RunPassesBetween(renderer, context, int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// The start of one camera's frame: each feature adds its passes for the camera whose image is
    /// <paramref name="cameraColor"/>, and they are put in the order of their injection point (passes at the same
    /// point keep their feature order). The renderer then runs them stage by stage with <see cref="RunPassesBetween"/>.
    /// </summary>
    public void PreparePasses(Camera camera, RenderTexture cameraColor, ScriptableRenderer renderer)
    {
        var features = _engine.Rendering.Features;
        renderer.ResetFor(cameraColor);
        var data = renderer.Data ??= new RenderingData(camera, cameraColor);
        data.Camera = camera;
        data.CameraColor = cameraColor;
        for (var i = 0; i < features.Count; i++)
        {
            features[i].AddRenderPasses(renderer, data);
        }

        // Stable insertion sort by injection point.
        var passes = renderer.Sorted;
        passes.Clear();
        var queue = renderer.Queue;
        for (var q = 0; q < queue.Count; q++)
        {
            var pass = queue[q];
            var j = passes.Count;
            passes.Add(pass);
            while (j > 0 && (int)passes[j - 1].RenderPassEvent > (int)pass.RenderPassEvent)
            {
                passes[j] = passes[j - 1];
                j--;
            }

            passes[j] = pass;
        }
    }

    /// <summary>Whether a prepared pass is injected at a point from <paramref name="from"/> up to, not including, <paramref name="until"/>.</summary>
    public bool HasPassesBetween(ScriptableRenderer renderer, int from, int until)
    {
        var passes = renderer.Sorted;
        for (var p = 0; p < passes.Count; p++)
        {
            var at = (int)passes[p].RenderPassEvent;
            if (at >= from && at < until)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Configures and executes, in order, the prepared passes injected at a point from <paramref name="from"/> up to,
    /// not including, <paramref name="until"/>: the renderer calls this at each stage of the camera's frame.
    /// </summary>
    public void RunPassesBetween(ScriptableRenderer renderer, ScriptableRenderContext context, int from, int until)
    {
        var passes = renderer.Sorted;
        var data = renderer.Data;
        if (data is null || !HasPassesBetween(renderer, from, until))
        {
            return;
        }

        var cmd = _engine.CommandBuffers.Get("Configure");
        for (var p = 0; p < passes.Count; p++)
        {
            var pass = passes[p];
            var at = (int)pass.RenderPassEvent;
            if (at < from || at >= until)
            {
                continue;
            }

            pass.Configure(cmd, data.Descriptor);
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            pass.Execute(context, data);
            pass.FrameCleanup(cmd);
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
        }

        _engine.CommandBuffers.Release(cmd);
    }
}
