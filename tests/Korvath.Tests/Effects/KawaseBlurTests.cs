/*
 * Checks the blur by the commands it records, not by pixels. All tests but the resize one go
 * through Run, which sends a single camera image through the pipeline and hands back the command
 * list, that image and the published texture; each test then picks out the command types it needs.
 * List order carries meaning, since a copy uses the offset set last before it. The resize test
 * drives the pipeline itself because it needs one context kept over many frames.
 */
using Korvath.Effects;
using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Effects;

public sealed class KawaseBlurTests
{
    /// <summary>Runs the feature for one 1080 × 1920 camera image and returns what the pass recorded and published.</summary>
    private static (List<RenderCommand> Commands, RenderTexture CameraColor, Texture? Published) Run(int passes, int downsample, bool copyToFramebuffer)
    {
        // The host is disposed when Run returns, so the commands are copied into a list and the
        // global texture is looked up before that.
        using var host = TestHost.OverShippedContent();
        var camera = new GameObject(host.Engine, "Camera").AddComponent<Camera>();
        var feature = new KawaseBlur
        {
            Settings = new KawaseBlurSettings
            {
                BlurMaterial = new Material(host.Engine, "PostEffect/KawaseBlur"),
                BlurPasses = passes,
                Downsample = downsample,
                CopyToFramebuffer = copyToFramebuffer,
            },
        };
        var color = new RenderTexture(1080, 1920, depth: true);
        var context = new ScriptableRenderContext(host.Engine);
        host.Engine.RenderPipeline.AddFeature(feature);
        host.Engine.RenderPipeline.RunPasses(camera, color, context, new ScriptableRenderer(color));

        // Checked here so that each test going through Run also pins the pass's tag and injection
        // point.
        Assert.Equal("KawaseBlur", feature.ScriptablePass!.ProfilerTag);
        Assert.Equal(RenderPassEvent.AfterRenderingTransparents, feature.ScriptablePass.RenderPassEvent);
        return (context.Executed.ToList(), color, host.Engine.Graphics.GetGlobalTexture("_blurTexture"));
    }

    /// <summary>The "_offset" in force at each copy.</summary>
    private static List<float> OffsetsAtCopies(List<RenderCommand> commands)
    {
        var offsets = new List<float>();
        // A copy recorded before any offset is set yields NaN, which matches no expected value, so
        // a missing offset fails the test.
        var current = float.NaN;
        foreach (var c in commands)
        {
            if (c is SetGlobalFloatCommand { Name: "_offset" } f)
            {
                current = f.Value;
            }
            else if (c is BlitCommand)
            {
                offsets.Add(current);
            }
        }

        return offsets;
    }

    /// <summary>
    /// In these rows the first copy uses 1.5, the last uses passes - 0.5, and those between grow by
    /// one from 1.5. Four passes give 1.5, 1.5, 2.5, 3.5; one pass still makes two copies, 1.5 and
    /// then 0.5.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1.5f, 0.5f })]
    [InlineData(2, new[] { 1.5f, 1.5f })]
    [InlineData(4, new[] { 1.5f, 1.5f, 2.5f, 3.5f })]
    [InlineData(6, new[] { 1.5f, 1.5f, 2.5f, 3.5f, 4.5f, 5.5f })]
    public void Copies_RunAtTheGrowingOffsets(int passes, float[] expected)
    {
        var (commands, _, _) = Run(passes, 2, copyToFramebuffer: false);
        Assert.Equal(expected, OffsetsAtCopies(commands));
    }

    [Fact]
    public void AWindowResizedEveryFrame_DoesNotPileUpTemporaryImages()
    {
        using var host = TestHost.OverShippedContent();
        var camera = new GameObject(host.Engine, "Camera").AddComponent<Camera>();
        var feature = new KawaseBlur { Settings = new KawaseBlurSettings { BlurMaterial = new Material(host.Engine, "PostEffect/KawaseBlur"), BlurPasses = 2 } };
        var context = new ScriptableRenderContext(host.Engine);
        var seen = new HashSet<RenderTexture>();
        host.Engine.RenderPipeline.AddFeature(feature);
        for (var width = 300; width < 700; width++)
        {
            var color = new RenderTexture(width, 960, depth: true);
            host.Engine.RenderPipeline.RunPasses(camera, color, context, new ScriptableRenderer(color));
            // The images have to be fetched by name before ReleaseTemporaries ends their frame;
            // the set then keeps hold of them so that their disposal can be counted.
            seen.Add(context.GetTemporary(Shader.PropertyToID("tmpBlurRT1"))!);
            seen.Add(context.GetTemporary(Shader.PropertyToID("tmpBlurRT2"))!);
            context.ReleaseTemporaries();
        }

        // Widths 300 to 699 make 400 frames with two images each; an image handed out twice would
        // make the set smaller.
        Assert.Equal(800, seen.Count);
        var alive = seen.Count(t => !t.IsDisposed);
        Assert.True(alive < 30, $"{alive} images of sizes no longer drawn are still held");
    }

    [Fact]
    public void TemporaryImages_AreTheDownsampledCameraImage()
    {
        var (commands, _, _) = Run(4, 2, copyToFramebuffer: false);
        var temporaries = commands.OfType<GetTemporaryCommand>().ToList();
        Assert.Equal(2, temporaries.Count);
        // 1080 × 1920 divided by 2 is 540 × 960, with no depth bits.
        Assert.All(temporaries, t => Assert.Equal((540, 960, 0, FilterMode.Bilinear), (t.Width, t.Height, t.DepthBits, t.Filter)));
        Assert.Equal(["tmpBlurRT1", "tmpBlurRT2"], temporaries.Select(t => Shader.PropertyName(t.NameId)));
    }

    [Fact]
    public void Publishing_LeavesTheCameraImage_AndSetsTheGlobalTexture()
    {
        var (commands, color, published) = Run(4, 2, copyToFramebuffer: false);
        // Only destinations are checked, as the blur may still read the camera image.
        Assert.DoesNotContain(commands.OfType<BlitCommand>(), b => ReferenceEquals(b.Destination.Texture, color));
        // Publishing must be the very last command, after the copy whose result it exposes.
        var publish = Assert.IsType<SetGlobalTextureCommand>(commands[^1]);
        Assert.Equal("_blurTexture", publish.Name);
        var last = commands.OfType<BlitCommand>().Last();
        Assert.Equal(last.Destination, publish.Target);
        Assert.Equal((540, 960), (published!.Width, published.Height));
    }

    [Fact]
    public void CopyingToTheFramebuffer_WritesTheLastCopyOverTheCameraImage()
    {
        var (commands, color, _) = Run(3, 1, copyToFramebuffer: true);
        var blits = commands.OfType<BlitCommand>().ToList();
        Assert.Same(color, blits[0].Source.Texture);
        Assert.Same(color, blits[^1].Destination.Texture);
        // The copy onto the camera image counts as one of the three passes, not as an extra one.
        Assert.Equal(3, blits.Count);
        Assert.DoesNotContain(commands, c => c is SetGlobalTextureCommand);
    }
}
