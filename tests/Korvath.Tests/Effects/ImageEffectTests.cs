/*
 * Calls OnRenderImage on the camera effects by hand and reads back what each one put into its
 * material. Start builds a camera with one effect and steps the host once so that the effect's
 * start-up has run; the test then sets fields, renders and compares. The parameter tests go
 * through AssertParameters, which checks names, order and values. The remaining tests cover absent
 * textures, an unsupported device, a lost shader, disabling, and state that moves on with each
 * render.
 */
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
    /// <summary>
    /// Textures are registered before the effect is added, because its start-up looks them up. The
    /// camera goes on the same object first. The host is returned undisposed and belongs to the
    /// caller, hence the using in each test.
    /// </summary>
    private static (TestHost Host, Camera Camera, T Effect) Start<T>() where T : CameraEffect, new()
    {
        var host = TestHost.OverShippedContent();
        EffectTextures.RegisterAll(host.Engine);
        var go = new GameObject(host.Engine, "Main Camera");
        var camera = go.AddComponent<Camera>();
        var effect = go.AddComponent<T>();
        host.Step();
        return (host, camera, effect);
    }

    /// <summary>
    /// Flattens each property to a plain object that can be compared with a table: a float, a
    /// vector, or the texture's name. A texture property holding null gives "none", while a name
    /// with no value gives "unset".
    /// </summary>
    private static object[] Values(Material m) => m.PropertyNames.Select(n =>
        m.TryGetValue(n, out var v) ? v.Kind switch
        {
            MaterialValueKind.Float => (object)v.Float,
            MaterialValueKind.Vector => v.Vector,
            _ => (object?)v.Texture?.Name ?? "none",
        } : "unset").ToArray();

    /// <summary>
    /// The material's parameters, in order, against the expected table of name and value. Every field of the effect is
    /// given a value of its own, so that a parameter fed from the wrong field cannot match.
    /// </summary>
    private static void AssertParameters(Material m, params (string Name, object Value)[] expected)
    {
        // Comparing the names first also fixes the count, so the loop below cannot run past the
        // end of the actual values.
        Assert.Equal(expected.Select(e => e.Name), m.PropertyNames);
        var actual = Values(m);
        for (var i = 0; i < expected.Length; i++)
        {
            var (name, value) = expected[i];
            switch (value)
            {
                // Floats may differ by less than 0.0001, and a value of another kind fails the
                // pattern. Vectors and texture names go to the default case and must be exactly
                // equal.
                case float f:
                    Assert.True(actual[i] is float a && MathF.Abs(a - f) < 1e-4f, $"{name}: expected {f}, was {actual[i]}");
                    break;
                default:
                    Assert.True(Equals(value, actual[i]), $"{name}: expected {value}, was {actual[i]}");
                    break;
            }
        }
    }

    /// <summary>
    /// Width and height of the 540 by 960 render textures; a test that compares with this has to
    /// render at that size.
    /// </summary>
    private static readonly Vector4 Resolution = new(540, 960, 0, 0);

    [Fact]
    public void AtRain_SendsEachFieldUnderItsOwnName_InOrder()
    {
        var (host, _, rain) = Start<AtRain>();
        using var _h = host;
        Assert.Equal("CameraEffect/AtRain", rain.SCShader!.Name);
        (rain.Fade, rain.Intensity, rain.DirectionX, rain.Size, rain.Speed, rain.Distortion, rain.StormFlashOnOff) = (0.11f, 0.23f, 0.37f, 0.41f, 0.53f, 0.67f, 0.79f);
        // Taken after start-up, so that the difference below counts only this one render.
        var blits = host.Engine.Graphics.BlitCount;
        rain.OnRenderImage(new RenderTexture(540, 960), new RenderTexture(540, 960));

        // The clock starts at 1 and gains one frame of 1/60 s per render. Parameter numbers do not
        // follow the order of the fields above: Speed (0.53) is _Value4 and Size (0.41) is
        // _Value5.
        AssertParameters(rain.Material, ("_TimeX", 1f + 1f / 60f), ("_Value", 0.11f), ("_Value2", 0.23f), ("_Value3", 0.37f), ("_Value4", 0.53f),
            ("_Value5", 0.41f), ("_Value6", 0.67f), ("_Value7", 0.79f), ("_ScreenResolution", Resolution), ("Texture2", "AtRain"));
        Assert.Equal(blits + 1, host.Engine.Graphics.BlitCount);
        Assert.True(rain.Material.HideAndDontSave);
    }

    [Fact]
    public void BrokenGlass_SendsEachFieldUnderItsOwnName_InOrder()
    {
        var (host, camera, glass) = Start<BrokenGlass>();
        using var _h = host;
        (glass.LightReflect, glass.BrokenSmall, glass.BrokenMedium, glass.BrokenHigh, glass.BrokenBig) = (0.003f, 0.2f, 0.4f, 0.6f, 0.8f);
        glass.OnRenderImage(new RenderTexture(540, 960), new RenderTexture(540, 960));

        AssertParameters(glass.Material, ("_TimeX", 1f + 1f / 60f), ("_Value", 0.003f), ("_Value2", 0.2f), ("_Value3", 0.4f), ("_Value4", 0.6f),
            ("_Value5", 0.8f), ("_MainTex2", "BrokenGlass"));
        // This effect leaves the camera's depth texture off, unlike FXRain, Myst and Snow.
        Assert.False(camera.DepthTextureMode);
    }

    [Fact]
    public void FXRain_SendsEachFieldUnderItsOwnName_InOrder()
    {
        var (host, camera, rain) = Start<FXRain>();
        using var _h = host;
        (rain.Fade, rain.Speed) = (0.3f, 1.7f);
        // Z is each drop's progress. All four are low enough to advance without starting over, and
        // no W is negative, so X and Y are sent unchanged.
        rain.Coord = [new Vector4(0.1f, 0.2f, 10f, 0f), new Vector4(0.3f, 0.4f, 64f, 1f), new Vector4(0.5f, 0.6f, 128f, 2f), new Vector4(0.7f, 0.8f, 200f, 1f)];
        rain.OnRenderImage(new RenderTexture(540, 960), new RenderTexture(540, 960));

        var curve = new DropCurve();
        // Progress grows by 0.5 before it is sent, so 10 becomes 10.5. The shader gets the curve's
        // value at that point with its fraction cut off, not the progress itself.
        Vector4 Drop(float x, float y, float z, float w) => new(x, y, MathF.Truncate(curve.Evaluate(z)), w);
        // The texture numbers are crossed: Texture2 holds FXRain02 and Texture3 holds FXRain01.
        AssertParameters(rain.Material, ("_TimeX", 1f + 1f / 60f), ("_Value", 0.3f), ("_Speed", 1.7f), ("_ScreenResolution", Resolution),
            ("Coord1", Drop(0.1f, 0.2f, 10.5f, 0f)), ("Coord2", Drop(0.3f, 0.4f, 64.5f, 1f)), ("Coord3", Drop(0.5f, 0.6f, 128.5f, 2f)),
            ("Coord4", Drop(0.7f, 0.8f, 200.5f, 1f)), ("Texture2", "FXRain02"), ("Texture3", "FXRain01"));
        Assert.True(camera.DepthTextureMode);
    }

    /// <summary>
    /// The switch reaches the shader as a float, 1 for true and 0 for false.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void Myst_SendsEachFieldUnderItsOwnName_InOrder(bool visualize, float visualizeValue)
    {
        var (host, camera, myst) = Start<Myst>();
        using var _h = host;
        // _FarCamera falls as the far plane grows: 1000 / 250 = 4 here, and 2 for the plane of 500
        // used further down.
        camera.FarClipPlane = 250f;
        (myst.Visualize, myst.FixDistance, myst.Distance, myst.Size) = (visualize, 2.5f, 0.31f, 0.17f);
        (myst.DistortionLevel, myst.DistortionSize, myst.LightIntensity) = (1.3f, 1.7f, 0.09f);
        myst.OnRenderImage(new RenderTexture(540, 960), new RenderTexture(540, 960));

        // Distance is sent as _Near and Size as _Far. Three fields are scaled on the way: 1.3 × 28
        // = 36.4, 1.7 × 16 = 27.2 and 0.09 × 64 = 5.76.
        AssertParameters(myst.Material, ("_TimeX", 1f + 1f / 60f), ("_Near", 0.31f), ("_Far", 0.17f), ("_Visualize", visualizeValue), ("_FixDistance", 2.5f),
            ("_DistortionLevel", 1.3f * 28f), ("_DistortionSize", 1.7f * 16f), ("_LightIntensity", 0.09f * 64f), ("_MainTex2", "Myst"),
            ("_FarCamera", 4f), ("_ScreenResolution", Resolution));
        Assert.True(camera.DepthTextureMode);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void Snow_SendsEachFieldUnderItsOwnName_InOrder_AndNoValue3(bool visualize, float visualizeValue)
    {
        var (host, camera, snow) = Start<Snow>();
        using var _h = host;
        (snow.Visualize, snow.FixDistance, snow.SnowNear, snow.SnowFar) = (visualize, 3.5f, 0.12f, 0.61f);
        (snow.Fade, snow.Intensity, snow.Size, snow.Speed, snow.SnowWithoutObject) = (0.7f, 0.9f, 1.3f, 0.2f, 0.4f);
        snow.OnRenderImage(new RenderTexture(540, 960), new RenderTexture(540, 960));

        // Speed is sent six times larger, 0.2 × 6 = 1.2. The numbering skips from _Value2 to
        // _Value4, and since the names are compared as a whole list, an added _Value3 would fail
        // here.
        AssertParameters(snow.Material, ("_TimeX", 1f + 1f / 60f), ("_Value", 0.7f), ("_Value2", 0.9f), ("_Value4", 0.2f * 6f), ("_Value5", 1.3f),
            ("_Visualize", visualizeValue), ("_FixDistance", 3.5f), ("Drop_Near", 0.12f), ("Drop_Far", 0.61f), ("Drop_With_Obj", 0.4f),
            ("_ScreenResolution", Resolution), ("Texture2", "Snow"));
        Assert.True(camera.DepthTextureMode);
    }

    [Fact]
    public void AMissingTextureResource_IsSentAsNoTexture_AndTheEffectStillRuns()
    {
        // No overlay textures registered: every resource lookup misses.
        using var host = TestHost.OverShippedContent();
        var go = new GameObject(host.Engine, "Main Camera");
        go.AddComponent<Camera>();
        var rain = go.AddComponent<FXRain>();
        host.Step();
        Assert.Null(rain.Texture2);
        Assert.Null(rain.Texture3);
        var blits = host.Engine.Graphics.BlitCount;
        // One blit is still expected: a null texture must not stop the render.
        rain.OnRenderImage(new RenderTexture(8, 8), new RenderTexture(8, 8));
        Assert.Equal(blits + 1, host.Engine.Graphics.BlitCount);
        // Texture2 and Texture3 are the last two properties. They are still set, with null, so the
        // parameter list keeps its shape.
        Assert.Equal(["none", "none"], Values(rain.Material)[^2..]);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void OnADeviceWithoutImageEffects_EveryEffectDisablesItselfAtStart()
    {
        using var host = TestHost.OverShippedContent();
        // Has to be set before the step, because the effects check for support during their
        // start-up.
        host.Renderer.SupportsImageEffects = false;
        EffectTextures.RegisterAll(host.Engine);
        var go = new GameObject(host.Engine, "Main Camera");
        go.AddComponent<Camera>();
        CameraEffect[] effects = [go.AddComponent<AtRain>(), go.AddComponent<BrokenGlass>(), go.AddComponent<FXRain>(), go.AddComponent<Myst>(), go.AddComponent<Snow>()];
        host.Step();
        Assert.All(effects, e => Assert.False(e.Enabled, $"{e.GetType().Name} stayed enabled"));
        // Its start-up still ran: the shader and textures were found before it turned itself off.
        Assert.All(effects, e => Assert.NotNull(e.SCShader));
        // No material exists, as nothing was rendered before the effects turned themselves off.
        Assert.All(effects, e => Assert.Null(e.SCMaterial));
    }

    [Fact]
    public void WithoutItsShader_TheImagePassesThrough_AndTheClockStands()
    {
        var (host, _, glass) = Start<BrokenGlass>();
        using var _h = host;
        // Cleared after start-up, which had already found the shader.
        glass.SCShader = null;
        var blits = host.Engine.Graphics.BlitCount;
        glass.OnRenderImage(new RenderTexture(8, 8), new RenderTexture(8, 8));
        // Still the starting value: the clock advances only when the effect is really applied. The
        // single blit counted below is the plain copy of the image.
        Assert.Equal(1f, glass.TimeX);
        Assert.Null(glass.SCMaterial);
        Assert.Equal(blits + 1, host.Engine.Graphics.BlitCount);
    }

    [Fact]
    public void Disabling_DestroysTheMaterial_ButTheClockRunsOn()
    {
        var (host, _, glass) = Start<BrokenGlass>();
        using var _h = host;
        glass.OnRenderImage(new RenderTexture(8, 8), new RenderTexture(8, 8));
        // Held on to because disabling clears the effect's own reference, and the old object is
        // needed to see that it was destroyed.
        var first = glass.SCMaterial!;
        glass.Enabled = false;
        Assert.True(first.IsDestroyed);
        Assert.Null(glass.SCMaterial);
        glass.Enabled = true;
        // The material is made again on demand by the next render.
        glass.OnRenderImage(new RenderTexture(8, 8), new RenderTexture(8, 8));
        Assert.NotSame(first, glass.SCMaterial);
        // Two renders give 1 + 2/60, about 1.0333. The clock belongs to the effect and not to the
        // material, so it survives the change.
        Assert.Equal(1f + 2f / 60f, glass.TimeX, 5);
        // The new material starts empty, so one render has to fill in the complete set again.
        Assert.Equal(["_TimeX", "_Value", "_Value2", "_Value3", "_Value4", "_Value5", "_MainTex2"], glass.Material.PropertyNames);
    }

    [Fact]
    public void FXRain_AdvancesItsDropsPerFrame_AndAsksForDepth()
    {
        var (host, camera, rain) = Start<FXRain>();
        using var _h = host;
        // A fixed seed makes the restarted drop repeatable from run to run.
        rain.Random = new Random(5);
        // One case per drop: the first is near its end and starts over, the second has a negative
        // W, the third simply advances, and the fourth begins at zero.
        rain.Coord = [new Vector4(0.1f, 0.2f, 254f, 0f), new Vector4(0.5f, 0.5f, 64f, -1f), new Vector4(0.5f, 0.5f, 128f, 2f), new Vector4(0.7f, 0.3f, 0f, 1f)];
        rain.OnRenderImage(new RenderTexture(540, 960), new RenderTexture(540, 960));

        Assert.True(camera.DepthTextureMode);
        Assert.Equal(["_TimeX", "_Value", "_Speed", "_ScreenResolution", "Coord1", "Coord2", "Coord3", "Coord4", "Texture2", "Texture3"], rain.Material.PropertyNames);
        var restarted = rain.Material.GetVector("Coord1");
        // 254 + 0.5 passes the end, so progress returns to 0 both in the field and in what is
        // sent. The new X and Y are left unchecked because they may be drawn at random.
        Assert.Equal(0f, restarted.Z);
        Assert.Equal(0f, rain.Coord[0].Z);
        // A negative W sends X as -5 in place of 0.5, while Y and the progress are handled as
        // usual.
        Assert.Equal(new Vector4(-5f, 0.5f, MathF.Truncate(new DropCurve().Evaluate(64.5f)), -1f), rain.Material.GetVector("Coord2"));
        Assert.Equal(128.5f, rain.Coord[2].Z);
        Assert.Equal("FXRain02", rain.Material.GetTexture("Texture2")?.Name);
        Assert.Equal("FXRain01", rain.Material.GetTexture("Texture3")?.Name);
    }

    [Fact]
    public void Myst_SendsFarCamera2ForAFarClipOf500_AndAnimatesItsNear()
    {
        var (host, camera, myst) = Start<Myst>();
        using var _h = host;
        camera.FarClipPlane = 500f;
        myst.AutoAnimatedNear = true;
        var source = new RenderTexture(540, 960);
        var destination = new RenderTexture(540, 960);
        var frames = 0;
        var jumped = false;
        // The cap of 200 makes a value that never jumps fail the range check below instead of
        // looping for ever.
        while (!jumped && frames < 200)
        {
            host.Step();
            myst.OnRenderImage(source, destination);
            frames++;
            jumped = myst.Material.GetFloat("_Near") < 0;
        }

        // The near value runs for about one second, 60 frames, before it jumps to -1. The range
        // leaves room for rounding in the summed frame times.
        Assert.InRange(frames, 60, 62);
        Assert.Equal(-1f, myst.Material.GetFloat("_Near"));
        Assert.Equal(2f, myst.Material.GetFloat("_FarCamera"));
        // The test sets none of these three fields, so this pins their defaults of 1.2, 1.4 and
        // 0.08 together with the scale factors.
        Assert.Equal(1.2f * 28f, myst.Material.GetFloat("_DistortionLevel"), 4);
        Assert.Equal(1.4f * 16f, myst.Material.GetFloat("_DistortionSize"), 4);
        Assert.Equal(0.08f * 64f, myst.Material.GetFloat("_LightIntensity"), 4);
        Assert.True(camera.DepthTextureMode);
    }
}
