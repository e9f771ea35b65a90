using Korvath.Engine.Rendering;

namespace Korvath.Effects;

/// <summary>The blur feature's settings, edited with the renderer's set-up.</summary>
[Serializable]
public sealed class KawaseBlurSettings
{
    public RenderPassEvent renderPassEvent = RenderPassEvent.AfterRenderingTransparents;
    public Material? blurMaterial;
    public int blurPasses = 1;
    public int downsample = 1;
    public bool copyToFramebuffer;
    public string targetName = "_blurTexture";
}

/// <summary>
/// Blurs each camera's image with the Kawase method on down-scaled images it bounces between, then writes the result
/// back over the camera image or publishes it as a global texture (the result panels' frosted background).
/// </summary>
public sealed class KawaseBlur : ScriptableRendererFeature
{
    public KawaseBlurSettings settings = new();
    public CustomRenderPass? scriptablePass;

    public override void Create()
    {
        scriptablePass = new CustomRenderPass("KawaseBlur")
        {
            blurMaterial = settings.blurMaterial,
            passes = settings.blurPasses,
            downsample = settings.downsample,
            copyToFramebuffer = settings.copyToFramebuffer,
            targetName = settings.targetName,
            RenderPassEvent = settings.renderPassEvent,
        };
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, RenderingData renderingData)
    {
        if (scriptablePass is null)
        {
            return;
        }

        scriptablePass.Setup(renderer.CameraColorTarget);
        renderer.EnqueuePass(scriptablePass);
    }

    public sealed class CustomRenderPass(string profilerTag) : ScriptableRenderPass
    {
        public Material? blurMaterial;
        public int passes;
        public int downsample;
        public bool copyToFramebuffer;
        public string targetName = "_blurTexture";
        public readonly string profilerTag = profilerTag;
        public int tmpId1;
        public int tmpId2;
        public RenderTargetIdentifier tmpRT1;
        public RenderTargetIdentifier tmpRT2;
        public RenderTargetIdentifier source;

        public void Setup(RenderTargetIdentifier source) => this.source = source;

        public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
        {
            var (width, height) = DownsampledSize(cameraTextureDescriptor.Width, cameraTextureDescriptor.Height, downsample);
            tmpId1 = Shader.PropertyToID("tmpBlurRT1");
            tmpId2 = Shader.PropertyToID("tmpBlurRT2");
            cmd.GetTemporaryRT(tmpId1, width, height, 0, FilterMode.Bilinear);
            cmd.GetTemporaryRT(tmpId2, width, height, 0, FilterMode.Bilinear);
            tmpRT1 = tmpId1;
            tmpRT2 = tmpId2;
            ConfigureTarget(tmpRT1);
            ConfigureTarget(tmpRT2);
        }

        public override void Execute(ScriptableRenderContext context, RenderingData renderingData)
        {
            var commandBuffers = renderingData.Camera.Engine.CommandBuffers;
            var cmd = commandBuffers.Get(profilerTag);
            cmd.SetGlobalFloat("_offset", 1.5f);
            cmd.Blit(source, tmpRT1, blurMaterial);
            for (var i = 1; i < passes - 1; i++)
            {
                cmd.SetGlobalFloat("_offset", 0.5f + i);
                cmd.Blit(tmpRT1, tmpRT2, blurMaterial);
                (tmpRT1, tmpRT2) = (tmpRT2, tmpRT1);
            }

            cmd.SetGlobalFloat("_offset", passes - 0.5f);
            if (copyToFramebuffer)
            {
                cmd.Blit(tmpRT1, source, blurMaterial);
            }
            else
            {
                cmd.Blit(tmpRT1, tmpRT2, blurMaterial);
                cmd.SetGlobalTexture(targetName, tmpRT2);
            }

            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            commandBuffers.Release(cmd);
        }

        public override void FrameCleanup(CommandBuffer cmd)
        {
        }
    }

    /// <summary>The temporary image size: each side divided by the down-sample, truncated (1081 / 2 gives 540).</summary>
    public static (int Width, int Height) DownsampledSize(int width, int height, int downsample)
    {
        // A divisor below 1 would divide by zero or flip the size; treat it as no down-sampling.
        var d = Math.Max(1, downsample);
        return (Math.Max(1, width / d), Math.Max(1, height / d));
    }
}
