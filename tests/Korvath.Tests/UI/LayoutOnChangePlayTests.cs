using System.Globalization;
using System.Numerics;
using System.Text;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;
using Korvath.Engine.UI;
using Korvath.Gameplay;
using Korvath.Progression;
using Korvath.Tests.Hud;
using Korvath.Tests.Support;
using Korvath.UI;
using Xunit;

namespace Korvath.Tests.UI;

/// <summary>
/// The shipped game played headless twice through the same script, its UI placed only where something changed in one
/// play and everywhere in every frame in the other: two throws, a win with its panel, stars and count-up, the next
/// level, then the level selection of the main menu, scrolled. Every frame draws the same elements at the same places
/// with the same looks in both.
/// </summary>
public sealed class LayoutOnChangePlayTests
{
    /// <summary>One drawn element as the frame's layout left it.</summary>
    private readonly record struct Placed(string Path, ScreenQuad Quad, Color Color, float PixelsPerUnit, bool Visible, bool Clipped, Rect Clip,
        string? Text, Vector3 Local, Vector2 Anchored, Vector2 Size);

    /// <summary>Writes down, in the GUI pass of every frame (after the UI stage), what the canvases draw.</summary>
    private sealed class Recorder : Component
    {
        private readonly Dictionary<Transform, string> _paths = [];

        public List<List<Placed>> Frames { get; } = [];

        public List<string> SceneNames { get; } = [];

        protected override void OnGui()
        {
            var drawn = Engine.UI.DrawList;
            var frame = new List<Placed>(drawn.Count);
            foreach (var g in drawn)
            {
                var rect = g.GetComponent<RectTransform>();
                frame.Add(new Placed(PathOf(g.Transform), g.ScreenQuad, g.DrawnColor, g.PixelsPerUnit, g.WasDrawn, g.IsClipped, g.ClipRect,
                    (g as Text)?.Value, g.Transform.LocalPosition, rect?.AnchoredPosition ?? default, rect?.SizeDelta ?? default));
            }

            Frames.Add(frame);
            SceneNames.Add(Engine.Scenes.ActiveScene.Name);
        }

        // Names with the place among siblings, so that copies of one template tell apart.
        private string PathOf(Transform t)
        {
            if (!_paths.TryGetValue(t, out var path))
            {
                var text = new StringBuilder();
                for (var p = t; p is not null; p = p.Parent)
                {
                    text.Insert(0, string.Create(CultureInfo.InvariantCulture, $"/{p.Name}#{p.GetSiblingIndex()}"));
                }

                path = text.ToString();
                _paths[t] = path;
            }

            return path;
        }
    }

    private static Recorder Play(bool everyFrame)
    {
        using var g = new HudGame(setUp: engine => LayoutSwitch.PlaceEveryFrame(engine, everyFrame));
        var recorder = new GameObject(g.T.Engine, "Layout recorder").AddComponent<Recorder>();
        Component.DontDestroyOnLoad(recorder.GameObject);
        var award = g.Hud.AwardText!;
        var throws = ThrowBudget.Of(g.T.Engine).Left;

        // Two throws: the throw icons go one by one and the rest are centred again.
        g.ThrowAt(new Vector3(-5.5f, 0, -7.5f));
        g.T.Step(60);
        g.ThrowAt(new Vector3(5.5f, 0, -7.5f));
        g.T.Step(60);
        Assert.Equal(throws - 2, ThrowBudget.Of(g.T.Engine).Left);

        // The win: the panel, its stars one after another, the confetti, and the award counting up to its end. The
        // panel also opens as a popup does, by the game's tweens of its rectangle's values.
        g.Win(throwsLeft: 2);
        var panel = g.HudPart<RectTransform>("Level Completed/Panel");
        var ribbon = g.HudPart<RectTransform>("Level Completed/Panel/Ribbon");
        // The panel rises first; its parts go on changing after it has stopped, each on its own.
        UIAnimation[] opening =
        [
            UIAnimation.PositionY(panel, panel.AnchoredPosition.Y - 200f, panel.AnchoredPosition.Y, 0.3f),
            UIAnimation.ScaleX(g.HudPart<RectTransform>("Level Completed/Panel/Award"), 0.6f, 1f, 0.8f),
            UIAnimation.Width(ribbon, ribbon.SizeDelta.X * 0.5f, ribbon.SizeDelta.X, 0.9f),
            UIAnimation.RotationZ(g.HudPart<RectTransform>("Level Completed/Panel/Stars"), 20f, 0f, 0.6f),
        ];
        foreach (var tween in opening)
        {
            tween.Play();
        }

        var final = "+" + (ScoreHandler.StarsFor(2) * ScoreHandler.Of(g.T.Engine)!.AwardForThrows).ToString(CultureInfo.InvariantCulture);
        Assert.True(g.T.RunUntil(() => award.Value == final, 600), $"the award counted to {award.Value}, not {final}");
        g.T.Step(60);

        // On to the next level, then from its HUD to the level selection.
        g.Click("Level Completed/Panel/Next");
        Assert.True(g.T.RunUntil(() => g.ActiveScene == HudGame.NextLevel, 300), "the next level never opened");
        g.T.Step(30);
        g.Click("Top/Levels");
        Assert.True(g.T.RunUntil(() => g.T.Engine.Scenes.ActiveScene.BuildIndex == LevelManager.MainMenuBuildIndex, 300), "the menu never opened");
        g.T.Step(30);

        // The list of levels dragged up and let go: it glides, slows down and stops.
        var view = g.T.Engine.Scenes.ActiveScene.Find("Menu Canvas/Level Panel/Window/Scroll View")!.GetComponent<ScrollRect>()!;
        var from = view.GetComponent<Graphic>()?.ScreenQuad.Center ?? new Vector2(270f, 400f);
        new Player(g.T).Press(from).DragTo(from + new Vector2(0f, 250f), frames: 8).Release();
        g.T.Step(180);
        return recorder;
    }

    [Fact]
    public void AScriptedPlay_DrawsTheSameInEveryFrame_PlacedOnChangeOrPlacedEveryFrame()
    {
        var always = Play(everyFrame: true);
        var onChange = Play(everyFrame: false);

        Assert.Equal(always.SceneNames, onChange.SceneNames);
        Assert.Equal(always.Frames.Count, onChange.Frames.Count);
        for (var f = 0; f < always.Frames.Count; f++)
        {
            Assert.True(always.Frames[f].SequenceEqual(onChange.Frames[f]), $"frame {f} ({always.SceneNames[f]}): {FirstDifference(always.Frames[f], onChange.Frames[f])}");
        }

        // The play went where it was meant to, and the pictures moved all along the way.
        Assert.Contains(HudGame.NextLevel, always.SceneNames);
        Assert.Equal("MainMenu", always.SceneNames[^1]);
        var changing = 0;
        for (var f = 1; f < always.Frames.Count; f++)
        {
            changing += always.Frames[f].SequenceEqual(always.Frames[f - 1]) ? 0 : 1;
        }

        Assert.True(changing > 200, $"only {changing} of {always.Frames.Count} frames changed the picture");
    }

    private static string FirstDifference(List<Placed> expected, List<Placed> actual)
    {
        for (var i = 0; i < Math.Min(expected.Count, actual.Count); i++)
        {
            if (expected[i] != actual[i])
            {
                return $"placed every frame {expected[i]}, on change {actual[i]}";
            }
        }

        return $"{expected.Count} elements drawn when placed every frame, {actual.Count} on change";
    }
}
