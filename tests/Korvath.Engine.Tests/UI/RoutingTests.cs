/*
 * Checks which element a pointer press reaches and what the UI does with it: clicks, hover,
 * touches, canvas groups and stacked canvases, plus the warning for a missing character. A test
 * builds its elements through a fresh UiFixture, settles so that they have screen positions,
 * scripts pointer events stamped from NextFrame on, steps past the last stamp and reads the
 * results. Buttons append their names to a clicks list, so its content shows who answered, how
 * often and in what order. The window is 540 by 960 pixels and the scaled canvas halves sizes, so
 * a centred 400 by 160 button covers 200 by 80 pixels around (270, 480).
 */
using System.Numerics;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Xunit;

namespace Korvath.Engine.Tests.UI;

public class RoutingTests
{
    [Fact]
    public void Click_PressAndReleaseOverTheButton_CallsItOnce_ReleaseElsewhereDoesNot()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var canvas = ui.MakeCanvas();
        var button = UiFixture.MakeButton("Play", canvas, new Vector2(400f, 160f), Vector2.Zero, clicks);
        ui.Settle();
        var centre = UiFixture.PointOf(button.GetComponent<Image>()!);

        ui.Click(centre);
        Assert.Equal(["Play"], clicks);

        // Pressed on the button, let go beside it: no click, and the pressed look goes.
        var f = ui.NextFrame;
        // The move lands in frame f and the press in f + 1; three steps run f to f + 2, so the
        // button is still held when it is checked.
        ui.Input.Add([new PointerMove(f, centre), new PointerButton(f + 1, MouseButton.Left, true)]);
        ui.Test.Step(3);
        Assert.True(button.IsPressed);
        Assert.Equal(button.Colors.PressedColor, button.GetComponent<Image>()!.DrawnColor);
        f = ui.NextFrame;
        // The button reaches 100 pixels to either side of its centre, so 300 to the right is well
        // off it when the release comes one frame later.
        ui.Input.Add([new PointerMove(f, centre + new Vector2(300f, 0f)), new PointerButton(f + 1, MouseButton.Left, false)]);
        ui.Test.Step(3);
        Assert.False(button.IsPressed);
        Assert.Equal(["Play"], clicks);
    }

    [Fact]
    public void DisabledButton_TakesThePointerButDoesNothing_AndShowsTheDisabledLook()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var canvas = ui.MakeCanvas();
        var behind = UiFixture.MakeButton("Behind", canvas, new Vector2(600f, 600f), Vector2.Zero, clicks);
        // Made after Behind and centred on the same point, so it lies in front and the click falls
        // inside both rectangles.
        var button = UiFixture.MakeButton("Locked", canvas, new Vector2(400f, 160f), Vector2.Zero, clicks);
        button.Interactable = false;
        ui.Settle();
        var image = button.GetComponent<Image>()!;

        ui.Click(UiFixture.PointOf(image));

        Assert.Empty(clicks);
        Assert.Equal(button.Colors.DisabledColor, image.DrawnColor);
        // Behind shows neither a hover nor a press look, because the disabled button in front
        // still stops the pointer.
        Assert.Equal(behind.Colors.NormalColor, behind.GetComponent<Image>()!.DrawnColor);
        Assert.True(ui.Engine.UI.Raycast(UiFixture.PointOf(image)) == image);
    }

    [Theory]
    [InlineData(1f, false, true, "")] // not interactable, still blocking: nothing answers
    [InlineData(0f, true, false, "Behind")] // hidden and letting the pointer through: the element behind answers
    [InlineData(0f, false, false, "Behind")] // hidden the way a closed panel is
    [InlineData(0.5f, true, true, "Front")] // half see-through, fully working
    public void CanvasGroup_DecidesWhetherItsButtonOrTheOneBehindAnswers(float alpha, bool interactable, bool blocks, string expected)
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var canvas = ui.MakeCanvas();
        UiFixture.MakeButton("Behind", canvas, new Vector2(600f, 600f), Vector2.Zero, clicks);
        // The panel has a rectangle and a group but no graphic, so a hit inside it can only come
        // from Front's image.
        var panel = UiFixture.Rect("Panel", canvas, new Vector2(500f, 500f));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        group.Interactable = interactable;
        group.BlocksRaycasts = blocks;
        var front = UiFixture.MakeButton("Front", panel, new Vector2(400f, 160f), Vector2.Zero, clicks);
        ui.Settle();

        ui.Click(new Vector2(270f, 480f));

        Assert.Equal(expected, string.Join(",", clicks));
        // Front's own Interactable is left alone; the group's flag by itself decides the look and
        // the answer of IsInteractable.
        var look = interactable ? front.Colors.NormalColor : front.Colors.DisabledColor;
        // The group's alpha multiplies the alpha of the button's look: at 0.5 the image draws with
        // half of it, at 0 with none.
        Assert.Equal(alpha * look.A, front.GetComponent<Image>()!.DrawnColor.A, 4);
        Assert.Equal(interactable, front.IsInteractable());
    }

    [Fact]
    public void GroupAndPicture_OnTheCanvasObjectItself_CountLikeAnyOther()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var under = ui.MakeCanvas("Under");
        // 1080 by 1920 units fill the window at half scale, so a click that passes through the
        // popup lands here wherever it is made.
        UiFixture.MakeButton("Under", under, new Vector2(1080f, 1920f), Vector2.Zero, clicks);
        var popup = ui.MakeCanvas("Popup", sortingOrder: 1);
        popup.GameObject.AddComponent<Image>().Color = new Korvath.Engine.Shared.Color(0f, 0f, 0f, 0.5f); // a dimmer over the screen
        var group = popup.GameObject.AddComponent<CanvasGroup>();
        ui.Settle();

        ui.Click(new Vector2(100f, 100f));
        Assert.Empty(clicks); // the dimmer takes the press

        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        // One frame runs between the change and the click, so the pointer meets the popup in its
        // new state.
        ui.Settle(1);
        ui.Click(new Vector2(100f, 100f));
        Assert.Equal(["Under"], clicks);
        Assert.False(popup.GetComponent<Image>()!.WasDrawn);
    }

    [Fact]
    public void OverlappingCanvases_TheHigherSortingOrderIsHitFirst_WhateverTheOrderTheyWereMade()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        // The higher canvas is made first, so if the newest canvas were simply taken as the front
        // one, the first click below would go to the HUD.
        var popup = ui.MakeCanvas("Popup", sortingOrder: 10);
        var hud = ui.MakeCanvas("Hud", sortingOrder: 0);
        // 300 units are 150 pixels, so PopupOk ends at x = 345; HudButton's 800 units reach x =
        // 470, which leaves the second click at x = 410 to the HUD alone.
        UiFixture.MakeButton("PopupOk", popup, new Vector2(300f, 300f), Vector2.Zero, clicks);
        UiFixture.MakeButton("HudButton", hud, new Vector2(800f, 800f), Vector2.Zero, clicks);
        ui.Settle();

        ui.Click(new Vector2(270f, 480f));
        ui.Click(new Vector2(270f + 140f, 480f)); // outside the popup's button, inside the HUD's

        Assert.Equal(["PopupOk", "HudButton"], clicks);
        // The list runs from the lowest sorting order up, the reverse of the order in which
        // canvases are hit.
        Assert.Equal(["Hud", "Popup"], ui.Engine.UI.Canvases.Select(c => c.Name));

        // Changing the order of a live canvas must count too: the same point that hit PopupOk now
        // goes to the HUD.
        hud.SortingOrder = 20;
        ui.Settle(1);
        ui.Click(new Vector2(270f, 480f));
        Assert.Equal("HudButton", clicks[^1]);
    }

    [Fact]
    public void Touch_TapClicks_AndTheMouseIsIgnoredWhileAFingerIsDown()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var canvas = ui.MakeCanvas();
        UiFixture.MakeButton("Play", canvas, new Vector2(400f, 160f), Vector2.Zero, clicks);
        ui.Settle();
        var f = ui.NextFrame;
        var at = new Vector2(270f, 480f);
        // The window system reports the finger as the mouse too: one click, not two.
        ui.Input.Add([
            new TouchChange(f, 3, TouchPhase.Began, at), new PointerMove(f, at), new PointerButton(f, MouseButton.Left, true),
            new TouchChange(f + 2, 3, TouchPhase.Ended), new PointerButton(f + 3, MouseButton.Left, false)]);
        // Five steps cover f to f + 4. The mouse release at f + 3 comes a frame after the finger
        // lifts, so this also shows that the late release adds no second click.
        ui.Test.Step(5);

        Assert.Equal(["Play"], clicks);
    }

    [Fact]
    public void PointerOver_AnswersForTheMouseAndForEachFinger()
    {
        using var ui = new UiFixture();
        var canvas = ui.MakeCanvas();
        // 400 units are 200 pixels: the panel spans x 170 to 370 and y 380 to 580, with finger 1
        // inside it and finger 0 in the window's corner.
        var image = UiFixture.MakeImage("Panel", canvas, new Vector2(400f, 400f));
        // 700 units up is 350 pixels, so the label spans y 780 to 880, clear of the panel; a
        // racyast at its centre has only the text to meet.
        var label = UiFixture.Rect("Label", canvas, new Vector2(1080f, 200f), new Vector2(0f, 700f)).GameObject.AddComponent<Text>();
        label.Value = "LEVEL 07";
        ui.Settle();
        var f = ui.NextFrame;
        ui.Input.Add([
            new PointerMove(f, new Vector2(270f, 480f)),
            new TouchChange(f, 0, TouchPhase.Began, new Vector2(10f, 10f)),
            new TouchChange(f, 1, TouchPhase.Began, new Vector2(270f, 500f))]);
        // The script never ends either touch, so the checks that follow ask about the same two
        // held fingers while the elements change under them.
        ui.Test.Step(1);

        Assert.True(ui.Engine.UI.IsPointerOverElement(1));
        Assert.False(ui.Engine.UI.IsPointerOverElement(0));
        Assert.False(ui.Engine.UI.IsPointerOverElement(7)); // no such finger
        // The script puts the mouse on the first finger, as a touch screen does.
        Assert.False(ui.Engine.UI.IsPointerOverElement());

        // A text is not a pointer target unless told; an image that is not a target lets the pointer through.
        Assert.Null(ui.Engine.UI.Raycast(UiFixture.PointOf(label)));
        image.RaycastTarget = false;
        ui.Settle(1);
        Assert.False(ui.Engine.UI.IsPointerOverElement(1));
        image.RaycastTarget = true;
        image.GameObject.SetActive(false);
        Assert.False(ui.Engine.UI.IsPointerOverElement(1)); // gone at once, not a frame later
        image.GameObject.SetActive(true);
        // Switching off is checked with no frame in between, but coming back is given one frame
        // before the element has to answer again.
        ui.Settle(1);
        Assert.True(ui.Engine.UI.IsPointerOverElement(1));
        canvas.Enabled = false;
        Assert.False(ui.Engine.UI.IsPointerOverElement(1));
    }

    [Fact]
    public void ClickListener_ThatDisablesTheButtonsPanel_LeavesNoPressBehind()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var canvas = ui.MakeCanvas();
        var panel = UiFixture.Rect("Panel", canvas, new Vector2(500f, 500f));
        var button = UiFixture.MakeButton("Close", panel, new Vector2(400f, 160f), Vector2.Zero, clicks);
        // Joins the counting listener that MakeButton added, and hides the button from inside its
        // own Clicked event.
        button.Clicked.AddListener(() => panel.GameObject.SetActive(false));
        ui.Settle();

        ui.Click(new Vector2(270f, 480f));
        // The panel is inactive by now, so a second click on the same spot finds nothing and the
        // list keeps its one entry.
        ui.Click(new Vector2(270f, 480f));

        Assert.Equal(["Close"], clicks);
        Assert.False(button.IsPressed);
        Assert.False(ui.Engine.UI.IsPointerOverElement());
    }

    [Fact]
    public void RestingMouse_LightsUpTheButtonUnderIt_AndTheLightGoesWhenItLeaves()
    {
        using var ui = new UiFixture();
        var canvas = ui.MakeCanvas();
        var button = UiFixture.MakeButton("Shop", canvas, new Vector2(400f, 160f), Vector2.Zero, []);
        button.Colors.HighlightedColor = new Korvath.Engine.Shared.Color(1f, 1f, 0.5f);
        var image = button.GetComponent<Image>()!;
        ui.Settle();
        ui.Input.Add(new PointerMove(ui.NextFrame, new Vector2(270f, 480f)));
        // No mouse button is scripted: the move alone has to set HoveredButton and change the
        // drawn colour.
        ui.Test.Step(2);
        Assert.Same(button, ui.Engine.UI.HoveredButton);
        Assert.Equal(button.Colors.HighlightedColor, image.DrawnColor);

        ui.Input.Add(new PointerMove(ui.NextFrame, new Vector2(10f, 10f)));
        ui.Test.Step(2);
        Assert.Null(ui.Engine.UI.HoveredButton);
        Assert.Equal(button.Colors.NormalColor, image.DrawnColor);
    }

    [Fact]
    public void Text_WithACharacterTheFontLacks_IsWarnedOfOnce()
    {
        using var ui = new UiFixture();
        var canvas = ui.MakeCanvas();
        var label = UiFixture.Rect("Title", canvas, new Vector2(600f, 100f)).GameObject.AddComponent<Text>();
        // Accented letters, a dash, curly quotes and an ellipsis must not count as missing: three
        // frames pass without a warning.
        label.Value = "Ünïcødé – “fine” …";
        ui.Settle(3);
        Assert.Empty(ui.Test.Log.Warnings);

        label.Value = "Ψ level";
        // The character is missing in three frames running, yet one warning may match, and it has
        // to name both the code point and the object.
        ui.Settle(3);
        Assert.Single(ui.Test.Log.Warnings, w => w.Contains("U+03A8", StringComparison.Ordinal) && w.Contains("Title", StringComparison.Ordinal));
    }
}
