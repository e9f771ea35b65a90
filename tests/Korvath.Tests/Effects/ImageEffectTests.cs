using System.Numerics;
using Korvath.Effects;
using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Effects;

/// <summary>The effects run in the headless host: their materials get the values a GPU would be sent.</summary>
public sealed class ImageEffectTests
{
    private static (TestHost Host, Camera Camera, T Effect) Start<T>() where T : CameraEffect, new()
    {
        var host = TestHost.OverShippedContent();
        EffectTextures.RegisterAll();
        var go = new GameObject("Main Camera");
        var camera = go.AddComponent<Camera>();
        var effect = go.AddComponent<T>();
        host.Step();
        return (host, camera, effect);
    }

    private static object[] Values(Material m) => m.PropertyNames.Select(n =>
        m.TryGetValue(n, out var v) ? v.Kind switch
        {
            MaterialValueKind.Float => (object)v.Float,
            MaterialValueKind.Vector => v.Vector,
            _ => (object?)v.Texture?.Name ?? "none",
        } : "unset").ToArray();

    [Fact]
    public void AtRain_SendsItsParametersInOrder_EachFrame()
    {
        var (host, _, rain) = Start<AtRain>();
        using var _h = host;
        Assert.NotNull(rain.SCShader);
        Assert.Equal("CameraEffect/AtRain", rain.SCShader!.Name);
        rain.Intensity = 0.8f;
        var source = new RenderTexture(540, 960);
        var blits = Graphics.BlitCount;
        rain.OnRenderImage(source, new RenderTexture(540, 960));

        Assert.Equal(["_TimeX", "_Value", "_Value2", "_Value3", "_Value4", "_Value5", "_Value6", "_Value7", "_ScreenResolution", "Texture2"], rain.material.PropertyNames);
        Assert.Equal([1f + 1f / 60f, 1f, 0.8f, 0.12f, 0.275f, 1.5f, 0.05f, 1f, new Vector4(540, 960, 0, 0), "AtRain"], Values(rain.material));
        Assert.Equal(blits + 1, Graphics.BlitCount);
        Assert.True(rain.material.HideAndDontSave);
    }

    [Fact]
    public void WithoutItsShader_TheImagePassesThrough_AndTheClockStands()
    {
        var (host, _, glass) = Start<BrokenGlass>();
        using var _h = host;
        glass.SCShader = null;
        var blits = Graphics.BlitCount;
        glass.OnRenderImage(new RenderTexture(8, 8), new RenderTexture(8, 8));
        Assert.Equal(1f, glass.TimeX);
        Assert.Null(glass.SCMaterial);
        Assert.Equal(blits + 1, Graphics.BlitCount);
    }

    [Fact]
    public void Disabling_DestroysTheMaterial_ButTheClockRunsOn()
    {
        var (host, _, glass) = Start<BrokenGlass>();
        using var _h = host;
        glass.OnRenderImage(new RenderTexture(8, 8), new RenderTexture(8, 8));
        var first = glass.SCMaterial!;
        glass.Enabled = false;
        Assert.True(first.IsDestroyed);
        Assert.Null(glass.SCMaterial);
        glass.Enabled = true;
        glass.OnRenderImage(new RenderTexture(8, 8), new RenderTexture(8, 8));
        Assert.NotSame(first, glass.SCMaterial);
        Assert.Equal(1f + 2f / 60f, glass.TimeX, 5);
        Assert.Equal(["_TimeX", "_Value", "_Value2", "_Value3", "_Value4", "_Value5", "_MainTex2"], glass.material.PropertyNames);
    }

    [Fact]
    public void FXRain_AdvancesItsDropsPerFrame_AndAsksForDepth()
    {
        var (host, camera, rain) = Start<FXRain>();
        using var _h = host;
        rain.random = new Random(5);
        rain.Coord = [new Vector4(0.1f, 0.2f, 254f, 0f), new Vector4(0.5f, 0.5f, 64f, -1f), new Vector4(0.5f, 0.5f, 128f, 2f), new Vector4(0.7f, 0.3f, 0f, 1f)];
        rain.OnRenderImage(new RenderTexture(540, 960), new RenderTexture(540, 960));

        Assert.True(camera.depthTextureMode);
        Assert.Equal(["_TimeX", "_Value", "_Speed", "_ScreenResolution", "Coord1", "Coord2", "Coord3", "Coord4", "Texture2", "Texture3"], rain.material.PropertyNames);
        var restarted = rain.material.GetVector("Coord1");
        Assert.Equal(0f, restarted.Z);
        Assert.Equal(0f, rain.Coord[0].Z);
        Assert.Equal(new Vector4(-5f, 0.5f, MathF.Truncate(new DropCurve().Evaluate(64.5f)), -1f), rain.material.GetVector("Coord2"));
        Assert.Equal(128.5f, rain.Coord[2].Z);
        Assert.Equal("FXRain02", rain.material.GetTexture("Texture2")?.Name);
        Assert.Equal("FXRain01", rain.material.GetTexture("Texture3")?.Name);
    }

    [Fact]
    public void Myst_SendsFarCamera2ForAFarClipOf500_AndAnimatesItsNear()
    {
        var (host, camera, myst) = Start<Myst>();
        using var _h = host;
        camera.farClipPlane = 500f;
        myst.AutoAnimatedNear = true;
        var source = new RenderTexture(540, 960);
        var destination = new RenderTexture(540, 960);
        var frames = 0;
        var jumped = false;
        while (!jumped && frames < 200)
        {
            host.Step();
            myst.OnRenderImage(source, destination);
            frames++;
            jumped = myst.material.GetFloat("_Near") < 0;
        }

        Assert.InRange(frames, 60, 62);
        Assert.Equal(-1f, myst.material.GetFloat("_Near"));
        Assert.Equal(2f, myst.material.GetFloat("_FarCamera"));
        Assert.Equal(1.2f * 28f, myst.material.GetFloat("_DistortionLevel"), 4);
        Assert.Equal(1.4f * 16f, myst.material.GetFloat("_DistortionSize"), 4);
        Assert.Equal(0.08f * 64f, myst.material.GetFloat("_LightIntensity"), 4);
        Assert.True(camera.depthTextureMode);
    }

    [Fact]
    public void Snow_SendsNoValue3_AndSpeedTimesSix()
    {
        var (host, camera, snow) = Start<Snow>();
        using var _h = host;
        snow._Visualize = true;
        snow.OnRenderImage(new RenderTexture(540, 960), new RenderTexture(540, 960));
        Assert.Equal(["_TimeX", "_Value", "_Value2", "_Value4", "_Value5", "_Visualize", "_FixDistance", "Drop_Near", "Drop_Far", "Drop_With_Obj", "_ScreenResolution", "Texture2"], snow.material.PropertyNames);
        Assert.Equal(0.275f * 6f, snow.material.GetFloat("_Value4"), 5);
        Assert.Equal(1f, snow.material.GetFloat("_Visualize"));
        Assert.True(camera.depthTextureMode);
    }
}
