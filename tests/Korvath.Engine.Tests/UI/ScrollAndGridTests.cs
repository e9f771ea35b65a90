/*
 * Checks scrolling and grid layout by comparing positions with sums worked out by hand. The scroll
 * tests share MakeList, which builds a view, a taller content and thirty buttons in a one-column
 * grid, and then script drags or wheel turns from NextFrame on. Their window is half the reference
 * size, so a pointer move of one pixel counts as two canvas units. The grid tests use a 1080 by
 * 1920 window, where units and pixels are the same.
 */
using System.Collections;
using System.Numerics;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;
using Korvath.Engine.Routines;
using Korvath.Engine.UI;
using Xunit;

namespace Korvath.Engine.Tests.UI;

public class ScrollAndGridTests
{
    // A 1000-unit-high view over a 3000-unit-high list of 30 buttons, on a 540 × 960 window (half the reference size).
    private static (ScrollRect Scroll, RectTransform Content, List<Button> Buttons) MakeList(UiFixture ui, List<string> clicks)
    {
        var canvas = ui.MakeCanvas();
        var view = UiFixture.Rect("View", canvas, new Vector2(800f, 1000f));
        // Gives the view a graphic across its whole area, so the pointer also has something to hit
        // beside and between the buttons.
        view.GameObject.AddComponent<Image>().Color = new Korvath.Engine.Shared.Color(0f, 0f, 0f, 0.2f);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        // Anchored along the view's top edge with its pivot at the top: a width delta of 0 means
        // as wide as the view, and the content hangs down from there.
        var content = UiFixture.Rect("Content", view, new Vector2(0f, 3000f), Vector2.Zero, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f));
        scroll.Content = content;
        // Without a glide the content rests where the drag left it, so positions can be compared
        // directly; the glide test turns inertia back on.
        scroll.Inertia = false;
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(200f, 80f);
        // A row takes 80 + 20 = 100 units, so thirty rows need 2980 of the content's 3000.
        grid.Spacing = new Vector2(0f, 20f);
        grid.ConstraintCount = 1;
        var buttons = new List<Button>();
        for (var i = 0; i < 30; i++)
        {
            // The zero size does not matter, since the grid gives its children the cell size.
            buttons.Add(UiFixture.MakeButton("B" + i, content, Vector2.Zero, Vector2.Zero, clicks));
        }

