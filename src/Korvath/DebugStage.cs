using System.Numerics;
using Korvath.Effects;
using Korvath.Engine;
using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;
using Korvath.Engine.Scenes;
using Korvath.Engine.Shared;
using Korvath.Engine.UI;

namespace Korvath;

/// <summary>
/// A small stage built in code (floor, walls, hero, enemies, props, aim line, HUD labels) for looking at the renderer
/// and for the window tests, which check its known colours at known places of the screen.
/// </summary>
public static class DebugStage
{
    public const string SceneName = "DebugStage";

    public static readonly Color Sky = new(0.55f, 0.78f, 0.93f);
    public static readonly Color Floor = new(0.96f, 0.84f, 0.62f);
    public static readonly Color Ground = new(0.36f, 0.66f, 0.62f);
    public static readonly Color Wall = new(0.55f, 0.5f, 0.82f);
    public static readonly Color Hero = new(0.2f, 0.5f, 0.95f);
    public static readonly Color Enemy = new(0.93f, 0.3f, 0.27f);
    public static readonly Color Crate = new(0.78f, 0.55f, 0.3f);
    public static readonly Color Bomb = new(0.25f, 0.25f, 0.3f);
    public static readonly Color Coin = new(1f, 0.78f, 0.2f);

    /// <summary>The layer of screen overlays, drawn only by the HUD camera.</summary>
    public const int OverlayLayer = 5;

    /// <summary>Where the overlay world sits, far from the stage so that no camera sees both.</summary>
    public static readonly Vector3 OverlayOrigin = new(200f, 0f, 0f);

    /// <summary>The coin icon beside the coin count, in the HUD camera's view (10 units up and down from its centre).</summary>
    public static readonly Vector3 CoinIconOffset = new(3.1f, 8.95f, 0f);

    /// <summary>Opens the stage as the active scene; <paramref name="effect"/> names an image effect for its camera.</summary>
    public static Scene Build(GameEngine engine, string? effect = null)
    {
        var scene = engine.Scenes.CreateScene(SceneName);
        engine.Scenes.SetActiveScene(scene);

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 14f, -13.5f);
        camera.Transform.EulerAngles = new Vector3(52f, 0, 0);
        var cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 52f;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 100f;
        cam.backgroundColor = Sky;
        cam.cullingMask = LayerSet.All.Without(OverlayLayer);

        // The GUI-camera layer: an orthographic camera far from the stage that draws only the overlay layer on top.
        var hudCamera = new GameObject("HUD Camera");
        hudCamera.Transform.Position = OverlayOrigin + new Vector3(0, 0, -10f);
        var hud = hudCamera.AddComponent<Camera>();
        hud.orthographic = true;
        hud.orthographicSize = 10f;
        hud.depth = 1f;
        hud.clearFlags = CameraClearFlags.DepthOnly;
        hud.cullingMask = LayerSet.Of(OverlayLayer);
        var coin = Shape("Coin Icon", PrimitiveShape.Cylinder, OverlayOrigin + CoinIconOffset, new Vector3(0.9f, 0.08f, 0.9f), Coin);
        coin.Transform.EulerAngles = new Vector3(-90f, 0, 0);
        coin.Layer = OverlayLayer;

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(55f, -35f, 0);
        sun.AddComponent<Light>();

        Shape("Ground", PrimitiveShape.Plane, new Vector3(0, -0.5f, 0), new Vector3(6f, 1f, 6f), Ground);
        Shape("Floor", PrimitiveShape.Box, new Vector3(0, -0.25f, 0), new Vector3(10f, 0.5f, 16f), Floor);
        Shape("Wall Left", PrimitiveShape.Box, new Vector3(-5.25f, 0.5f, 0), new Vector3(0.5f, 1f, 16f), Wall);
        Shape("Wall Right", PrimitiveShape.Box, new Vector3(5.25f, 0.5f, 0), new Vector3(0.5f, 1f, 16f), Wall);
        Shape("Wall Back", PrimitiveShape.Box, new Vector3(0, 0.5f, 8.25f), new Vector3(11f, 1f, 0.5f), Wall);
        Shape("Wall Middle", PrimitiveShape.Box, new Vector3(-1.8f, 0.6f, 1.2f), new Vector3(3.2f, 1.2f, 0.45f), Wall);

        Character("Hero", new Vector3(0, 0, -5.5f), Hero, 0f);
        Character("Enemy A", new Vector3(-3f, 0, 4.5f), Enemy, 180f);
        Character("Enemy B", new Vector3(3f, 0, 3f), Enemy, 200f);
        Character("Enemy C", new Vector3(0.5f, 0, 6.5f), Enemy, 170f);

