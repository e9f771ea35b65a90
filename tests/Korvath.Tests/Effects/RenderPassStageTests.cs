/*
 * Checks that passes queued once per camera are run in slices by injection point. The features log
 * nothing themselves: they queue passes, and each pass writes a line when it executes. The test
 * prepares the passes once, runs four adjoining ranges against the same renderer, and compares the
 * lines gathered in each range.
 */
using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Effects;

/// <summary>The pipeline hands the renderer each camera's passes stage by stage, by injection point.</summary>
public sealed class RenderPassStageTests
{
    private sealed class NotingFeature(List<string> log, params RenderPassEvent[] points) : ScriptableRendererFeature
    {
        private readonly List<ScriptableRenderPass> _passes = [];

        public override void Create()
        {
            // The passes are made here and only queued in AddRenderPasses, so a second Create
            // would show up as doubled log lines.
            foreach (var p in points)
            {
                _passes.Add(new NotingPass(log) { RenderPassEvent = p });
            }
        }

        public override void AddRenderPasses(ScriptableRenderer renderer, RenderingData renderingData)
        {
            // Queued in the order given, unsorted, so any ordering in the log comes from the
            // pipeline.
            foreach (var p in _passes)
            {
                renderer.EnqueuePass(p);
            }
        }
    }

    private sealed class NotingPass(List<string> log) : ScriptableRenderPass
    {
        public override void Execute(ScriptableRenderContext context, RenderingData renderingData) => log.Add($"{RenderPassEvent} for {renderingData.Camera.GameObject.Name}");
    }

    [Fact]
    public void EachStage_RunsOnlyThePassesInjectedInIt_InOrder_AndEachOnce()
    {
        using var host = TestHost.OverShippedContent();
        var camera = new GameObject(host.Engine, "Main").AddComponent<Camera>();
        var log = new List<string>();
        // The points are out of order within and across the two features, so registration order
        // cannot produce the expected result.
        host.Engine.RenderPipeline.AddFeature(new NotingFeature(log, RenderPassEvent.AfterRendering, RenderPassEvent.BeforeRenderingOpaques, RenderPassEvent.AfterRenderingTransparents));
        host.Engine.RenderPipeline.AddFeature(new NotingFeature(log, RenderPassEvent.AfterRenderingOpaques, RenderPassEvent.AfterRenderingPostProcessing, RenderPassEvent.BeforeRenderingPostProcessing));
        var color = new RenderTexture(64, 64, depth: true);
        var renderer = new ScriptableRenderer(color);
        var context = new ScriptableRenderContext(host.Engine);
        host.Engine.RenderPipeline.PreparePasses(camera, color, renderer);

        // The stages of a camera's frame, as the window draws it.
        (int From, int Until)[] stages = [(int.MinValue, 300), (300, 500), (500, 600), (600, int.MaxValue)];
        var seen = new List<List<string>>();
        foreach (var (from, until) in stages)
        {
            host.Engine.RenderPipeline.RunPassesBetween(renderer, context, from, until);
            // The log is copied before it is cleared; a pass run again in a later stage would then
            // appear in that stage's list.
            seen.Add([.. log]);
            log.Clear();
        }

        Assert.Equal(["BeforeRenderingOpaques for Main"], seen[0]);
        Assert.Equal(["AfterRenderingOpaques for Main"], seen[1]);
        Assert.Equal(["AfterRenderingTransparents for Main", "BeforeRenderingPostProcessing for Main"], seen[2]);
        // AfterRendering was registered first, by the other feature, yet must run last.
        Assert.Equal(["AfterRenderingPostProcessing for Main", "AfterRendering for Main"], seen[3]);
        // With its start moved from 300 to 301 the second stage must report no pass, as its one
        // pass sits on the bound itself.
        Assert.False(host.Engine.RenderPipeline.HasPassesBetween(renderer, 301, 500));
    }
}
