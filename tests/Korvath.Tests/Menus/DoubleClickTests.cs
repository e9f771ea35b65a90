using System.Numerics;
using Korvath.Engine.Ads;
using Korvath.Engine.UI;
using Korvath.Gameplay;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Menus;

/// <summary>
/// The shipped menu opens a level within a frame or two of a click: the second click of a double click on PLAY lands
/// on the level's stage, and must not be an aim and a throw there.
/// </summary>
public sealed class DoubleClickTests : IDisposable
{
    private readonly TestHost _t = TestHost.OverShippedContent();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void PlayDoubleClicked_OpensTheLevel_AndTheSecondClickThrowsNothingThere()
    {
        AdService.Install(_t.Engine, new AdSettings { Enabled = false });
        StartupScenes.Begin(_t.Engine, "MainMenu", null);
        Assert.True(_t.RunUntil(() => _t.Engine.Scenes.ActiveScene.Name == "MainMenu", 30));
        _t.Step(30);
        var close = _t.Engine.Scenes.ActiveScene.Find("Menu Canvas/Shop Panel/Header/Close")!.GetComponentInChildren<Graphic>()!;
        if (close.WasDrawn)
        {
            new Player(_t).Press(close.ScreenQuad.Center).Wait(2).Release().Wait(30);
        }

        var play = _t.Engine.Scenes.ActiveScene.Find("Menu Canvas/Home/Play")!.GetComponentInChildren<Graphic>()!.ScreenQuad.Center;
        var throws = 0;
        var player = new Player(_t).Press(play).Wait(2).Release();
        ThrowBudget.Of(_t.Engine).Thrown.AddListener((_, _, _) => throws++);

        // The second click, 100 ms after the first: the level has opened under it.
        player.Wait(2);
        Assert.Equal("Classic_Level_1_1", _t.Engine.Scenes.ActiveScene.Name);
        player.Press(play).Wait(2).Release();
        _t.Step(90);
        Assert.Equal((0, ScoreHandler.Of(_t.Engine)!.Throws + ScoreHandler.Of(_t.Engine)!.ExtraThrows), (throws, ThrowBudget.Of(_t.Engine).Left));

        // Once that moment has passed, the stage takes presses as ever.
        new Player(_t).Press(play).DragTo(play + new Vector2(0, 150), frames: 4).Release();
        Assert.True(_t.RunUntil(() => throws == 1, 90), "a later throw was not taken");
    }
}
