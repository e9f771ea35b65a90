using System.Numerics;
using Korvath.Engine;
using Korvath.Engine.Cameras;
using Korvath.Engine.Hosting.Window;
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;
using Korvath.Tests.Support;
using Raylib_cs;
using Xunit;
using EngineColor = Korvath.Engine.Shared.Color;
using Material = Korvath.Engine.Rendering.Material;
using Texture2D = Korvath.Engine.Rendering.Texture2D;

namespace Korvath.Tests.Window;

/// <summary>
/// What the effects and render passes really get in the window, in this process: the depth the effects sample,
/// read back through a probe shader that writes the distance it finds as a colour, and passes drawn at their
/// injection point in the camera's frame.
/// </summary>
[Collection(Support.ProcessWide.Window)]
public sealed class DepthAndPassWindowTests : IDisposable
{
    private const float Far = 100f;

    // The probe reads depth through the same shared file the depth effects use, and writes the distance over the
    // far plane into red, on the part of the screen from _From to _Until across; elsewhere it passes the image on.
    private const string ProbeShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float _From;
        uniform float _Until;
        out vec4 finalColor;

        #include "Common/Depth.glsl"

        void main()
        {
            vec2 uv = fragTexCoord;
            if (uv.x < _From || uv.x >= _Until) { finalColor = texture(texture0, uv); return; }
            finalColor = vec4(SceneDistance(uv) / 100.0, 0.0, 0.0, 1.0);
        }
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("korvath-depth-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>An image effect that copies through the probe for one vertical band of the screen.</summary>
    private sealed class DepthProbe : Component, IImageEffect
    {
        public float From;
        public float Until;
        private Material? _material;

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            _material ??= new Material(Engine, "Test/DepthProbe");
            _material.SetFloat("_From", From);
            _material.SetFloat("_Until", Until);
            Engine.Graphics.Blit(source, destination, _material);
        }
    }

    /// <summary>Fills the camera image with a flat colour wherever it is injected, and notes the cameras it ran for.</summary>
    private sealed class FillFeature(RenderPassEvent at, Texture2D fill, string onlyFor) : ScriptableRendererFeature
    {
        public readonly List<string> Ran = [];
        private readonly Texture2D _fill = fill;
        private readonly string _onlyFor = onlyFor;
        private FillPass? _pass;

        public override void Create() => _pass = new FillPass(this) { RenderPassEvent = at };

        public override void AddRenderPasses(ScriptableRenderer renderer, RenderingData renderingData) => renderer.EnqueuePass(_pass!);

        private sealed class FillPass(FillFeature feature) : ScriptableRenderPass
        {
            public override void Execute(ScriptableRenderContext context, RenderingData renderingData)
            {
                feature.Ran.Add(renderingData.Camera.GameObject.Name);
                if (renderingData.Camera.GameObject.Name == feature._onlyFor)
                {
                    renderingData.Camera.Engine.Graphics.Blit(feature._fill, renderingData.CameraColor);
                }
            }
        }
    }

    /// <summary>A flat box whose face towards the camera lies <paramref name="distance"/> in front of it, centred on a screen fraction.</summary>
    private static void Panel(float distance, float sx, float sy, Camera camera, EngineColor color)
    {
        var halfHeight = camera.Orthographic ? camera.OrthographicSize : distance * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        var halfWidth = halfHeight * 540f / 960f;
        var go = new GameObject(camera.Engine, $"Panel {distance}");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().Color = color;
        go.Transform.Position = new Vector3(sx * halfWidth, sy * halfHeight, distance + 0.1f);
        go.Transform.LocalScale = new Vector3(halfWidth * 0.5f, halfHeight * 0.5f, 0.2f);
    }

    private static Camera MakeCamera(GameEngine engine, string name, bool orthographic)
    {
        var go = new GameObject(engine, name);
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 5f;
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = Far;
        camera.BackgroundColor = new EngineColor(0.1f, 0.2f, 0.6f);
        return camera;
    }

    private string ContentWithProbe()
    {
        var content = Path.Combine(_folder, "content");
        var shipped = Path.Combine(AppContext.BaseDirectory, TestHost.ShippedContent);
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        Directory.CreateDirectory(Path.Combine(content, "shaders", "Test"));
        File.WriteAllText(Path.Combine(content, "shaders", "Test", "DepthProbe.fs"), ProbeShader);
        return content;
    }

