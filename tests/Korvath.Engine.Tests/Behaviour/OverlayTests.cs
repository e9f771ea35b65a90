/*
 * Checks that a press made while an overlay is shown goes to that overlay, and that the game does
 * not see the button until it has been let go. Pointer events are scripted by frame number into
 * the host's input, and each step plays those due. Panel draws nothing and just keeps the presses
 * it is given.
 */
using System.Numerics;
using Korvath.Engine.Input;
using Korvath.Engine.Overlays;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Behaviour;

public sealed class OverlayTests : IDisposable
{
    private readonly TestHost _test = new();

    public void Dispose() => _test.Dispose();

    private sealed class Panel : IEngineOverlay
    {
        public bool IsShown { get; set; }

        public List<(float X, float Y)> Presses { get; } = [];

        public void Press(float x, float y, int screenWidth, int screenHeight) => Presses.Add((x, y));

        public void Draw(OverlayDrawList list, int screenWidth, int screenHeight)
        {
        }
    }

    [Fact]
    public void ShownOverlay_TakesThePress_FromTheTopLeft_AndTheGameSeesNoneUntilTheButtonIsLetGo()
    {
        var hidden = new Panel();
        var shown = new Panel { IsShown = true };
        var engine = _test.Engine;
        engine.Overlays.Add(hidden);
        engine.Overlays.Add(shown);
        var script = _test.Host.Input;
        // FrameCount is the number of the last frame run, so adding one aims at the next step.
        var frame = engine.Time.FrameCount + 1;
        // The screen is 540 × 960; the engine's pointer counts from the bottom-left.
        script.Add([new PointerMove(frame, new Vector2(100, 900)), new PointerButton(frame, MouseButton.Left, true), new PointerButton(frame + 3, MouseButton.Left, false)]);

        _test.Step();
        // The overlay counts y from the top, so 960 − 900 = 60, while MousePosition keeps 900.
        Assert.Equal([(100f, 60f)], shown.Presses);
        Assert.Empty(hidden.Presses);
        Assert.False(engine.Input.GetMouseButton(MouseButton.Left));
        Assert.Equal(new Vector2(100, 900), engine.Input.MousePosition);

        // Gone while the button is still down: the press stays the overlay's until it is let go.
        shown.IsShown = false;
        _test.Step();
        Assert.False(engine.Input.GetMouseButton(MouseButton.Left));
        // These steps reach frame + 3, where the button is released; only then can a new press go
        // to the game.
        _test.Step(2);
        frame = engine.Time.FrameCount + 1;
        script.Add([new PointerButton(frame, MouseButton.Left, true)]);
        _test.Step();
        Assert.True(engine.Input.GetMouseButtonDown(MouseButton.Left));
        Assert.Single(shown.Presses);
    }
}
