using System.Numerics;
using Korvath.Engine.Animation;
using Korvath.Engine.Cameras;
using Korvath.Engine.Hosting.Window;
using Korvath.Engine.Hosting.Window.Benchmark;
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;
using Raylib_cs;
using Xunit;
using Color = Korvath.Engine.Shared.Color;
using Transform = Korvath.Engine.Objects.Transform;

namespace Korvath.Engine.Tests.Hosting;

/// <summary>
/// Animated characters drawn as one mesh each, in a hidden window of this process: the picture is the one their
/// parts draw one by one, through a pose change, a recoloured part and a part switched off, with fewer draws.
/// </summary>
// raylib has one window per process: the tests that open it take turns.
[Collection("raylib window")]
public sealed class CharacterBatchWindowTests
{
    private sealed class NeedsDisplayFact : FactAttribute
    {
        public NeedsDisplayFact()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Skip = "No display: DISPLAY is unset. Run under Xvfb (source tests/window/xvfb.sh; korvath_xvfb_start).";
            }
        }
    }

    private sealed class CountingCalls : DrawCalls
    {
        public int Meshes;

        public override void Mesh(Raylib_cs.Mesh mesh, Raylib_cs.Material material, Matrix4x4 model)
        {
            Meshes++;
            base.Mesh(mesh, material, model);
        }
    }

    private static Color Hex(string text)
    {
        var v = Convert.FromHexString(text.AsSpan(1));
        return new Color(v[0] / 255f, v[1] / 255f, v[2] / 255f);
    }

    private static MeshRenderer Part(Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, string color)
    {
        var go = new GameObject(parent.Engine, name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().Shape = shape;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Color = Hex(color);
        return mr;
    }

    private static (GameObject Model, MeshRenderer Head, Transform Arm, MeshRenderer Glass, MeshRenderer Cape) Character(GameEngine engine, Vector3 at)
    {
        var model = new GameObject(engine, "Model");
        model.AddComponent<Animator>();
        model.Transform.Position = at;
        var t = model.Transform;
        // Held on a layer of its own (as a shield is), found first: drawn alone, the rest still merged.
        Part(t, "Held", PrimitiveShape.Cylinder, new Vector3(0.6f, 0.6f, 0.2f), new Vector3(0.4f, 0.05f, 0.4f), "#C8D2E6").GameObject.Layer = 9;
        // Neither is merged: see-through, and casting no shadow. Made before the plain parts, so that the renderers'
        // list ends with a merged part.
        var glass = Part(t, "Glass", PrimitiveShape.Box, new Vector3(-0.7f, 1.7f, 0), new Vector3(0.4f, 0.15f, 0.05f), "#9FD3FF");
        glass.Color = glass.Color with { A = 0.5f };
        var cape = Part(t, "Cape", PrimitiveShape.Box, new Vector3(0, 1.0f, -0.3f), new Vector3(0.5f, 0.9f, 0.05f), "#B4452E");
        cape.CastShadows = false;
        Part(t, "Body", PrimitiveShape.Capsule, new Vector3(0, 0.8f, 0), new Vector3(0.5f, 0.35f, 0.35f), "#3F7FE0");
        var head = Part(t, "Head", PrimitiveShape.Sphere, new Vector3(0, 1.7f, 0), new Vector3(0.5f), "#F5C9A0");
        var arm = Part(t, "Arm", PrimitiveShape.Capsule, new Vector3(0.4f, 1.0f, 0), new Vector3(0.15f, 0.2f, 0.15f), "#2D3A5C").Transform;
        Part(arm, "Fist", PrimitiveShape.Sphere, new Vector3(0, -1.2f, 0), new Vector3(1.2f, 0.9f, 1.2f), "#F2C233");
        return (model, head, arm, glass, cape);
    }

    // Opened as the game opens its window: holding a display connection of its own, so that an X server reset
    // between other processes' windows cannot catch raylib half set up.
    private static NativeWindow OpenWindow(string title) =>
        NativeWindow.Open(270, 480, title, ConfigFlags.HiddenWindow, Console.Error, out var exit)
            ?? throw new InvalidOperationException($"the window did not open (exit {exit})");

    // An engine drawing into the open window, with an empty scene active.
    private static GameEngine WindowEngine(string data, RaylibRenderBackend renderer)
    {
        var engine = new GameEngine(new EngineOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "TestContent", "window"),
            DataFolder = data,
            Renderer = renderer,
            IsHeadless = false,
        });
        engine.Scenes.SetActiveScene(engine.Scenes.CreateScene("Test"));
        return engine;
    }

    [NeedsDisplayFact]
    public void Characters_DrawnAsOneMeshEach_LookAsTheirPartsDrawnOneByOne()
    {
        var window = OpenWindow("character batches");
        var data = Directory.CreateTempSubdirectory("korvath-batch-").FullName;
        var renderer = new RaylibRenderBackend();
        var calls = new CountingCalls();
        try
        {
            using var engine = WindowEngine(data, renderer);
            var camera = new GameObject(engine, "Camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 4, -6);
            camera.Transform.Forward = new Vector3(0, 1, 0) - camera.Transform.Position;
            var light = new GameObject(engine, "Light").AddComponent<Light>();
            light.Transform.Forward = new Vector3(0.4f, -1f, 0.6f);
            var floor = new GameObject(engine, "Floor");
            floor.Transform.LocalScale = new Vector3(8, 0.1f, 8);
            floor.AddComponent<MeshRenderer>().Color = Hex("#F3E3C0");
            var hero = Character(engine, new Vector3(-1, 0, 0));
            Character(engine, new Vector3(1.2f, 0, 0.5f));
            renderer.Calls = calls;
            // Merged at full detail, as the parts draw on their own (seen this small, they would be merged coarser).
            renderer.CharacterLevelOfDetail = false;

            (PictureGrab Merged, PictureGrab Parts, int MergedDraws, int PartDraws) Both()
            {
                var merged = new PictureGrab();
                var parts = new PictureGrab();
                renderer.MergeCharacters = true;
                renderer.AddObserver(merged);
                calls.Meshes = 0;
                engine.RunFrame(0);
                var mergedDraws = calls.Meshes;
                renderer.RemoveObserver(merged);
                renderer.MergeCharacters = false;
                renderer.AddObserver(parts);
                calls.Meshes = 0;
                engine.RunFrame(0);
                var partDraws = calls.Meshes;
                renderer.RemoveObserver(parts);
                return (merged, parts, mergedDraws, partDraws);
            }

            var first = Both();
            var builds = renderer.CharacterMeshBuilds;
            Assert.Equal(2, builds);

            // Another renderer switched off and on leaves the characters' buffers as they were.
            floor.GetComponent<MeshRenderer>()!.Enabled = false;
            engine.RunFrame(0);
            floor.GetComponent<MeshRenderer>()!.Enabled = true;
            engine.RunFrame(0);
            Assert.Equal(builds, renderer.CharacterMeshBuilds);
            // Each character's 4 plain parts become one mesh, in the shadow map and in the camera.
            Assert.Equal(first.PartDraws - 2 * 2 * 3, first.MergedDraws);
            Assert.True(PictureGrab.Differing(first.Merged, first.Parts) < 0.001, $"{PictureGrab.Differing(first.Merged, first.Parts):P2} of pixels differ");

            // A pose (or a ragdoll body) moves a part, a part changes colour, a part goes.
            hero.Arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f);
            hero.Head.Material.Color = Hex("#7BC043");
            hero.Model.Transform.Find("Body")!.GameObject.SetActive(false);
            var changed = Both();
            Assert.Equal(changed.PartDraws - 2 * (3 + 2), changed.MergedDraws);
            Assert.True(PictureGrab.Differing(changed.Merged, changed.Parts) < 0.001, $"{PictureGrab.Differing(changed.Merged, changed.Parts):P2} of pixels differ");
            // The pictures show the characters: the change is seen.
            Assert.True(PictureGrab.Differing(first.Merged, changed.Merged) > 0.002, "the change of the hero's parts left the picture as it was");

            // Only the arm moves again, the batch kept as it is: its parts that stood still keep their vertices, the
            // arm's (and its fist's) are written anew.
            renderer.MergeCharacters = true;
            engine.RunFrame(0);
            hero.Arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.9f);
            var moved = Both();
            Assert.True(PictureGrab.Differing(moved.Merged, moved.Parts) < 0.001, $"{PictureGrab.Differing(moved.Merged, moved.Parts):P2} of pixels differ");
            Assert.True(PictureGrab.Differing(changed.Merged, moved.Merged) > 0.0005, "the arm's move left the merged picture as it was");

            foreach (var grab in new[] { first.Merged, first.Parts, changed.Merged, changed.Parts, moved.Merged, moved.Parts })
            {
                grab.Dispose();
            }
        }
        finally
        {
            renderer.Dispose();
            window.Dispose();
            Directory.Delete(data, recursive: true);
        }
    }

    [NeedsDisplayFact]
    public void Characters_SeenSmall_AreMergedFromFewerVertices_AndInCloseUpAtFullDetail()
    {
        var window = OpenWindow("character detail");
        var data = Directory.CreateTempSubdirectory("korvath-detail-").FullName;
        var renderer = new RaylibRenderBackend();
        try
        {
            using var engine = WindowEngine(data, renderer);
            var camera = new GameObject(engine, "Camera").AddComponent<Camera>();
            var light = new GameObject(engine, "Light").AddComponent<Light>();
            light.Transform.Forward = new Vector3(0.4f, -1f, 0.6f);
            var hero = Character(engine, Vector3.Zero);
            var full = 0;
            foreach (var part in hero.Model.GetComponentsInChildren<MeshRenderer>())
            {
                if (part.GameObject.Layer == 0 && part.CastShadows && part.Material.Color.A >= 1f)
                {
                    full += part.Mesh.Vertices.Length;
                }
            }

            void LookFrom(float distance)
            {
                camera.Transform.Position = new Vector3(0, 1.2f, -distance);
                camera.Transform.Forward = Vector3.UnitZ;
            }

            CharacterBatches.Batch Frame(PictureGrab? grab = null)
            {
                if (grab is not null)
                {
                    renderer.AddObserver(grab);
                }

                engine.RunFrame(0);
                if (grab is not null)
                {
                    renderer.RemoveObserver(grab);
                }

                return Assert.Single(renderer.CharacterBatchList, b => b.Layer == 0);
            }

            // Far: about 50 pixels per unit, as a level's camera sees its characters.
            LookFrom(8f);
            using var coarse = new PictureGrab();
            var far = Frame(coarse);
            Assert.False(far.Fine);
            Assert.True(far.VertexCount * 2 < full, $"{far.VertexCount} vertices merged of the parts' {full}");
            renderer.CharacterLevelOfDetail = false;
            using var fine = new PictureGrab();
            Assert.Equal(full, Frame(fine).VertexCount);
            renderer.CharacterLevelOfDetail = true;
            // Fewer facets, the same picture but for the odd pixel on an outline.
            var farDiffers = PictureGrab.Differing(coarse, fine);
            Assert.True(farDiffers < 0.002, $"{farDiffers:P2} of pixels differ from full detail");

            // A close-up (some 200 pixels per unit) merges the full-detail meshes.
            LookFrom(2f);
            var close = Frame();
            Assert.True(close.Fine);
            Assert.Equal(full, close.VertexCount);

            // A little under the limit (some 88 pixels per unit) a character keeps the detail it had, so that one at the
            // limit does not switch, and rebuild its buffer, back and forth; well back, coarse again.
            LookFrom(5.8f);
            Assert.True(Frame().Fine);
            LookFrom(8f);
            Assert.False(Frame().Fine);
            LookFrom(5.8f);
            Assert.False(Frame().Fine);

            // An orthographic camera (as the levels' is) sees the same pixels per unit at any distance: its size zooms.
            camera.Orthographic = true;
            camera.OrthographicSize = 4f;
            Assert.False(Frame().Fine);
            camera.OrthographicSize = 1.2f;
            Assert.True(Frame().Fine);
            camera.Orthographic = false;

            // In close-up the picture is the one the parts draw on their own.
            LookFrom(2f);
            using var merged = new PictureGrab();
            Assert.True(Frame(merged).Fine);
            renderer.MergeCharacters = false;
            using var parts = new PictureGrab();
            renderer.AddObserver(parts);
            engine.RunFrame(0);
            renderer.RemoveObserver(parts);
            renderer.MergeCharacters = true;
            Assert.True(PictureGrab.Differing(merged, parts) < 0.001, $"{PictureGrab.Differing(merged, parts):P2} of pixels differ");
        }
        finally
        {
            renderer.Dispose();
            window.Dispose();
            Directory.Delete(data, recursive: true);
        }
    }
}
