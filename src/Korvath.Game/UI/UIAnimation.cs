using System.Globalization;
using System.Numerics;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.Routines;
using Korvath.Engine.UI;
using Color = Korvath.Engine.Shared.Color;

namespace Korvath.UI;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// An easing curve for tweens, given as keys (time, value) over 0 to 1, linear between keys and held before the first
/// and after the last. Values may leave 0 to 1: a key above 1 makes a tween overshoot its end.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    /// <summary>The keys, in rising time: in a scene file <c>{ "keys": [[0, 0], [0.7, 1.1], [1, 1]] }</c>.</summary>
    [ContentField("keys")]
    private Vector2[] _keys = [];

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Vector2[] keys) => _keys = keys;

    /// <summary>The value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0)
        {
            return 0f;
        }

        if (time <= k[0].X)
        {
            return k[0].Y;
        }

        for (var i = 1; i < k.Length; i++)
        {
            if (time < k[i].X)
            {
                var span = k[i].X - k[i - 1].X;
                var f = span > 0f ? (time - k[i - 1].X) / span : 1f;
                return k[i - 1].Y + (k[i].Y - k[i - 1].Y) * f;
            }
        }

        return k[^1].Y;
    }
}

/// <summary>
/// The game's tween of one property of a screen element: a position, scale, rotation, size, colour or group alpha,
/// from a start to an end value over <see cref="Duration"/> seconds of scaled game time (tweens slow down in slow
/// motion and stand still at time scale 0), eased, with an optional start delay and loop. Placed in a scene and started
/// by <see cref="Play"/>, <see cref="PlayOnStart"/> or its group id, or made at run time by the factories
/// (<see cref="PositionX(RectTransform, float, float)"/>, ...), which reuse the live tween of the same type on the
/// object and remove it when it finishes. Everything runs on the main thread, in the frame's update.
/// </summary>
public sealed class UIAnimation : Component
{
    /// <summary>The animated property.</summary>
    public enum Type
    {
        PositionX = 0,
        PositionY = 1,
        ScaleX = 2,
        ScaleY = 3,
        RotationZ = 4,
        Width = 5,
        Height = 6,
        Color = 7,
        Alpha = 8,
    }

    /// <summary>What happens at the end of a cycle.</summary>
    public enum LoopType
    {
        None = 0,
        Repeat = 1,
        Reverse = 2,
    }

    public enum Style
    {
        Linear = 0,
        EaseIn = 1,
        EaseOut = 2,
        Custom = 3,
    }

    private const string NoRect = "[UIAnimation] Cannot play {0} animation on GameObject {1}: There is no RectTransform component.";
    private const string NoGraphic = "[UIAnimation] Cannot play {0} animation on GameObject {1}: There is no Graphic component.";
    private const string NoGroup = "[UIAnimation] Cannot play {0} animation on GameObject {1}: There is no CanvasGroup component.";

    /// <summary>Group tag for <see cref="PlayAllById"/> and its kin.</summary>
    [ContentField("id")]
    private string? _id;
    public string? Id { get => _id; set => _id = value; }
    [ContentField("type")]
    private Type _type = Type.PositionX;
    public Type AnimatedValue { get => _type; set => _type = value; }
    [ContentField("loopType")]
    private LoopType _loopType = LoopType.None;
    public LoopType Looping { get => _loopType; set => _loopType = value; }
    [ContentField("style")]
    private Style _style = Style.Linear;
    public Style Easing { get => _style; set => _style = value; }

    /// <summary>Seconds of one cycle.</summary>
    [ContentField("duration")]
    private float _duration;
    public float Duration { get => _duration; set => _duration = value; }

    /// <summary>Seconds waited before each cycle.</summary>
    private float _startDelay;
    public float StartDelay { get => _startDelay; set => _startDelay = value; }

    /// <summary>Apply the start value at once when <see cref="Play"/> is called.</summary>
    [ContentField("startOnFirstFrame")]
    private bool _startOnFirstFrame;
    public bool StartOnFirstFrame { get => _startOnFirstFrame; set => _startOnFirstFrame = value; }

    /// <summary>Read the start value from the target when <see cref="Play"/> is called.</summary>
    private bool _useCurrentFrom;
    public bool UseCurrentFrom { get => _useCurrentFrom; set => _useCurrentFrom = value; }
    [ContentField("playOnStart")]
    private bool _playOnStart;
    public bool PlayOnStart { get => _playOnStart; set => _playOnStart = value; }

    /// <summary>The easing of <see cref="Style.Custom"/>, evaluated on 0 to 1 (without one, <see cref="Style.Custom"/> eases linearly).</summary>
    [ContentField("animationCurve")]
    private AnimationCurve? _animationCurve;
    public AnimationCurve? AnimationCurve { get => _animationCurve; set => _animationCurve = value; }

