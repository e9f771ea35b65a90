using Korvath.Engine.Objects;
using Korvath.Engine.UI;

namespace Korvath.UI.Popups;

#pragma warning disable CS0649 // filled from content files

/// <summary>Told when a popup starts hiding: whether it was cancelled, and what it hands back (or null).</summary>
public delegate void PopupClosed(bool cancelled, object?[]? outData);

/// <summary>
/// A screen window shown and hidden by a fade or a zoom, reporting its closing to whoever opened it. While hidden its
/// object is inactive and its group alpha is 0. Opened through <see cref="PopupManager"/>, which keeps the open ones on
/// a stack. Main thread only.
/// </summary>
public class Popup : UIMotionBase
{
    public enum AnimType
    {
        Fade = 0,
        Zoom = 1,
    }

    public enum State
    {
        Shown = 0,
        Hidden = 1,
        Showing = 2,
        Hidding = 3,
    }

    /// <summary>The back action (Esc) may close this popup.</summary>
    [ContentField("canAndroidBackClosePopup")]
    private bool _canAndroidBackClosePopup;
    public bool CanAndroidBackClosePopup { get => _canAndroidBackClosePopup; set => _canAndroidBackClosePopup = value; }

    /// <summary>Seconds of the show and hide animations.</summary>
    [ContentField("animDuration")]
    private float _animDuration;
    public float AnimDuration { get => _animDuration; set => _animDuration = value; }
    private AnimType _animType = AnimType.Fade;
    public AnimType Animation { get => _animType; set => _animType = value; }

    /// <summary>The easing of the zoom's scale; it may overshoot 1.</summary>
    private AnimationCurve? _animCurve;
    public AnimationCurve? AnimCurve { get => _animCurve; set => _animCurve = value; }

    /// <summary>The inner panel the zoom scales.</summary>
    private RectTransform? _animContainer;
    public RectTransform? AnimContainer { get => _animContainer; set => _animContainer = value; }

    [NonSerialized]
    private State _state = State.Shown;
    public State PopupState => _state;

    private PopupClosed? _callback;

    /// <summary>The listener of the current opening.</summary>
    public PopupClosed? Callback
    {
        get => _callback;
        set => _callback = value;
    }

    /// <summary>Hides the window at once: inactive, group alpha 0, <see cref="State.Hidden"/>.</summary>
    public virtual void Initialize()
    {
        GameObject.SetActive(false);
        CG.Alpha = 0f;
        _state = State.Hidden;
    }

    public void Show() => Show(null, null);

    /// <summary>
    /// Opens the window with its animation when it is hidden, keeping <paramref name="callback"/> as the listener of this
    /// opening; false, changing nothing, when it is not hidden.
    /// </summary>
    public bool Show(object?[]? inData, PopupClosed? callback)
    {
        if (_state != State.Hidden)
        {
            return false;
        }

        _callback = callback;
        _state = State.Showing;
        GameObject.SetActive(true);
        if (_animType == AnimType.Zoom && _animContainer.IsAlive())
        {
            var fade = UIAnimation.Alpha(CG, 0f, 1f, _animDuration);
            fade.Easing = UIAnimation.Style.EaseOut;
            fade.StartOnFirstFrame = true;
            var scaleX = UIAnimation.ScaleX(_animContainer, 0f, 1f, _animDuration);
            Zoomed(scaleX);
            var scaleY = UIAnimation.ScaleY(_animContainer, 0f, 1f, _animDuration);
            Zoomed(scaleY);
            scaleY.OnAnimationFinished += Shown;
            fade.Play();
            scaleX.Play();
            scaleY.Play();
        }
        else
        {
            // A zoom without its container (a scene fault) fades in, so the window still opens and closes.
            var fade = UIAnimation.Alpha(CG, 0f, 1f, _animDuration);
            fade.Easing = _animType == AnimType.Zoom ? UIAnimation.Style.EaseOut : UIAnimation.Style.Linear;
            fade.StartOnFirstFrame = true;
            fade.OnAnimationFinished += Shown;
            fade.Play();
        }

        OnShowing(inData);
        return true;
    }

    public void Hide(bool cancelled) => Hide(cancelled, null);

    /// <summary>
    /// Starts hiding (ignored when hidden or already hiding): a show under way is cut off, the listener is told at once,
    /// the window fades out from alpha 1 and goes inactive at the end, and the manager takes it off its stack.
    /// </summary>
    public void Hide(bool cancelled, object?[]? outData)
    {
        if (_state is State.Hidden or State.Hidding)
        {
            return;
        }

        if (_state == State.Showing)
        {
            UIAnimation.DestroyAllAnimations(GameObject);
            if (_animContainer.IsAlive())
            {
                UIAnimation.DestroyAllAnimations(_animContainer.GameObject);
            }
        }

        _state = State.Hidding;
        _callback?.Invoke(cancelled, outData);
        var fade = UIAnimation.Alpha(CG, 1f, 0f, _animDuration);
        fade.Easing = UIAnimation.Style.EaseOut;
        fade.StartOnFirstFrame = true;
        fade.OnAnimationFinished += Hidden;
        fade.Play();
        OnHiding();
    }

    /// <summary>Hides, not cancelled, handing back only <paramref name="action"/>.</summary>
    public void HideWithAction(string action) => Hide(false, [action]);

    /// <summary>Called as the window starts showing, with what the opener passed; for derived popups.</summary>
    public virtual void OnShowing(object?[]? inData)
    {
    }

    /// <summary>Called as the window starts hiding: takes it off the manager's stack.</summary>
    public virtual void OnHiding()
    {
        if (PopupManager.Of(Engine) is { } manager)
        {
            manager.OnPopupHiding(this);
        }
    }

    private void Zoomed(UIAnimation scale)
    {
        scale.Easing = UIAnimation.Style.Custom;
        scale.AnimationCurve = _animCurve;
        scale.StartOnFirstFrame = true;
    }

    private void Shown(GameObject _) => _state = State.Shown;

    private void Hidden(GameObject _)
    {
        _state = State.Hidden;
        GameObject.SetActive(false);
    }
}
