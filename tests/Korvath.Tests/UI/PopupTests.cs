/*
 * Drives two popups, one fading and one zooming, through a PopupManager and checks their states,
 * the order of the open stack and what the close listener is told. The constructor builds the
 * popups first and wakes the manager last, which leaves both hidden before a test begins. Tests
 * then open popups by id, step the host by frames and close them by a direct call, the back action
 * or an Esc tap. Animations last 0.5 s, or 30 frames, so 15 frames is the halfway point that many
 * assertions rely on. The last two tests cover shake, pulse and twist, which move an open popup
 * and must leave it where it began.
 */
using System.Numerics;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Korvath.Tests.Support;
using Korvath.UI;
using Korvath.UI.Popups;
using Xunit;

namespace Korvath.Tests.UI;

/// <summary>Popups opened by id, their stack, the back action and Esc, and the motion effects, in the headless host.</summary>
public sealed class PopupTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly PopupManager _manager;
    private readonly Popup _fade;
    private readonly Popup _zoom;
    private readonly RectTransform _container;
    /// <summary>
    /// One entry per call of the Closed listener, in order, so a test can tell a missing call from
    /// a repeated one.
    /// </summary>
    private readonly List<(bool Cancelled, object?[]? Data)> _closed = [];

    public PopupTests()
    {
        // A fade popup that the back action may close and a zoom popup that it may not, registered by a manager
        // that comes alive after its list is filled, as it would from a scene file.
        _fade = Window("Defeat", Popup.AnimType.Fade, canBack: true);
        _zoom = Window("Stage Complete", Popup.AnimType.Zoom, canBack: false);
        _container = new GameObject(_t.Engine, "Panel").AddComponent<RectTransform>();
        _container.Transform.SetParent(_zoom.Transform, worldPositionStays: false);
        _zoom.AnimContainer = _container;
        // The curve overshoots to 1.2 at 60% of the time and settles at 1, which lets a test
        // recognise a zoom that was cut off midway by its scale.
        _zoom.AnimCurve = new AnimationCurve(new Vector2(0, 0), new Vector2(0.6f, 1.2f), new Vector2(1, 1));

        var root = new GameObject(_t.Engine, "Popups");
        // The object is inactive while the component is added, so the manager does not wake with
        // an empty list. Activating it at the end is what hides the registered popups; without
        // that they would stay in the Shown state that Window asserts.
        root.SetActive(false);
        _manager = root.AddComponent<PopupManager>();
        _manager.PopupInfos =
        [
            new PopupInfo { PopupId = PopupIDs.DefeatPopup, Popup = _fade },
            new PopupInfo { PopupId = PopupIDs.StageCompletePopup, Popup = _zoom },
        ];
        root.SetActive(true);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Makes a popup that no manager knows yet. It reports Shown until it is initialized, so a
    /// popup added after the manager has woken needs its own Initialize call.
    /// </summary>
    private Popup Window(string name, Popup.AnimType type, bool canBack)
    {
        var go = new GameObject(_t.Engine, name);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(800, 600);
        var popup = go.AddComponent<Popup>();
        popup.Animation = type;
        popup.AnimDuration = 0.5f;
        popup.CanAndroidBackClosePopup = canBack;
        Assert.Equal(Popup.State.Shown, popup.PopupState);
        return popup;
    }

    private void Closed(bool cancelled, object?[]? data) => _closed.Add((cancelled, data));

    /// <summary>
    /// Books the tap for the frame after the current count and steps twice, so the press has been
    /// handled on return while a 30-frame closing animation is still running.
    /// </summary>
    private void PressEscape()
    {
        _t.Host.Input.Tap(_t.Engine.Time.FrameCount + 1, Key.Escape);
        _t.Step(2);
    }

    [Fact]
    public void ThePopupsStartHidden_AShowFadesIn_AndShowingAnOpenPopupAgainDoesNothing()
    {
        foreach (var p in new[] { _fade, _zoom })
        {
            // No frame has run yet: waking the manager in the constructor was enough to hide both
            // popups.
            Assert.Equal(Popup.State.Hidden, p.PopupState);
            Assert.False(p.GameObject.ActiveSelf);
            Assert.Equal(0f, p.CG.Alpha);
        }

        _manager.Show("DefeatPopup", ["data"], Closed);
        Assert.Equal(Popup.State.Showing, _fade.PopupState);
        Assert.True(_fade.GameObject.ActiveSelf);
        _t.Step(15);
        Assert.Equal(0.5f, _fade.CG.Alpha, 2);
        // Asks again at half fade. If this restarted the animation, the next 15 frames would end
        // at an alpha of 0.5 instead of 1, and a second stack entry would show up in ActivePopups.
        _manager.Show("DefeatPopup");
        Assert.False(_fade.Show(null, null));
        _t.Step(15);
        Assert.Equal(Popup.State.Shown, _fade.PopupState);
        Assert.Equal(1f, _fade.CG.Alpha);
        Assert.Equal([_fade], _manager.ActivePopups);
        Assert.Empty(_closed);
    }

    [Fact]
    public void AnUnknownId_IsLogged_AndOpensNothing()
    {
        _t.ExpectError("[PopupController] Popup with id defeatPopup does not exist");
        _manager.Show("defeatPopup"); // names are compared exactly
        Assert.Empty(_manager.ActivePopups);
        Assert.Equal(Popup.State.Hidden, _fade.PopupState);
    }

    [Fact]
    public void HideDuringTheZoom_CutsTheShowOff_TellsTheListenerAtOnce_AndFadesOutFromOpaque()
    {
        _manager.Show("StageCompletePopup", null, Closed);
        Assert.Equal(Vector3.Zero with { Z = 1 }, _container.Transform.LocalScale);
        _t.Step(18); // 0.3 s: the curve is past 1
        var scale = _container.Transform.LocalScale.X;
        // 18 of 30 frames is 60% of the time, right at the curve's 1.2 key; the range leaves room
        // below it for frame rounding.
        Assert.InRange(scale, 0.9f, 1.2f);

        _zoom.HideWithAction("home");
        Assert.Equal(Popup.State.Hidding, _zoom.PopupState);
        // The listener has already run although no frame has passed since the hide. It gets
        // cancelled as false, and the action name as the only item of its data.
        var (cancelled, data) = Assert.Single(_closed);
        Assert.False(cancelled);
        Assert.Equal(["home"], data!);
        Assert.Equal(1f, _zoom.CG.Alpha);
        Assert.Empty(_manager.ActivePopups);

        _t.Step(15);
        Assert.Equal(scale, _container.Transform.LocalScale.X); // the container keeps its scale
        // A straight fade would be at 0.5 after 15 of 30 frames. The range asks for one that is
        // mostly done, such as an ease-out that has covered 0.875 of the way and leaves 0.125.
        Assert.InRange(_zoom.CG.Alpha, 0.05f, 0.2f);
        _t.Step(15);
        Assert.Equal(Popup.State.Hidden, _zoom.PopupState); // never Shown
        Assert.False(_zoom.GameObject.ActiveSelf);
        Assert.Equal(0f, _zoom.CG.Alpha);
        Assert.Single(_closed);

        // A hidden popup ignores Hide; it opens again with a fresh zoom.
        _zoom.Hide(true);
        Assert.Single(_closed);
        _manager.Show("StageCompletePopup");
        _t.Step(30);
        Assert.Equal(Popup.State.Shown, _zoom.PopupState);
        // The container still had the scale of the interrupted zoom, so ending at exactly 1 shows
        // that the new zoom ran its whole curve.
        Assert.Equal(new Vector3(1, 1, 1), _container.Transform.LocalScale);
    }

    [Fact]
    public void TheBackAction_ClosesTheTopPopupIfItMay_ConsumesThePressEitherWay_AndEscIsIt()
    {
        // With nothing open both calls return false, which leaves the press to other handlers.
        Assert.False(_manager.CloseActivePopup());
        Assert.False(PopupManager.Back(_t.Engine));

        _manager.Show("StageCompletePopup");
        _manager.Show("DefeatPopup", null, Closed);
        _t.Step(30);
        PressEscape();
        Assert.Equal((true, null), Assert.Single(_closed));
        // The popup leaves the stack as soon as it starts to hide, not when its fade ends, so the
        // zoom popup is on top already.
        Assert.Equal(Popup.State.Hidding, _fade.PopupState);
        Assert.Equal([_zoom], _manager.ActivePopups);

        // The zoom popup may not be closed by the back action: the press is taken, the popup stays.
        PressEscape();
        // True means that the press was taken, not that something closed; the zoom popup is still
        // Shown afterwards.
        Assert.True(_manager.CloseActivePopup());
        Assert.Equal(Popup.State.Shown, _zoom.PopupState);
        Assert.Equal([_zoom], _manager.ActivePopups);
    }

    [Fact]
    public void AnOpenPopup_HearsEscBeforeThePanelsBackHandler_AndOnePressClosesOnePopup()
    {
        _fade.CanAndroidBackClosePopup = _zoom.CanAndroidBackClosePopup = true;
        var panelClosed = 0;
        // Returning true marks the press as handled. The counter shows whether the press got past
        // the popups.
        _t.Engine.UI.Keys.AddBackHandler(() =>
        {
            panelClosed++;
            return true;
        });
        _manager.Show("StageCompletePopup");
        _manager.Show("DefeatPopup");
        // Only one frame, so both popups are still opening when Esc arrives: the back action does
        // not wait for the Shown state.
        _t.Step();
        PressEscape();
        Assert.Equal([_zoom], _manager.ActivePopups);
        Assert.Equal(0, panelClosed);
        Assert.True(PopupManager.Back(_t.Engine));
        Assert.Empty(_manager.ActivePopups);

        // With no popup open the press goes on to the panel.
        PressEscape();
        Assert.Equal(1, panelClosed);
    }

    [Fact]
    public void HidingAPopupBelowTheTop_RemovesOnlyThatOne()
    {
        var third = Window("Offline", Popup.AnimType.Fade, canBack: true);
        _manager.PopupInfos.Add(new PopupInfo { PopupId = PopupIDs.NoInternetConnectionPopup, Popup = third });
        // The manager woke before this entry was added, so the popup has to be initialized by hand
        // to start hidden; otherwise it would still count as Shown when the manager is asked to
        // open it.
        third.Initialize();
        _manager.Show("DefeatPopup");
        _manager.Show("StageCompletePopup");
        _manager.Show("NoInternetConnectionPopup");
        _t.Step();
        _zoom.Hide(false);
        // The middle popup goes and the other two keep their order, so the back action would still
        // reach the third one first.
        Assert.Equal([_fade, third], _manager.ActivePopups);
        _manager.OnPopupHiding(_zoom); // not on the stack any more: nothing
        Assert.Equal([_fade, third], _manager.ActivePopups);
    }

    [Fact]
    public void Shake_SwingsAboutItsOrigin_AndStartingItAgainRestartsFromTheFirstSwing()
    {
        var rect = _fade.RectT!;
        _manager.Show("DefeatPopup");
        rect.AnchoredPosition.X = 100f;
        // The arguments are read here as origin 100, three swings, 20 to each side and 0.1 s a
        // swing. A swing is 6 frames, hence 80 after the first and 120 after the second.
        _fade.Shake(100f, 3, 20f, 0.1f);
        _t.Step(6);
        Assert.Equal(80f, rect.AnchoredPosition.X, 3);
        _t.Step(6);
        Assert.Equal(120f, rect.AnchoredPosition.X, 3);
        var first = _fade.RunningShake;
        _fade.Shake(100f, 3, 20f, 0.1f);
        Assert.NotSame(first, _fade.RunningShake);
        // The earlier shake must be stopped, or two of them would write the same X in one frame.
        Assert.False(first!.IsRunning);
        _t.Step(6);
        Assert.Equal(80f, rect.AnchoredPosition.X, 3); // the first swing again
        // 40 frames outlast the remaining swings. The popup is back on its origin, and neither the
        // shake nor the PositionX tween is left on it.
        _t.Step(40);
        Assert.Equal(100f, rect.AnchoredPosition.X, 3);
        Assert.Null(_fade.RunningShake);
        Assert.Null(UIAnimation.GetAnimation(_fade.GameObject, UIAnimation.Type.PositionX));
    }

    [Fact]
    public void PulseAndTwist_EndWhereTheyStarted_ThroughTheirExtremes()
    {
        _manager.Show("DefeatPopup");
        var t = _fade.Transform;
        // One pulse takes 0.2 s, or 12 frames: 6 up to 1.5 and 6 back to 1. The 30 frames stepped
        // later cover the second pulse with some to spare.
        _fade.Pulse(new Vector2(1, 1), 2, 1.5f, 0.2f);
        _t.Step(6);
        Assert.Equal(1.5f, t.LocalScale.X, 3);
        Assert.Equal(1.5f, t.LocalScale.Y, 3);
        _t.Step(6);
        Assert.Equal(1f, t.LocalScale.X, 3);
        _t.Step(30);
        Assert.Null(_fade.RunningPulse);
        Assert.Equal(new Vector3(1, 1, 1), t.LocalScale);

        var angles = new List<float>();
        _fade.Twist(2, 10f, 0.1f);
        for (var i = 0; i < 30; i++)
        {
            _t.Step();
            var z = t.LocalEulerAngles.Z;
            // Angles read back from 0 to 360, so a swing to -10 appears as 350; values above 180
            // are shifted down by 360 to make the minimum meaningful.
            angles.Add(z > 180f ? z - 360f : z);
        }

        Assert.Equal(-10f, angles.Min(), 2);
        Assert.Equal(10f, angles.Max(), 2);
        Assert.Equal(0f, angles[^1], 2);
        Assert.Null(_fade.RunningTwist);
    }
}