        ui.Settle();
        return (scroll, content, buttons);
    }

    /// <summary>
    /// The content's pivot is its top edge and the view's is its centre, so this reads 500 with the
    /// list at its top and grows as the list moves up.
    /// </summary>
    private static float Top(RectTransform r) => r.Transform.LocalPosition.Y;

    [Fact]
    public void Drag_MovesTheContentByThePointersWay_TakesThePressFromTheButton_AndStopsAtTheEnds()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var (scroll, content, buttons) = MakeList(ui, clicks);
        Assert.Equal(500f, Top(content), 2); // the list's top at the view's top
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // 100 pixels up on a half-size window move the list 200 units up; the press started on a button.
        var start = UiFixture.PointOf(buttons[2].GetComponent<Image>()!);
        ui.Input.Drag(ui.NextFrame, start, start + new Vector2(0f, 100f), 5);
        ui.Test.Step(8);
        Assert.Equal(700f, Top(content), 1);
        Assert.Empty(clicks);

        // Far past the bottom end: the list's bottom stops at the view's bottom.
        ui.Input.Drag(ui.NextFrame, start, start + new Vector2(0f, 2000f), 5);
        ui.Test.Step(8);
        // The list can travel 3000 - 1000 = 2000 units, so it stops at 500 + 2000 although the
        // pointer asked for 4000 more.
        Assert.Equal(2500f, Top(content), 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        // A small wobble under the drag threshold is still a click.
        var button = UiFixture.PointOf(buttons[29].GetComponent<Image>()!);
        ui.Input.Drag(ui.NextFrame, button, button + new Vector2(0f, 4f), 2);
        ui.Test.Step(5);
        // The list was empty until now, so this also shows that the long drag pressed no button.
        Assert.Equal(["B29"], clicks);
    }

    [Fact]
    public void Wheel_OverTheView_ScrollsByNotches_ClampedAtTheTop_AndElsewhereDoesNothing()
    {
        using var ui = new UiFixture();
        var (scroll, content, _) = MakeList(ui, []);
        var f = ui.NextFrame;
        ui.Input.Add([new PointerMove(f, new Vector2(270f, 480f)), new WheelTurn(f + 1, -3f)]);
        ui.Test.Step(3);
        // A negative turn moves the content up, by ScrollSensitivity units a notch.
        Assert.Equal(500f + 3 * scroll.ScrollSensitivity, Top(content), 1);

        f = ui.NextFrame;
        // Ten notches back against three forward would overshoot the top by seven, so the clamp
        // has to act.
        ui.Input.Add([new WheelTurn(f, 10f)]);
        ui.Test.Step(2);
        Assert.Equal(500f, Top(content), 1);

        f = ui.NextFrame;
        // The view starts at x = 70 and y = 230, so (5, 5) is off it. The turn goes the way the
        // list is free to move, so a wrongly routed wheel would show.
        ui.Input.Add([new PointerMove(f, new Vector2(5f, 5f)), new WheelTurn(f + 1, -3f)]);
        ui.Test.Step(3);
        Assert.Equal(500f, Top(content), 1);
    }

    [Fact]
    public void ReleasedDrag_Glides_ThenStops()
    {
        using var ui = new UiFixture();
        var (scroll, content, buttons) = MakeList(ui, []);
        scroll.Inertia = true;
        var start = new Vector2(270f, 300f);
        // 150 pixels are 300 units, which leaves plenty of the 2000-unit range for the glide
        // before the end stops it.
        ui.Input.Drag(ui.NextFrame, start, start + new Vector2(0f, 150f), 3);
        ui.Test.Step(5);
        var atRelease = Top(content);
        ui.Test.Step(10);
        Assert.True(Top(content) > atRelease + 10f, $"no glide: {atRelease} then {Top(content)}");
        ui.Test.Step(600);
        // The comparison is exact: the velocity has to end at zero and not just become very small.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Grid_PlacesRowsFromTheTopCentred_BeforeEndOfFrameRoutines_AndADisabledGridLetsGo()
    {
        using var ui = new UiFixture(1080, 1920);
        var canvas = ui.MakeCanvas();
        var area = UiFixture.Rect("Area", canvas, new Vector2(900f, 1200f));
        var grid = area.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(200f, 200f);
        grid.Spacing = new Vector2(50f, 40f);
        grid.ConstraintCount = 3;
        // The third component is the one that acts as the top padding, as the expected 600 - 30
        // below shows.
        grid.Padding = new Vector4(0f, 0f, 30f, 0f);
        var cells = new List<Image>();
        for (var i = 0; i < 10; i++)
        {
            cells.Add(UiFixture.MakeImage("L" + (i + 1), area, new Vector2(10f, 10f)));
        }

        Vector3? seenAtEndOfFrame = null;
        var runner = cells[0].GameObject.AddComponent<GridWatcher>();
        // Started before the first frame runs, so the position it reports is the one the grid has
        // set by the end of that same frame; null would mean the routine never got there.
        runner.StartRoutine(WaitAndLook(cells[9].Transform, p => seenAtEndOfFrame = p));
        ui.Settle(1);

        // Three columns 250 apart centred on the area: -250, 0, 250; rows from 30 below the top, 240 apart.
        Assert.Equal(new Vector3(-250f, 600f - 30f - 100f, 0f), cells[0].Transform.LocalPosition);
        Assert.Equal(new Vector3(250f, 600f - 30f - 100f - 240f, 0f), cells[5].Transform.LocalPosition);
        // Ten cells in threes leave the last one alone in the fourth row, and it stays in the
        // first column.
        Assert.Equal(new Vector3(-250f, 600f - 30f - 100f - 3 * 240f, 0f), cells[9].Transform.LocalPosition);
        Assert.Equal(new Vector2(200f, 200f), cells[9].RectTransform.Size);
        Assert.Equal(cells[9].Transform.LocalPosition, seenAtEndOfFrame);

        // The short last row is centred by hand once the grid is off: the grid no longer moves it back.
        grid.Enabled = false;
        // Takes only X, from the middle column, and keeps the cell's own height.
        cells[9].Transform.Position = cells[9].Transform.Position with { X = cells[1].Transform.Position.X };
        ui.Settle(2);
        Assert.Equal(0f, cells[9].Transform.LocalPosition.X, 3);
        Assert.Equal(540f, cells[9].ScreenQuad.Center.X, 2);
    }

    [Fact]
    public void FlexibleGrid_FitsAsManyColumnsAsTheWidthHolds_InactiveChildrenTakeNoCell()
    {
        using var ui = new UiFixture(1080, 1920);
        var canvas = ui.MakeCanvas();
        var area = UiFixture.Rect("Area", canvas, new Vector2(1000f, 1000f));
        var grid = area.GameObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.Flexible;
        grid.CellSize = new Vector2(300f, 100f);
        grid.Spacing = new Vector2(20f, 0f);
        grid.ChildAlignment = TextAnchor.UpperLeft;
        var cells = Enumerable.Range(0, 5).Select(i => UiFixture.MakeImage("C" + i, area, Vector2.Zero)).ToList();
        cells[1].GameObject.SetActive(false);
        ui.Settle(1);

        // Three columns need 3 * 300 + 2 * 20 = 940 of the 1000 units; a fourth would need 1260.
        Assert.Equal(3, grid.ColumnsFor(4, 1000f));
        Assert.Equal(new Vector3(-500f + 150f, 450f, 0f), cells[0].Transform.LocalPosition);
        // C1 is inactive, so C2 moves up into the second column, one step of 300 + 20 to the
        // right.
        Assert.Equal(new Vector3(-500f + 150f + 320f, 450f, 0f), cells[2].Transform.LocalPosition);
        // C0, C2 and C3 fill the first row, which puts C4 at the start of the second, 100 lower.
        Assert.Equal(new Vector3(-500f + 150f, 350f, 0f), cells[4].Transform.LocalPosition);
    }

    /// <summary>
    /// Resumes at the end of the frame and hands over the position through the callback, as an
    /// iterator cannot return it.
    /// </summary>
    private static IEnumerator WaitAndLook(Transform t, Action<Vector3> look)
    {
        yield return new WaitForEndOfFrame();
        look(t.LocalPosition);
    }

    /// <summary>
    /// Adds nothing to Component; it only gives the test an object to start a routine on.
    /// </summary>
    private sealed class GridWatcher : Component
    {
    }
}
