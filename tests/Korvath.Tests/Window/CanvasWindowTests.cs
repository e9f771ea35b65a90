/*
 * Builds a small scene in a real window, saves a screenshot and checks the colours at chosen
 * pixels. WindowHost.Run calls the Start callback, which makes the camera, a world label, a
 * two-colour sprite and two canvases through the Element and MakeCanvas helpers, and returns once
 * the three frames are over. The image is read only after that. Positions in the scene and pixel
 * ranges in the checks are worked out for the same 540 × 960 window, so a change to one needs the
 * other recalculated.
 */
using System.Numerics;
using Korvath.Engine;
using Korvath.Engine.Cameras;
using Korvath.Engine.Hosting.Window;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Korvath.Tests.Support;
using Raylib_cs;
using Xunit;
using EngineColor = Korvath.Engine.Shared.Color;
using Image = Korvath.Engine.UI.Image;
using Texture2D = Korvath.Engine.Rendering.Texture2D;

namespace Korvath.Tests.Window;

/// <summary>Canvases and world labels as the window really draws them, read back from a screenshot of this process's window.</summary>
[Collection(Support.ProcessWide.Window)]
public sealed class CanvasWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvath-canvas-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Adds a rectangle under a canvas, placed from the canvas centre with y up. The pixel checks
    /// count two canvas units to one window pixel: a size of 800 at (0, 400) comes out 400 pixels
    /// wide, centred at 480 − 200 = 280 down.
    /// </summary>
    private static RectTransform Element(string name, Component parent, Vector2 size, Vector2 position)
    {
        var go = new GameObject(parent.Engine, name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    private static Canvas MakeCanvas(GameEngine engine, string name, int order)
    {
        var go = new GameObject(engine, name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        go.AddComponent<CanvasScaler>();
        return canvas;
    }

    [WindowFact]
    public void Canvases_DrawPicturesUprightInSortingOrder_HiddenGroupsNot_AndTextsAndWorldLabels()
    {
        var shot = Path.Combine(_folder, "canvas.png");
        var code = WindowHost.Run(new WindowHostOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, TestHost.ShippedContent),
            DataFolder = Path.Combine(_folder, "data"),
            ComponentAssemblies = [GameAssembly.Components],
            ScreenshotPath = shot,
            Frames = 3,
            Start = engine =>
            {
                var cameraObject = new GameObject(engine, "Camera") { Tag = "MainCamera" };
                cameraObject.AddComponent<Camera>().BackgroundColor = new EngineColor(0f, 0f, 0f);
                // A label in the world, seen 80 pixels above the bottom of the window.
                var floating = new GameObject(engine, "Floating");
                // At distance 5 a 60° vertical view reaches 5 × tan 30° ≈ 2.89 below its axis.
                // Taking 1 − 160/960 ≈ 0.833 of that puts the label 400 pixels under the window's
                // middle, at row 880.
                floating.Transform.Position = new Vector3(0f, -5f * MathF.Tan(MathF.PI / 6f) * (1f - 160f / 960f), 5f);
                var mesh = floating.AddComponent<TextMesh>();
                mesh.Text = "+1";
                mesh.FontSize = 96;
                mesh.Color = new EngineColor(1f, 1f, 0f);
                // A picture red in its top half and blue in its bottom half (rows from the bottom).
                var pixels = new Texture2D("halves", 8, 8);
                for (var y = 0; y < 8; y++)
                {
                    for (var x = 0; x < 8; x++)
                    {
                        pixels.SetPixel(x, y, y >= 4 ? new EngineColor(1f, 0f, 0f) : new EngineColor(0f, 0f, 1f));
                    }
                }

                pixels.Apply();
                engine.UI.Sprites.Add(new Sprite("halves", pixels));
                var low = MakeCanvas(engine, "Low", 0);
                var high = MakeCanvas(engine, "High", 5);
                Element("Halves", low, new Vector2(800f, 800f), new Vector2(0f, 400f)).GameObject.AddComponent<Image>().Sprite = engine.UI.Sprites.Get("halves");
                // Made first but drawn over the low canvas: a green square over the middle of the picture.
                Element("Over", high, new Vector2(200f, 200f), new Vector2(0f, 400f)).GameObject.AddComponent<Image>().Color = new EngineColor(0f, 1f, 0f);
                // In pixels this covers the full width from row 580 to 880, over the text and the
                // upper part of the world label. It sits on the higher canvas, so a group alpha
                // that was ignored would show as yellow at (270, 800).
                var hidden = Element("Hidden", high, new Vector2(1080f, 600f), new Vector2(0f, -500f));
                var group = hidden.GameObject.AddComponent<CanvasGroup>();
                group.Alpha = 0f;
                hidden.GameObject.AddComponent<Image>().Color = new EngineColor(1f, 1f, 0f);
                var label = Element("Label", low, new Vector2(1000f, 200f), new Vector2(0f, -400f)).GameObject.AddComponent<Text>();
                label.Value = "LEVEL 07";
                label.FontSize = 120;
                label.Alignment = TextAnchor.MiddleCenter;
                label.Shadow = false;
            },
        });
        Assert.Equal(0, code);
        var image = Raylib.LoadImage(shot);
        try
        {
            // Window pixels, y down: the picture spans 70..470 across and 80..480 down (centre 270, 280).
            Color At(int x, int y) => Raylib.GetImageColor(image, x, y);
            Assert.True(At(270, 120) is { R: > 200, G: < 60, B: < 60 }, $"top half {At(270, 120)}");
            Assert.True(At(270, 440) is { R: < 60, G: < 60, B: > 200 }, $"bottom half {At(270, 440)}");
            // The green square spans 220..320 across and 230..330 down, inside the picture, so
            // this pixel is green only when sorting order 5 is drawn after order 0.
            Assert.True(At(270, 280) is { R: < 60, G: > 200, B: < 60 }, $"the high canvas on top {At(270, 280)}");
            Assert.True(At(270, 800) is { R: < 40, G: < 40, B: < 40 }, $"the hidden group {At(270, 800)}");
            // A sprite's picture is clamped at its edges: its top row does not bleed in from the bottom.
            Assert.True(At(270, 81) is { R: > 200, B: < 60 }, $"the top edge {At(270, 81)}");
            // The label's box is 20..520 across and 630..730 down, and the scan stays inside it.
            // Asking for 1500 of the 27,600 pixels shows that glyphs were drawn without depending
            // on their exact shapes.
            var lit = 0;
            for (var x = 40; x < 500; x++)
            {
                for (var y = 640; y < 700; y++)
                {
                    lit += At(x, y).R > 200 ? 1 : 0;
                }
            }

            Assert.True(lit > 1500, $"the text lights {lit} pixels");
            // The area is centred on row 880, and the limit on blue keeps white pixels out of the
            // count. The hidden panel has this same yellow and reaches into these rows, so the
            // count speaks for the label only because the check at (270, 800) has already passed.
            var yellow = 0;
            for (var x = 220; x < 320; x++)
            {
                for (var y = 850; y < 910; y++)
                {
                    yellow += At(x, y) is { R: > 200, G: > 200, B: < 80 } ? 1 : 0;
                }
            }

            Assert.True(yellow > 200, $"the world label lights {yellow} pixels");
        }
        finally
        {
            // The pixels live in native memory that the garbage collector does not free, so they
            // are released even when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }
}