        Shape("Crate", PrimitiveShape.Box, new Vector3(3.2f, 0.5f, -1.5f), Vector3.One, Crate).Transform.EulerAngles = new Vector3(0, 20f, 0);
        Shape("Crate Small", PrimitiveShape.Box, new Vector3(3.9f, 0.35f, -0.3f), new Vector3(0.7f, 0.7f, 0.7f), Crate);
        Shape("Bomb", PrimitiveShape.Sphere, new Vector3(-3.4f, 0.5f, -2f), Vector3.One, Bomb);
        Shape("Barrel", PrimitiveShape.Cylinder, new Vector3(-3.6f, 0.6f, 6.6f), new Vector3(0.9f, 0.6f, 0.9f), new Color(0.35f, 0.7f, 0.45f));

        var aim = new GameObject("Aim Line");
        var line = aim.AddComponent<LineRenderer>();
        line.startWidth = line.endWidth = 0.16f;
        line.material = new Material((Engine.Rendering.Shader?)null, "Aim") { MainTexture = DashTexture(), MainTextureScale = new Vector2(2.5f, 1f) };
        line.SetPositions([new Vector3(0, 0.9f, -4.9f), new Vector3(2.3f, 0.9f, 0.2f), new Vector3(-0.4f, 0.9f, 5.5f)]);

        var confetti = new GameObject("Confetti");
        confetti.Transform.Position = new Vector3(0.5f, 1.2f, 6.5f);
        var burst = confetti.AddComponent<ParticleBurst>();
        burst.count = 40;
        burst.speed = 3.5f;
        burst.gravity = 2.5f;
        burst.lifetime = 3f;
        burst.size = 0.16f;
        burst.randomColor = true;
        burst.startColor = new Color(1f, 0.8f, 0.2f);
        burst.endColor = new Color(0.3f, 0.9f, 1f);

        new GameObject("HUD").AddComponent<DebugHud>();
        if (!string.IsNullOrEmpty(effect))
        {
            AddEffect(camera, effect);
        }

        return scene;
    }

    /// <summary>Puts the named screen effect on the camera (the blur goes into the render pipeline).</summary>
    public static void AddEffect(GameObject camera, string effect) => ScreenEffects.Add(camera, effect);

    private static GameObject Shape(string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().shape = shape;
        go.AddComponent<MeshRenderer>().color = color;
        return go;
    }

    private static void Character(string name, Vector3 feet, Color color, float yaw)
    {
        var root = new GameObject(name);
        root.Transform.Position = feet;
        root.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var body = Shape(name + " Body", PrimitiveShape.Capsule, Vector3.Zero, new Vector3(0.9f, 0.6f, 0.9f), color);
        body.Transform.SetParent(root.Transform, worldPositionStays: false);
        body.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        var head = Shape(name + " Head", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.62f, 0.62f, 0.62f), new Color(0.98f, 0.84f, 0.7f));
        head.Transform.SetParent(root.Transform, worldPositionStays: false);
        head.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var nose = Shape(name + " Visor", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.42f, 0.14f, 0.12f), new Color(0.15f, 0.15f, 0.2f));
        nose.Transform.SetParent(root.Transform, worldPositionStays: false);
        nose.Transform.LocalPosition = new Vector3(0, 1.56f, 0.29f);
    }

    private static Engine.Rendering.Texture2D DashTexture()
    {
        var t = new Engine.Rendering.Texture2D("AimDash", 32, 8);
        for (var y = 0; y < t.Height; y++)
        {
            for (var x = 0; x < t.Width; x++)
            {
                var edge = MathF.Min(y, t.Height - 1 - y) / 2f;
                t.SetPixel(x, y, x < 20 ? new Color(1, 1, 1, MathF.Min(1f, 0.35f + edge)) : Color.Clear);
            }
        }

        t.Apply();
        return t;
    }
}

/// <summary>The debug stage's HUD: level name and coins, drawn as GUI labels, and the aim as a debug ray.</summary>
public sealed class DebugHud : Component
{
    private static readonly GuiStyle Title = new() { Alignment = TextAnchor.UpperCenter, FontSize = 40, TextColor = Color.White };
    private static readonly GuiStyle Coins = new() { Alignment = TextAnchor.UpperRight, FontSize = 28, TextColor = new Color(1f, 0.85f, 0.25f) };

    protected override void Update()
    {
        // The aim ray, shown only in the developer view.
        DebugLines.DrawRay(new Vector3(0, 0.9f, -4.9f), new Vector3(2.3f, 0, 5.1f), Color.Green);
    }

    protected override void OnGUI()
    {
        var width = Engine.Screen.Width;
        Engine.Gui.Label(new ScreenRect(0, 24, width, 60), "LEVEL 1", Title);
        Engine.Gui.Label(new ScreenRect(0, 30, width - 24, 40), "120", Coins);
    }
}