    [NonSerialized]
    private float _elapsedTime;
    public float ElapsedTime => _elapsedTime;
    [ContentField("fromValue")]
    private float _fromValue;
    public float FromValue { get => _fromValue; set => _fromValue = value; }
    [ContentField("toValue")]
    private float _toValue;
    public float ToValue { get => _toValue; set => _toValue = value; }
    private Color _fromColor = Korvath.Engine.Shared.Color.White;
    private Color _toColor = Korvath.Engine.Shared.Color.White;

    [NonSerialized]
    private bool _isPlaying;

    /// <summary>Remove the component when a cycle that does not loop ends (the factories set it).</summary>
    private bool _destroyOnFinish;
    public bool DestroyOnFinish { get => _destroyOnFinish; set => _destroyOnFinish = value; }

    /// <summary>Set the moment the component is asked to go; a marked tween is never reused by a factory.</summary>
    [NonSerialized]
    private bool _isDestroyed;
    public bool IsMarkedDestroyed => _isDestroyed;

    [NonSerialized]
    private RectTransform? _rectT;

    [NonSerialized]
    private Graphic? _graphic;

    [NonSerialized]
    private CanvasGroup? _canvasGroup;

    private Action<GameObject>? _finished;

    /// <summary>Called, with this component's object, when a cycle that does not loop ends; never for a looping tween.</summary>
    public Action<GameObject>? OnAnimationFinished
    {
        get => _finished;
        set => _finished = value;
    }

    public bool IsPlaying => _isPlaying;

    protected override void Start()
    {
        if (_playOnStart)
        {
            Play();
        }
    }

    /// <summary>
    /// Starts, or restarts from time 0: binds the target (logging an error and doing nothing when it is missing), reads
    /// the start value when <see cref="UseCurrentFrom"/>, applies it when <see cref="StartOnFirstFrame"/>, then plays at
    /// once or after <see cref="StartDelay"/> scaled seconds (a cycle under way goes on during that wait).
    /// </summary>
    public void Play()
    {
        if (!BindTarget())
        {
            return;
        }

        if (_useCurrentFrom)
        {
            if (_type == Type.Color)
            {
                _fromColor = _graphic!.Color;
            }
            else
            {
                _fromValue = Read();
            }
        }

        if (_startOnFirstFrame)
        {
            Apply(0f);
        }

        if (_startDelay > 0f)
        {
            StartRoutine(DelayedStart(_startDelay));
            return;
        }

        _isPlaying = true;
        _elapsedTime = 0f;
    }

    /// <summary>Pauses where it is: nothing is called or removed, and a pending delayed start still happens.</summary>
    public void Stop() => _isPlaying = false;

    protected override void Update()
    {
        if (!_isPlaying || _isDestroyed)
        {
            return;
        }

        _elapsedTime += Time.DeltaTime;
        Apply(_elapsedTime);
        if (_elapsedTime < _duration)
        {
            return;
        }

        _isPlaying = false;
        switch (_loopType)
        {
            case LoopType.Repeat:
                Play();
                break;
            case LoopType.Reverse:
                _useCurrentFrom = false;
                (_fromValue, _toValue) = (_toValue, _fromValue);
                (_fromColor, _toColor) = (_toColor, _fromColor);
                Play();
                break;
            default:
                if (_destroyOnFinish)
                {
                    DestroyAnimation();
                }

                _finished?.Invoke(GameObject);
                break;
        }
    }

    private System.Collections.IEnumerator DelayedStart(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (_isDestroyed)
        {
            yield break;
        }

        _isPlaying = true;
        _elapsedTime = 0f;
    }

    /// <summary>Marks the tween at once and removes it at the end of the frame.</summary>
    public void DestroyAnimation()
    {
        _isDestroyed = true;
        Destroy(this);
    }

    private bool BindTarget()
    {
        switch (_type)
        {
            case Type.PositionX:
            case Type.PositionY:
            case Type.Width:
            case Type.Height:
                _rectT = GameObject.GetComponent<RectTransform>();
                return _rectT is not null || Missing(NoRect);
            case Type.Color:
                _graphic = GameObject.GetComponent<Graphic>();
                return _graphic is not null || Missing(NoGraphic);
            case Type.Alpha:
                _canvasGroup = GameObject.GetComponent<CanvasGroup>();
                return _canvasGroup is not null || Missing(NoGroup);
            default:
                return true;
        }
    }

    private bool Missing(string format)
    {
        Log.Error(string.Format(CultureInfo.InvariantCulture, format, _type.ToString(), GameObject.Name));
        return false;
    }

    private float Ease(float p) => _style switch
    {
        Style.EaseIn => p * p * p,
        Style.EaseOut => 1f - (1f - p) * (1f - p) * (1f - p),
        Style.Custom => _animationCurve?.Evaluate(p) ?? p,
        _ => p,
    };

