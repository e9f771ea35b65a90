using System.Text.RegularExpressions;
using Korvath.Engine.Rendering;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Effects;

/// <summary>The depth effects read depth only as distances, through the one shared depth file.</summary>
public sealed class DepthShaderTests
{
    [Theory]
    [InlineData("CameraEffect/Myst")]
    [InlineData("CameraEffect/Snow")]
    [InlineData("CameraEffect/FXRain")]
    public void ADepthEffect_TurnsDepthIntoDistance_OnlyThroughTheSharedFile(string name)
    {
        using var host = TestHost.OverShippedContent();
        var source = Shader.Find(host.Engine, name)!.FragmentSource;
        Assert.DoesNotContain("#include", source);
        Assert.Single(Regex.Matches(source, @"float LinearEyeDepth\(float d\)"));
        Assert.Single(Regex.Matches(source, @"uniform\s+sampler2D\s+_CameraDepthTexture;"));
        Assert.Single(Regex.Matches(source, @"uniform\s+float\s+_Orthographic;"));
        // Every read of the depth image goes straight into one of the shared conversions, never used raw.
        var reads = Regex.Matches(source, @"(\w+)\(texture\(_CameraDepthTexture");
        Assert.NotEmpty(reads);
        Assert.All(reads, r => Assert.Contains(r.Groups[1].Value, new[] { "LinearEyeDepth", "Linear01Depth" }));
        Assert.Equal(reads.Count, Regex.Count(source, @"texture\(_CameraDepthTexture"));
    }
}
