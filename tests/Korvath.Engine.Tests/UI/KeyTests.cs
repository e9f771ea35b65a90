/*
 * Checks how Escape and Enter pass through the UI's key handlers: the newest is asked first, a
 * handler that returns true ends the search, and for Escape a marked button is pressed once every
 * handler has declined. Each test builds its screen in a UiFixture, settles it, queues a tap for
 * the next frame and steps three frames before it reads the recorded calls and clicks.
 */
using System.Numerics;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Xunit;

namespace Korvath.Engine.Tests.UI;

public class KeyTests
{
    private sealed class KeyOwner : Component
    {
        public int Calls { get; private set; }

        public bool OnEnter()
        {
            Calls++;
            return true;
        }
    }

    [Fact]
    public void Escape_AsksTheNewestHandlerFirst_UntilOneTakesIt_ThenTheMarkedButtonOnTop()
    {
        using var ui = new UiFixture();
        var heard = new List<string>();
        var clicks = new List<string>();
        var canvas = ui.MakeCanvas();
        var back = UiFixture.MakeButton("Back", canvas, new Vector2(100f, 100f), new Vector2(-300f, 800f), clicks);
        back.PressOnEscape = true;
        var popup = ui.MakeCanvas("Popup", sortingOrder: 3);
        var close = UiFixture.MakeButton("Close", popup, new Vector2(100f, 100f), new Vector2(300f, 800f), clicks);
        close.PressOnEscape = true;
        var keys = ui.Engine.UI.Keys;
        keys.AddBackHandler(() => { heard.Add("menu"); return false; });
        // The handler captures this variable, not its value, so changing it later changes the
        // answer of the handler already registered.
        var popupTakes = true;
        keys.AddBackHandler(() => { heard.Add("popup"); return popupTakes; });
        ui.Settle();

        ui.Input.Tap(ui.NextFrame, Key.Escape);
        ui.Test.Step(3);
        Assert.Equal(["popup"], heard);
        Assert.Empty(clicks);

        popupTakes = false;
        ui.Input.Tap(ui.NextFrame, Key.Escape);
        ui.Test.Step(3);
        // The list runs on from the first tap: one entry from then, and two from this tap, where
        // both handlers decline.
        Assert.Equal(["popup", "popup", "menu"], heard);
        Assert.Equal(["Close"], clicks); // the popup's button lies on top

        // Both handlers still decline, so hiding the popup alone moves the press on to the button
        // beneath.
        popup.GameObject.SetActive(false);
        ui.Settle(1);
        ui.Input.Tap(ui.NextFrame, Key.Escape);
        ui.Test.Step(3);
        Assert.Equal(["Close", "Back"], clicks);
    }

    [Fact]
    public void Handler_OfADestroyedComponent_IsDropped_AndEnterWithoutAMarkedButtonDoesNothing()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var canvas = ui.MakeCanvas();
        UiFixture.MakeButton("Plain", canvas, new Vector2(100f, 100f), Vector2.Zero, clicks);
        var owner = new GameObject(ui.Engine, "Owner").AddComponent<KeyOwner>();
        // Passing the method itself makes the KeyOwner the delegate's target; a lambda over the
        // local would have a closure object there instead.
        ui.Engine.UI.Keys.AddSubmitHandler(owner.OnEnter);
        ui.Settle();
        ui.Input.Tap(ui.NextFrame, Key.Enter);
        ui.Test.Step(3);
        Assert.Equal(1, owner.Calls);

        Component.Destroy(owner.GameObject);
        // A frame passes between the destruction and the tap. The C# object can still be read
        // afterwards, so its count shows whether it was called again.
        ui.Settle(1);
        ui.Input.Tap(ui.NextFrame, Key.Enter);
        ui.Test.Step(3);
        Assert.Equal(1, owner.Calls);
        Assert.Empty(clicks);
    }
}