    /// <summary>Writes the value for <paramref name="time"/> seconds into the cycle (the end value from the cycle's end on).</summary>
    private void Apply(float time)
    {
        var p = _duration == 0f ? 1f : Math.Min(time, _duration) / _duration;
        var e = Ease(p);
        if (_type == Type.Color)
        {
            var c = Math.Clamp(e, 0f, 1f);
            _graphic!.Color = new Color(
                _fromColor.R + (_toColor.R - _fromColor.R) * c,
                _fromColor.G + (_toColor.G - _fromColor.G) * c,
                _fromColor.B + (_toColor.B - _fromColor.B) * c,
                _fromColor.A + (_toColor.A - _fromColor.A) * c);
            return;
        }

        Write(_fromValue + (_toValue - _fromValue) * e);
    }

    private float Read() => _type switch
    {
        Type.PositionX => _rectT!.AnchoredPosition.X,
        Type.PositionY => _rectT!.AnchoredPosition.Y,
        Type.ScaleX => Transform.LocalScale.X,
        Type.ScaleY => Transform.LocalScale.Y,
        Type.RotationZ => Transform.LocalEulerAngles.Z,
        Type.Width => _rectT!.SizeDelta.X,
        Type.Height => _rectT!.SizeDelta.Y,
        Type.Alpha => _canvasGroup!.Alpha,
        _ => 0f,
    };

    private void Write(float value)
    {
        switch (_type)
        {
            case Type.PositionX:
                _rectT!.AnchoredPosition.X = value;
                break;
            case Type.PositionY:
                _rectT!.AnchoredPosition.Y = value;
                break;
            case Type.ScaleX:
                var sx = Transform.LocalScale;
                Transform.LocalScale = sx with { X = value };
                break;
            case Type.ScaleY:
                var sy = Transform.LocalScale;
                Transform.LocalScale = sy with { Y = value };
                break;
            case Type.RotationZ:
                var angles = Transform.LocalEulerAngles;
                Transform.LocalEulerAngles = angles with { Z = value };
                break;
            case Type.Width:
                _rectT!.SizeDelta.X = value;
                break;
            case Type.Height:
                _rectT!.SizeDelta.Y = value;
                break;
            case Type.Alpha:
                _canvasGroup!.Alpha = value;
                break;
        }
    }

    // ---- every tween of one object ------------------------------------------------------------------