    private Image Run(Action<GameEngine> build, string shot)
    {
        var code = WindowHost.Run(new WindowHostOptions
        {
            ContentRoot = ContentWithProbe(),
            DataFolder = Path.Combine(_folder, "data"),
            ComponentAssemblies = [GameAssembly.Components],
            ScreenshotPath = shot,
            Frames = 3,
            Start = build,
        });
        Assert.Equal(0, code);
        return Raylib.LoadImage(shot);
    }

    /// <summary>The pixel at a screen fraction (x right, y up, each −1 to 1) of a 540 × 960 image.</summary>
    private static Color At(Image image, float sx, float sy) =>
        Raylib.GetImageColor(image, (int)((sx + 1f) * 0.5f * image.Width), (int)((1f - sy) * 0.5f * image.Height));

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryEffect_SamplesTheScenesDistances_OnBothKindsOfCamera(bool orthographic)
    {
        // Left half through the first effect (whose source is the camera image itself), right half through the second.
        (float Distance, float X, float Y)[] panels = [(10f, -0.5f, 0.5f), (40f, -0.5f, -0.5f), (25f, 0.5f, 0.5f), (70f, 0.5f, -0.5f)];
        var image = Run(engine =>
        {
            var camera = MakeCamera(engine, "Camera", orthographic);
            foreach (var (d, x, y) in panels)
            {
                Panel(d, x, y, camera, EngineColor.White);
            }

            var first = camera.GameObject.AddComponent<DepthProbe>();
            (first.From, first.Until) = (0f, 0.5f);
            var second = camera.GameObject.AddComponent<DepthProbe>();
            (second.From, second.Until) = (0.5f, 1f);
        }, Path.Combine(_folder, "probe.png"));
        try
        {
            foreach (var (d, x, y) in panels)
            {
                var c = At(image, x, y);
                Assert.True(Math.Abs(c.R / 255f * Far - d) < 1f, $"a panel {d} units away reads as {c.R / 255f * Far:0.0} ({(orthographic ? "orthographic" : "perspective")}, {(x < 0 ? "first" : "second")} effect)");
            }

            // Nothing drawn between the rows: the far plane.
            Assert.Equal(255, At(image, -0.5f, 0f).R);
            Assert.Equal(255, At(image, 0.5f, 0f).R);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowTheory]
    [InlineData(RenderPassEvent.BeforeRenderingOpaques, true)]
    [InlineData(RenderPassEvent.AfterRenderingOpaques, false)]
    [InlineData(RenderPassEvent.AfterRenderingTransparents, false)]
    public void APass_RunsAtItsInjectionPoint_ForEveryCameraListingIt(RenderPassEvent at, bool boxDrawnOverIt)
    {
        FillFeature? feature = null;
        var image = Run(engine =>
        {
            var camera = MakeCamera(engine, "Main", orthographic: true);
            Panel(20f, 0f, 0f, camera, new EngineColor(0.1f, 0.9f, 0.1f));
            // An overlay camera drawing nothing of its own: it lists the feature as every camera does.
            var overlay = MakeCamera(engine, "Overlay", orthographic: true);
            overlay.ClearFlags = CameraClearFlags.DepthOnly;
            overlay.Depth = 1;
            overlay.CullingMask = Korvath.Engine.Shared.LayerSet.None;
            var magenta = new Texture2D("Magenta", 1, 1);
            magenta.SetPixel(0, 0, new EngineColor(1f, 0f, 1f));
            magenta.Apply();
            feature = new FillFeature(at, magenta, "Main");
            engine.RenderPipeline.AddFeature(feature);
        }, Path.Combine(_folder, "pass.png"));
        try
        {
            var background = At(image, 0.8f, 0.8f);
            Assert.True(background is { R: > 240, G: < 15, B: > 240 }, $"the pass should have filled the image, the background is {background}");
            var box = At(image, 0f, 0f);
            if (boxDrawnOverIt)
            {
                Assert.True(box.G > box.R + 80 && box.G > box.B + 80, $"a pass before opaque objects must be drawn over by them: the box is {box}");
            }
            else
            {
                Assert.True(box is { R: > 240, G: < 15, B: > 240 }, $"a pass after opaque objects paints over them: the box is {box}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        Assert.Contains("Main", feature!.Ran);
        Assert.Contains("Overlay", feature.Ran);
    }
}
