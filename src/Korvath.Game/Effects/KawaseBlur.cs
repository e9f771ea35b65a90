/*
 * Adds a blur step to the renderer. Create copies the settings into one pass object, and
 * AddRenderPasses hands that pass the camera's colour target and queues it. The pass then requests
 * two temporary images in Configure and records its blits in Execute, which draws into the
 * identifiers Configure filled in and so depends on it having run. The picture bounces between the
 * two temporaries, and the last blit goes either back to the camera target or into a global
 * texture.
 */
using Korvath.Engine.Rendering;

namespace Korvath.Effects;

/// <summary>The blur feature's settings, edited with the renderer's set-up.</summary>
[Serializable]
public sealed class KawaseBlurSettings
{
    private RenderPassEvent _renderPassEvent = RenderPassEvent.AfterRenderingTransparents;
    public RenderPassEvent RenderPassEvent => _renderPassEvent;
    private Material? _blurMaterial;
    public Material? BlurMaterial { get => _blurMaterial; set => _blurMaterial = value; }
    /// <summary>
    /// Counts the blits including the first and the last, so 4 records four. A value of 1 still
    /// records two, because those two stand outside the loop in Execute.
    /// </summary>
    private int _blurPasses = 1;
    public int BlurPasses { get => _blurPasses; set => _blurPasses = value; }
    private int _downsample = 1;
    public int Downsample { get => _downsample; set => _downsample = value; }
    private bool _copyToFramebuffer;
    public bool CopyToFramebuffer { get => _copyToFramebuffer; set => _copyToFramebuffer = value; }
    /// <summary>
    /// Matters only while CopyToFramebuffer is false: Execute then publishes the result under this
    /// name for other shaders to sample.
    /// </summary>
    private string _targetName = "_blurTexture";
    public string TargetName => _targetName;
}

/// <summary>
/// Blurs each camera's image with the Kawase method on down-scaled images it bounces between, then writes the result
/// back over the camera image or publishes it as a global texture (the result panels' frosted background).
/// </summary>
public sealed class KawaseBlur : ScriptableRendererFeature
{
    private KawaseBlurSettings _settings = new();
    public KawaseBlurSettings Settings { get => _settings; set => _settings = value; }
    private CustomRenderPass? _scriptablePass;
    public CustomRenderPass? ScriptablePass => _scriptablePass;

    public override void Create()
    {
        // The pass receives the values as they are now, so a later change to Settings reaches it
        // only when Create runs again.
        _scriptablePass = new CustomRenderPass("KawaseBlur")
        {
            BlurMaterial = _settings.BlurMaterial,
            Passes = _settings.BlurPasses,
            Downsample = _settings.Downsample,
            CopyToFramebuffer = _settings.CopyToFramebuffer,
            TargetName = _settings.TargetName,
            RenderPassEvent = _settings.RenderPassEvent,
        };
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, RenderingData renderingData)
    {
        if (_scriptablePass is null)
        {
            return;
        }

        // One pass object is reused for each call, so its source has to be set again before it is
        // queued.
        _scriptablePass.Setup(renderer.CameraColorTarget);
        renderer.EnqueuePass(_scriptablePass);
    }

    public sealed class CustomRenderPass(string profilerTag) : ScriptableRenderPass
    {
        private Material? _blurMaterial;
        public Material? BlurMaterial { get => _blurMaterial; set => _blurMaterial = value; }
        private int _passes;
        public int Passes { get => _passes; set => _passes = value; }
        private int _downsample;
        public int Downsample { get => _downsample; set => _downsample = value; }
        private bool _copyToFramebuffer;
        public bool CopyToFramebuffer { get => _copyToFramebuffer; set => _copyToFramebuffer = value; }
        private string _targetName = "_blurTexture";
        public string TargetName { get => _targetName; set => _targetName = value; }
        private readonly string _profilerTag = profilerTag;
        public string ProfilerTag => _profilerTag;
        private int _tmpId1;
        private int _tmpId2;
        /// <summary>
        /// Execute swaps this identifier with _tmpRT2 after each loop blit, so while it records,
        /// _tmpRT1 names the newest image and _tmpRT2 the one free to overwrite.
        /// </summary>
        private RenderTargetIdentifier _tmpRT1;
        private RenderTargetIdentifier _tmpRT2;
        private RenderTargetIdentifier _source;

        public void Setup(RenderTargetIdentifier source) => _source = source;

        public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
        {
            // A 1920 x 1080 camera with a down-sample of 2 gets 960 x 540 images, a quarter of the
            // pixels for each blit between them.
            var (width, height) = DownsampledSize(cameraTextureDescriptor.Width, cameraTextureDescriptor.Height, _downsample);
            _tmpId1 = Shader.PropertyToID("tmpBlurRT1");
            _tmpId2 = Shader.PropertyToID("tmpBlurRT2");
            cmd.GetTemporaryRT(_tmpId1, width, height, 0, FilterMode.Bilinear);
            cmd.GetTemporaryRT(_tmpId2, width, height, 0, FilterMode.Bilinear);
            // Assigning both identifiers afresh also undoes the swaps left by the previous
            // Execute.
            _tmpRT1 = _tmpId1;
            _tmpRT2 = _tmpId2;
            ConfigureTarget(_tmpRT1);
            ConfigureTarget(_tmpRT2);
        }

        public override void Execute(ScriptableRenderContext context, RenderingData renderingData)
        {
            var commandBuffers = renderingData.Camera.Engine.CommandBuffers;
            var cmd = commandBuffers.Get(_profilerTag);
            // The offset is set through the command buffer, not directly, so that each blit sees
            // the value recorded just before it.
            cmd.SetGlobalFloat("_offset", 1.5f);
            cmd.Blit(_source, _tmpRT1, _blurMaterial);
            // With 4 passes the loop runs for i = 1 and 2 with offsets 1.5 and 2.5, between the
            // first blit at 1.5 and the last at 3.5. With 1 or 2 passes it does not run.
            for (var i = 1; i < _passes - 1; i++)
            {
                cmd.SetGlobalFloat("_offset", 0.5f + i);
                cmd.Blit(_tmpRT1, _tmpRT2, _blurMaterial);
                (_tmpRT1, _tmpRT2) = (_tmpRT2, _tmpRT1);
            }

            cmd.SetGlobalFloat("_offset", _passes - 0.5f);
            if (_copyToFramebuffer)
            {
                cmd.Blit(_tmpRT1, _source, _blurMaterial);
            }
            else
            {
                // The source and target of a blit must differ, so the result lands in the second
                // image, and that is the one published.
                cmd.Blit(_tmpRT1, _tmpRT2, _blurMaterial);
                cmd.SetGlobalTexture(_targetName, _tmpRT2);
            }

            // The commands must be handed over before Clear drops them, and the buffer is emptied
            // before it goes back for reuse.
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
        // The outer limits keep a side from reaching zero: 3 / 4 truncates to 0 and becomes 1.
        return (Math.Max(1, width / d), Math.Max(1, height / d));
    }
}
