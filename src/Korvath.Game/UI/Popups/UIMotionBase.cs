using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Routines;
using Korvath.Engine.UI;

namespace Korvath.UI.Popups;

/// <summary>
/// Shake, pulse and twist effects for a screen element, each a routine of factory tweens timed in scaled game time;
/// starting an effect again restarts it from its first swing. The base of <see cref="Popup"/>. Main thread only.
/// </summary>
public class UIMotionBase : Component
{
    [NonSerialized]
    private Routine? _shakeRoutine;
    public Routine? RunningShake => _shakeRoutine;

    [NonSerialized]
    private Routine? _pulseRoutine;
    public Routine? RunningPulse => _pulseRoutine;

    [NonSerialized]
    private Routine? _twistRoutine;
    public Routine? RunningTwist => _twistRoutine;

    /// <summary>The cached group of this object (see <see cref="CG"/>).</summary>
    private CanvasGroup? _canvasGroup;

    /// <summary>The object's screen rectangle, or null.</summary>
    public RectTransform? RectT => GetComponent<RectTransform>();

    /// <summary>The object's group: the cached one, else the one on the object, else a new one (kept from then on).</summary>
    public CanvasGroup CG
    {
        get
        {
            if (!_canvasGroup.IsAlive())
            {
                _canvasGroup = GetComponent<CanvasGroup>();
                if (!_canvasGroup.IsAlive())
                {
                    _canvasGroup = GameObject.AddComponent<CanvasGroup>();
                }
            }

            return _canvasGroup;
        }
    }

    /// <summary>
    /// Swings the anchored x <paramref name="shakeAmount"/> times to either side of <paramref name="origX"/> by
    /// <paramref name="shakeForce"/>, each swing over <paramref name="shakeAnimDuration"/> seconds, then back to it.
    /// Does nothing on an object without a screen rectangle.
    /// </summary>
    public void Shake(float origX, int shakeAmount, float shakeForce, float shakeAnimDuration)
    {
        StopRoutine(_shakeRoutine);
        _shakeRoutine = null;
        if (RectT is not { } rect)
        {
            return;
        }

        _shakeRoutine = Running(StartRoutine(ShakeRoutine(rect, origX, shakeAmount, shakeForce, shakeAnimDuration)));
    }

    /// <summary>
    /// Scales <paramref name="pulseAmount"/> times up to <paramref name="origScale"/> × <paramref name="pulseForce"/> and
    /// back, each round over <paramref name="pulseAnimDuration"/> seconds. Does nothing without a screen rectangle.
    /// </summary>
    public void Pulse(Vector2 origScale, int pulseAmount, float pulseForce, float pulseAnimDuration)
    {
        StopRoutine(_pulseRoutine);
        _pulseRoutine = null;
        if (RectT is not { } rect)
        {
            return;
        }

        _pulseRoutine = Running(StartRoutine(PulseRoutine(rect, origScale, pulseAmount, pulseForce, pulseAnimDuration)));
    }

    /// <summary>
    /// Turns to −<paramref name="twistForce"/> degrees, swings <paramref name="twistAmount"/> times between
    /// ±<paramref name="twistForce"/>, then back to 0, each move over <paramref name="twistAnimDuration"/> seconds.
    /// Does nothing without a screen rectangle.
    /// </summary>
    public void Twist(int twistAmount, float twistForce, float twistAnimDuration)
    {
        StopRoutine(_twistRoutine);
        _twistRoutine = null;
        if (RectT is not { } rect)
        {
            return;
        }

        _twistRoutine = Running(StartRoutine(TwistRoutine(rect, twistAmount, twistForce, twistAnimDuration)));
    }

    // A routine with nothing to wait for has already ended when it is handed back.
    private static Routine? Running(Routine routine) => routine.IsRunning ? routine : null;

    private System.Collections.IEnumerator ShakeRoutine(RectTransform rect, float origX, int amount, float force, float duration)
    {
        for (var i = 0; i < amount; i++)
        {
            UIAnimation.PositionX(rect, i % 2 == 0 ? origX - force : origX + force, duration).Play();
            yield return new WaitForSeconds(duration);
        }

        UIAnimation.PositionX(rect, origX, duration).Play();
        _shakeRoutine = null;
    }

    private System.Collections.IEnumerator PulseRoutine(RectTransform rect, Vector2 origScale, int amount, float force, float duration)
    {
        var half = duration * 0.5f;
        for (var i = 0; i < amount; i++)
        {
            UIAnimation.ScaleX(rect, origScale.X * force, half).Play();
            UIAnimation.ScaleY(rect, origScale.Y * force, half).Play();
            yield return new WaitForSeconds(half);
            UIAnimation.ScaleX(rect, origScale.X, half).Play();
            UIAnimation.ScaleY(rect, origScale.Y, half).Play();
            yield return new WaitForSeconds(half);
        }

        _pulseRoutine = null;
    }

    private System.Collections.IEnumerator TwistRoutine(RectTransform rect, int amount, float force, float duration)
    {
        UIAnimation.RotationZ(rect, 0f, -force, duration).Play();
        yield return new WaitForSeconds(duration);
        var target = force;
        for (var i = 0; i < amount; i++)
        {
            var even = i % 2 == 0;
            target = even ? force : -force;
            UIAnimation.RotationZ(rect, even ? -force : force, target, duration).Play();
            yield return new WaitForSeconds(duration);
        }

        UIAnimation.RotationZ(rect, target, 0f, duration).Play();
        _twistRoutine = null;
    }
}