    /// <summary>Plays every tween on <paramref name="go"/> whose id is exactly <paramref name="animationId"/>, in component order.</summary>
    public static void PlayAllById(GameObject go, string animationId)
    {
        ArgumentNullException.ThrowIfNull(go);
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIAnimation a && string.Equals(a._id, animationId, StringComparison.Ordinal))
            {
                a.Play();
            }
        }
    }

    /// <summary>Stops every tween on <paramref name="go"/> whose id is exactly <paramref name="animationId"/>.</summary>
    public static void StopAllById(GameObject go, string animationId)
    {
        ArgumentNullException.ThrowIfNull(go);
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIAnimation a && string.Equals(a._id, animationId, StringComparison.Ordinal))
            {
                a.Stop();
            }
        }
    }

    /// <summary>The first tween of <paramref name="animType"/> on <paramref name="go"/>, removal-marked ones included, or null.</summary>
    public static UIAnimation? GetAnimation(GameObject go, Type animType)
    {
        ArgumentNullException.ThrowIfNull(go);
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIAnimation a && a._type == animType)
            {
                return a;
            }
        }

        return null;
    }

    /// <summary>A new list of the tweens on <paramref name="go"/> whose id is exactly <paramref name="id"/>, in order.</summary>
    public static List<UIAnimation> GetAnimationsById(GameObject go, string id)
    {
        ArgumentNullException.ThrowIfNull(go);
        var result = new List<UIAnimation>();
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIAnimation a && string.Equals(a._id, id, StringComparison.Ordinal))
            {
                result.Add(a);
            }
        }

        return result;
    }

    /// <summary>Marks and removes every tween on <paramref name="go"/>; no finish listener is called.</summary>
    public static void DestroyAllAnimations(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIAnimation a)
            {
                a.DestroyAnimation();
            }
        }
    }

    // ---- factories --------------------------------------------------------------------------------

    public static UIAnimation PositionX(RectTransform rectT, float to, float duration) => CreateAnimation(Go(rectT), Type.PositionX, true, 0f, to, duration);

    public static UIAnimation PositionX(RectTransform rectT, float from, float to, float duration) => CreateAnimation(Go(rectT), Type.PositionX, false, from, to, duration);

    public static UIAnimation PositionY(RectTransform rectT, float to, float duration) => CreateAnimation(Go(rectT), Type.PositionY, true, 0f, to, duration);

    public static UIAnimation PositionY(RectTransform rectT, float from, float to, float duration) => CreateAnimation(Go(rectT), Type.PositionY, false, from, to, duration);

    public static UIAnimation ScaleX(RectTransform rectT, float to, float duration) => CreateAnimation(Go(rectT), Type.ScaleX, true, 0f, to, duration);

    public static UIAnimation ScaleX(RectTransform rectT, float from, float to, float duration) => CreateAnimation(Go(rectT), Type.ScaleX, false, from, to, duration);

    public static UIAnimation ScaleY(RectTransform rectT, float to, float duration) => CreateAnimation(Go(rectT), Type.ScaleY, true, 0f, to, duration);

    public static UIAnimation ScaleY(RectTransform rectT, float from, float to, float duration) => CreateAnimation(Go(rectT), Type.ScaleY, false, from, to, duration);

    public static UIAnimation RotationZ(RectTransform rectT, float to, float duration) => CreateAnimation(Go(rectT), Type.RotationZ, true, 0f, to, duration);

    public static UIAnimation RotationZ(RectTransform rectT, float from, float to, float duration) => CreateAnimation(Go(rectT), Type.RotationZ, false, from, to, duration);

    public static UIAnimation Width(RectTransform rectT, float to, float duration) => CreateAnimation(Go(rectT), Type.Width, true, 0f, to, duration);

    public static UIAnimation Width(RectTransform rectT, float from, float to, float duration) => CreateAnimation(Go(rectT), Type.Width, false, from, to, duration);

    public static UIAnimation Height(RectTransform rectT, float to, float duration) => CreateAnimation(Go(rectT), Type.Height, true, 0f, to, duration);

    public static UIAnimation Height(RectTransform rectT, float from, float to, float duration) => CreateAnimation(Go(rectT), Type.Height, false, from, to, duration);

    public static UIAnimation Alpha(CanvasGroup canvasGroup, float to, float duration) => CreateAnimation(Go(canvasGroup), Type.Alpha, true, 0f, to, duration);

    public static UIAnimation Alpha(CanvasGroup canvasGroup, float from, float to, float duration) => CreateAnimation(Go(canvasGroup), Type.Alpha, false, from, to, duration);

    public static UIAnimation Color(Graphic graphic, Color to, float duration) => CreateColorAnimation(Go(graphic), true, default, to, duration);

    public static UIAnimation Color(Graphic graphic, Color from, Color to, float duration) => CreateColorAnimation(Go(graphic), false, from, to, duration);

    /// <summary>
    /// Fades <paramref name="uiText"/> out over half of <paramref name="duration"/>, puts <paramref name="text"/> in, and
    /// fades it in over the other half, both eased out: the label ends fully opaque whatever its alpha was.
    /// </summary>
    public static void SwapText(Text uiText, string text, float duration)
    {
        ArgumentNullException.ThrowIfNull(uiText);
        var c = uiText.Color;
        var opaque = new Color(c.R, c.G, c.B, 1f);
        var clear = new Color(c.R, c.G, c.B, 0f);
        var fadeOut = Color(uiText, opaque, clear, duration * 0.5f);
        fadeOut._style = Style.EaseOut;
        fadeOut.OnAnimationFinished += _ =>
        {
            uiText.Value = text;
            var fadeIn = Color(uiText, clear, opaque, duration * 0.5f);
            fadeIn._style = Style.EaseOut;
            fadeIn.Play();
        };
        fadeOut.Play();
    }

    private static GameObject Go(Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.GameObject;
    }

    /// <summary>The first live, unmarked tween of <paramref name="animType"/> on <paramref name="go"/>, else a new one.</summary>
    private static UIAnimation GetUIAnimation(GameObject go, Type animType)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIAnimation a && a.IsAlive() && !a._isDestroyed && a._type == animType)
            {
                return a;
            }
        }

        var created = go.AddComponent<UIAnimation>();
        created._type = animType;
        return created;
    }

    private static UIAnimation CreateUIAnimation(GameObject go, Type animType, float duration, bool useCurrentFrom)
    {
        var a = GetUIAnimation(go, animType);
        a._duration = duration;
        a._useCurrentFrom = useCurrentFrom;
        a._destroyOnFinish = true;
        return a;
    }

    private static UIAnimation CreateColorAnimation(GameObject go, bool useCurrentFrom, Color from, Color to, float duration)
    {
        var a = CreateUIAnimation(go, Type.Color, duration, useCurrentFrom);
        if (!useCurrentFrom)
        {
            a._fromColor = from;
        }

        a._toColor = to;
        return a;
    }

    private static UIAnimation CreateAnimation(GameObject go, Type animType, bool useCurrentFrom, float from, float to, float duration)
    {
        var a = CreateUIAnimation(go, animType, duration, useCurrentFrom);
        if (!useCurrentFrom)
        {
            a._fromValue = from;
        }

        a._toValue = to;
        return a;
    }
}
