/*
 * Writes a one-scene game into a temporary folder, opens it in a headless host and checks that
 * tweens and popups described as JSON come to life as their fields say. The constructor has to
 * write the build list and the scene before it makes the host, then loads the scene and steps
 * until its components have started. Both tests begin from that state, one driving the panel's
 * tweens and the other the popup through its manager. Dispose shuts the host down before it
 * deletes the folder the host was reading.
 */
using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Korvath.Tests.Support;
using Korvath.UI;
using Korvath.UI.Popups;
using Xunit;

namespace Korvath.Tests.UI;

/// <summary>Tweens and popups written in a scene file, as a screen's author writes them.</summary>
public sealed class PlacedTweensTests : IDisposable
{
    /// <summary>
    /// The panel lists its components in an array because an object keyed by name could not hold
    /// three UIAnimation entries. Those entries name their component with "$type", which leaves
    /// "type" free for the tween's own property; the others have no such clash and use "type" for
    /// the component.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "UI", "components": { "Canvas": {}, "CanvasScaler": {} }, "children": [
            { "name": "Panel",
              "components": [
                { "type": "RectTransform", "sizeDelta": [600, 400] },
                { "type": "CanvasGroup" },
                { "$type": "UIAnimation", "id": "open", "type": "ScaleX", "fromValue": 0, "toValue": 1, "duration": 0.5,
                  "startOnFirstFrame": true, "style": "Custom", "animationCurve": { "keys": [[0, 0], [0.5, 1.2], [1, 1]] } },
                { "$type": "UIAnimation", "id": "open", "type": "Alpha", "fromValue": 0, "toValue": 1, "duration": 0.5 },
                { "$type": "UIAnimation", "type": "PositionY", "fromValue": 0, "toValue": 40, "duration": 1,
                  "loopType": "Reverse", "playOnStart": true }
              ] },
            { "name": "Defeat", "components": { "RectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1] },
                                                "Image": { "color": [0, 0, 0, 0.6] },
                                                "Popup": { "canAndroidBackClosePopup": true, "animDuration": 0.25 } } },
            { "name": "Popups", "components": { "PopupManager": {
                "popupInfos": [ { "popupId": "DefeatPopup", "popup": "UI/Defeat" } ] } } }
          ] }
        ] }
        """;

    private readonly string _content = Directory.CreateTempSubdirectory("korvath-ui-scene-").FullName;
    private readonly TestHost _t;

    public PlacedTweensTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "scenes"));
        File.WriteAllText(Path.Combine(_content, "build-scenes.json"), """{ "scenes": ["scenes/Menu.json"] }""");
        File.WriteAllText(Path.Combine(_content, "scenes", "Menu.json"), Scene);
        // The folder is an absolute path, so the Path.Combine in TestHost drops the test directory
        // and returns this path alone.
        _t = new TestHost(_content);
        _t.Engine.Scenes.LoadScene("Menu");
        _t.Step(2); // the load is carried out at the end of the first frame; the second starts its components
    }

    public void Dispose()
    {
        _t.Dispose();
        Directory.Delete(_content, recursive: true);
    }

    [Fact]
    public void SeveralTweensOfOneObject_KeepTheirOwnTypes_AndPlayByTheirGroupOrOnStart()
    {
        var panel = _t.Engine.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "UI").Transform.Find("Panel")!.GameObject;
        var tweens = panel.GetComponents<UIAnimation>();
        Assert.Equal([UIAnimation.Type.ScaleX, UIAnimation.Type.Alpha, UIAnimation.Type.PositionY], tweens.Select(a => a.AnimatedValue));
        Assert.Equal(1.2f, tweens[0].AnimationCurve!.Evaluate(0.5f));
        Assert.True(tweens[2].IsPlaying);

        UIAnimation.PlayAllById(panel, "open");
        // Play itself writes the start value here, before a frame has run, because the ScaleX
        // tween sets startOnFirstFrame.
        Assert.Equal(0f, panel.Transform.LocalScale.X);
        // 15 frames are 0.25 s, half of the 0.5 s duration: the custom curve stands on its 1.2 key
        // while the alpha, which has no curve, is at 0.5.
        _t.Step(15);
        Assert.Equal(1.2f, panel.Transform.LocalScale.X, 2);
        Assert.Equal(0.5f, panel.GetComponent<CanvasGroup>()!.Alpha, 2);
        // 31 frames in total, one more than the 30 that make up 0.5 s, so rounding in the summed
        // frame times cannot leave the tweens just short of their end.
        _t.Step(16);
        Assert.Equal(1f, panel.Transform.LocalScale.X);
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(3, panel.GetComponents<UIAnimation>().Length); // placed tweens stay
    }

    [Fact]
    public void APlacedPopup_StartsHidden_OpensByItsId_AndEscClosesIt()
    {
        var defeat = PopupManager.Of(_t.Engine)!.PopupInfos[0].Popup!;
        Assert.False(defeat.GameObject.ActiveSelf);
        PopupManager.Of(_t.Engine)!.Show("DefeatPopup");
        _t.Step(20);
        Assert.Equal(Popup.State.Shown, defeat.PopupState);
        // The tap is booked for a coming frame, so it takes effect only in the step below. Those
        // 20 frames are about 0.33 s, enough for the 0.25 s closing animation to end and the
        // object to be switched off.
        _t.Host.Input.Tap(_t.Engine.Time.FrameCount + 1, Korvath.Engine.Input.Key.Escape);
        _t.Step(20);
        Assert.Equal(Popup.State.Hidden, defeat.PopupState);
        Assert.False(defeat.GameObject.ActiveSelf);
    }
}
