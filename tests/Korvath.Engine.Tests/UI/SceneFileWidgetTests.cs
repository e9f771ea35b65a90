/*
 * Loads scene files from the UI test content and checks what the loader made of them: layout,
 * sprites, text and a button wired to a component's method. The tests work on TestHost directly
 * and look objects up by their path in the scene; positions are read only after two steps have
 * laid the UI out. ClickCounter is the target the Widgets scene calls, so its total shows that
 * input travelled through the button to the wired method. Two further tests cover the built-in
 * sprites the UI offers by name.
 */
using System.Numerics;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;
using Korvath.Engine.Tests.Support;
using Korvath.Engine.UI;
using Xunit;

namespace Korvath.Engine.Tests.UI;

/// <summary>Counts the calls a scene file wires to a button.</summary>
public sealed class ClickCounter : Component
{
    /// <summary>
    /// Starts at 0 and changes only through Add, so it holds the sum of the wired amounts and not
    /// the number of calls.
    /// </summary>
    public int Total { get; private set; }

    public void Add(int amount) => Total += amount;
}

public class SceneFileWidgetTests
{
    [Fact]
    public void WidgetScene_DescribesEveryWidget_AndItsButtonCallsTheWiredMethod()
    {
        using var t = new TestHost("TestContent/ui");
        t.Host.LoadScene("Widgets");
        t.Step(2);
        var scene = t.Engine.Scenes.ActiveScene;
        var canvas = scene.Find("Canvas")!.GetComponent<Canvas>()!;
        Assert.Equal(5, canvas.SortingOrder);
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);

        var bar = scene.Find("Canvas/Top Bar")!.GetComponent<Image>()!;
        // Same compares references: asking for the sprite by name must give the very object the
        // scene's image holds.
        Assert.Same(t.Engine.UI.Sprites.Get("panel_dark"), bar.Sprite);
        Assert.Equal(ImageType.Sliced, bar.Type);
        // The bar ends exactly in the window's upper right corner, (540, 960), as Y counts
        // upwards.
        Assert.Equal(new Vector2(540f, 960f), bar.ScreenQuad.TopRight);
        var level = scene.Find("Canvas/Top Bar/Level")!.GetComponent<Text>()!;
        Assert.Equal(("LEVEL 07", 80, TextAnchor.MiddleCenter), (level.Value, level.FontSize, level.Alignment));
        Assert.Equal(new Vector2(0f, 860f), level.ScreenQuad.BottomLeft);
        Assert.Same(t.Engine.UI.Sprites.Get("panel"), scene.Find("Canvas/Hidden")!.GetComponent<Image>()!.Sprite);

        var cells = new[] { "L1", "L2", "L3" }.Select(n => scene.Find("Canvas/List/Content/" + n)!.GetComponent<Image>()!).ToArray();
        // Measured from the window's middle at x = 270, so the centres lie at 125, 270 and 415
        // pixels.
        Assert.Equal([-145f, 0f, 145f], cells.Select(c => c.ScreenQuad.Center.X - 270f));
        Assert.False(cells[2].GetComponent<Button>()!.IsInteractable());

        // The hidden group lets the pointer through to the play button; Enter presses it too.
        var play = scene.Find("Canvas/Play")!.GetComponent<Image>()!;
        var at = UiFixture.PointOf(play);
        var f = t.Engine.Time.FrameCount + 1;
        t.Host.Input.Add([new PointerMove(f, at), new PointerButton(f + 1, MouseButton.Left, true), new PointerButton(f + 2, MouseButton.Left, false)]);
        t.Host.Input.Tap(f + 4, Key.Enter);
        // Seven steps run f to f + 6, past the key tap at f + 4. The mouse click and Enter
        // together have to bring the total to 6, so losing either press shows.
        t.Step(7);
        Assert.Equal(6, scene.Find("Counter")!.GetComponent<ClickCounter>()!.Total);
    }

    [Fact]
    public void Showcase_LoadsClean_AndEveryElementLandsInsideTheWindow()
    {
        using var t = new TestHost("TestContent/ui");
        t.Host.LoadScene("Showcase");
        t.Step(2);
        Assert.Empty(t.Log.Errors);
        var drawn = t.Engine.UI.DrawList;
        // The check below would pass on an empty list, so a minimum count comes first.
        Assert.True(drawn.Count >= 50, $"{drawn.Count} elements");
        Assert.All(drawn, g =>
        {
            var q = g.ScreenQuad;
            // Half a pixel of tolerance on each side absorbs rounding in the layout.
            Assert.True(q.BottomLeft.X >= -0.5f && q.TopRight.X <= 540.5f && q.BottomLeft.Y >= -0.5f && q.TopRight.Y <= 960.5f, $"{g.Name}: {q}");
        });
    }

    [Fact]
    public void EveryBuiltInSprite_PaintsAShapeWithSoftEdges()
    {
        using var t = new TestHost("TestContent/ui");
        foreach (var name in t.Engine.UI.Sprites.BuiltInNames)
        {
            var texture = Assert.IsType<Korvath.Engine.Rendering.Texture2D>(t.Engine.UI.Sprites.Get(name).Texture);
            var p = texture.Pixels;
            int opaque = 0, partial = 0;
            // Pixels holds four bytes a pixel with alpha last, so the walk starts at index 3 and
            // takes every fourth byte.
            for (var i = 3; i < p.Length; i += 4)
            {
                opaque += p[i] >= 128 ? 1 : 0;
                partial += p[i] is > 0 and < 128 ? 1 : 0;
            }

            var centre = texture.GetPixel(texture.Width / 2, texture.Height / 2);
            Assert.True(centre.A > 0.5f, $"{name}: the centre is see-through");
            // Length / 4 is the pixel count and a further / 8 asks for more than an eighth of
            // them: over 512 for a 64 by 64 sprite.
            Assert.True(opaque > p.Length / 4 / 8, $"{name}: almost nothing is painted");
            // One partly covered pixel is enough to count as soft; the plain white sprite is
            // exempt.
            Assert.True(name == "white" || partial > 0, $"{name}: hard edges");
        }
    }

    [Fact]
    public void UnknownSprite_IsRefusedWithTheFieldAndTheKnownNames()
    {
        using var t = new TestHost("TestContent/ui");
        // The exception type is left open; what counts is that the message repeats the wrong name
        // and offers a known one.
        var error = Assert.ThrowsAny<Exception>(() => t.Engine.UI.Sprites.Get("sprite:no_such"));
        Assert.Contains("no_such", error.Message);
        Assert.Contains("star_filled", error.Message);
    }
}
