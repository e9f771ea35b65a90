/*
 * Checks UIAnimation on a single panel: its easing, looping, delays, ids, destruction and error
 * lines. Tests get a tween either from a factory such as PositionX, which reuses a live tween of
 * the same type and has it removed once finished, or from the Placed helper, which attaches one as
 * a scene would. They call Play, step the host and compare the panel's properties with the value
 * worked out from the frame count, 60 frames making one second. The class sits in the allocation
 * collection because one test requires that restarting tweens allocates no bytes, a count that
 * tests running alongside could disturb.
 */
using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Korvath.Tests.Support;
using Korvath.UI;
using Xunit;
using Color = Korvath.Engine.Shared.Color;

namespace Korvath.Tests.UI;

/// <summary>The tween engine on screen elements, frame by frame in the headless host (1/60 s a frame).</summary>
[Collection(Support.ProcessWide.Allocations)]
public sealed class UIAnimationTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly GameObject _go;
    private readonly RectTransform _rect;

    public UIAnimationTests()
    {
        _go = new GameObject(_t.Engine, "Panel");
        _rect = _go.AddComponent<RectTransform>();
        _rect.SizeDelta = new Vector2(200, 100);
    }

    public void Dispose() => _t.Dispose();

    private float X => _rect.AnchoredPosition.X;

    /// <summary>
    /// Counts tweens that are still attached. One that is only marked destroyed is removed later,
    /// which is why tests take another step after a tween ends before they expect a lower count.
    /// </summary>
    private int Tweens => _go.Components.Count(c => c is UIAnimation && c.IsAlive());

    /// <summary>
    /// Attaches a tween without starting it. Unlike a factory tween it stays on the object after it
    /// finishes, unless DestroyOnFinish is set.
    /// </summary>
    private UIAnimation Placed(UIAnimation.Type type, float from, float to, float duration)
    {
        var a = _go.AddComponent<UIAnimation>();
        a.AnimatedValue = type;
        a.FromValue = from;
        a.ToValue = to;
        a.Duration = duration;
        return a;
    }

    [Fact]
    public void ZeroDuration_WritesTheEndValueOnTheFirstFrame_AndEndsThere_OrAlreadyInPlayWithStartOnFirstFrame()
    {
        var finished = 0;
        var a = UIAnimation.PositionX(_rect, 0f, 50f, 0f);
        // A call with the wrong object adds 100, so a total of exactly 1 proves both a single call
        // and the right argument.
        a.OnAnimationFinished += go => finished += go == _go ? 1 : 100;
        a.Play();
        Assert.Equal(0f, X);
        _t.Step();
        Assert.Equal(50f, X);
        Assert.Equal(1, finished);
        Assert.False(a.IsPlaying);
        Assert.True(a.IsMarkedDestroyed);
        _t.Step();
        Assert.Equal(0, Tweens);

        var b = UIAnimation.Width(_rect, 10f, 80f, 0f);
        // With this flag Play writes a value at once, and for a zero duration that is already the
        // end value. Only the width changes; the height keeps its 100.
        b.StartOnFirstFrame = true;
        b.Play();
        Assert.Equal(80f, _rect.SizeDelta.X);
        Assert.Equal(100f, _rect.SizeDelta.Y);
    }

    [Fact]
    public void ASecondFactoryCall_ReusesTheRunningTween_KeepingItsOwnSettings_AndPlayRestartsFromTheValueReached()
    {
        // This overload takes no start value and begins wherever the property stands, here at 0.
        var first = UIAnimation.PositionX(_rect, 100f, 1f);
        first.Id = "slide";
        first.Play();
        _t.Step(30);
        Assert.Equal(50f, X, 3);

        var second = UIAnimation.PositionX(_rect, 0f, 1f);
        Assert.Same(first, second);
        Assert.Equal("slide", second.Id);
        second.Play();
        Assert.Equal(0f, second.ElapsedTime);
        // The restart reads the position reached, 50, as its new start, so half a second later it
        // is midway between 50 and 0, at 25.
        Assert.Equal(50f, second.FromValue, 3);
        _t.Step(30);
        Assert.Equal(25f, X, 3);
        _t.Step(31); // sixty frame times of 1/60 s add up to a little under one second
        Assert.Equal(0f, X);
        Assert.True(second.IsMarkedDestroyed);

        // The finished one is gone; a new call attaches a fresh tween, with the defaults again.
        _t.Step();
        Assert.False(first.IsAlive());
        var fresh = UIAnimation.PositionX(_rect, 5f, 1f);
        // A null id shows that the settings of the finished tween were not carried over to the new
        // one.
        Assert.Null(fresh.Id);
        Assert.NotSame(fresh, UIAnimation.ScaleX(_rect, 2f, 1f));
        Assert.Equal(2, Tweens);
    }

    [Fact]
    public void AFactoryTweenEveryFrame_AllocatesNothingAfterTheFirst()
    {
        // The first calls attach the components and may allocate, so they run before the measuring
        // starts.
        UIAnimation.PositionY(_rect, 300f, 0.5f).Play();
        UIAnimation.Alpha(_go.AddComponent<CanvasGroup>(), 0f, 0.5f).Play();
        _t.Step();
        long bytes = 0;
        // Restarting a 30-frame tween every frame keeps it from finishing, so the factories find a
        // live one to reuse each time.
        for (var frame = 0; frame < 60; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            UIAnimation.PositionY(_rect, 300f + frame, 0.5f).Play();
            UIAnimation.Alpha(_go.GetComponent<CanvasGroup>()!, frame % 2, 0.5f).Play();
            // The step is left out of the sum, so only the factory, Play and component lookup
            // calls are held to zero bytes.
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            _t.Step();
        }

        Assert.Equal(0, bytes);
        Assert.Equal(2, Tweens);
    }

    [Fact]
    public void Repeat_WithTheCurrentValueAsStart_HoldsStillAtTheEnd_AndNeverFinishes()
    {
        var a = Placed(UIAnimation.Type.PositionX, 0f, 30f, 0.25f);
        a.Looping = UIAnimation.LoopType.Repeat;
        // The start is read again for each cycle. The first runs from 10 to 30 in 15 frames; the
        // following ones run from 30 to 30, so the panel stands still while the tween goes on
        // playing.
        a.UseCurrentFrom = true;
        var finished = false;
        a.OnAnimationFinished += _ => finished = true;
        _rect.AnchoredPosition.X = 10f;
        a.Play();
        _t.Step(15);
        Assert.Equal(30f, X);
        _t.Step(40);
        Assert.Equal(30f, X);
        Assert.True(a.IsPlaying);
        Assert.False(finished);
    }

    [Fact]
    public void Reverse_AlternatesForEver_WaitingTheStartDelayBeforeEveryCycle()
    {
        var a = Placed(UIAnimation.Type.PositionX, 0f, 60f, 0.5f);
        a.Looping = UIAnimation.LoopType.Reverse;
        a.StartDelay = 0.25f;
        // Set so that a finish would be noticed: if a reversing loop ever ended, the tween would
        // be marked destroyed.
        a.DestroyOnFinish = true;
        var finished = false;
        a.OnAnimationFinished += _ => finished = true;
        a.Play();
        var xs = new List<float>();
        // Five cycles of 45 frames. A cycle's last frame has index 45n - 1, hence the checks at
        // 44, 89, 134 and 179.
        for (var frame = 0; frame < 5 * 45; frame++)
        {
            _t.Step();
            xs.Add(X);
        }

        // Each cycle is 15 frames of wait plus 30 of motion; ends alternate 60, 0, 60, ...
        Assert.All(xs.Take(15), x => Assert.Equal(0f, x));
        Assert.Equal(60f, xs[44], 3);
        Assert.All(xs.Skip(45).Take(15), x => Assert.Equal(60f, x, 3));
        Assert.Equal(0f, xs[89], 3);
        Assert.Equal(60f, xs[134], 3);
        Assert.Equal(0f, xs[179], 3);
        Assert.False(finished);
        Assert.False(a.IsMarkedDestroyed);
        Assert.Equal(1, Tweens);
    }

    [Fact]
    public void AnOvershootingCurve_MovesANumberPastItsEnd_ButKeepsAColourBetweenItsTwoColours()
    {
        var curve = new AnimationCurve(new Vector2(0, 0), new Vector2(0.5f, 1.5f), new Vector2(1, 1));
        var image = _go.AddComponent<Image>();
        var scale = UIAnimation.ScaleX(_rect, 1f, 3f, 1f);
        var colour = UIAnimation.Color(image, new Color(0, 0, 0, 0), new Color(1, 0.5f, 0, 1), 1f);
        foreach (var a in new[] { scale, colour })
        {
            a.Easing = UIAnimation.Style.Custom;
            a.AnimationCurve = curve;
            a.Play();
        }

        var peak = 0f;
        var reddest = 0f;
        for (var frame = 0; frame < 60; frame++)
        {
            _t.Step();
            peak = Math.Max(peak, _go.Transform.LocalScale.X);
            reddest = Math.Max(reddest, image.Color.R);
            // At the curve's peak an unlimited blend would give a green of 0.75 and a red of 1.5;
            // both have to stop at the end colour's 0.5 and 1.
            Assert.InRange(image.Color.G, 0f, 0.5f);
        }

        Assert.Equal(4f, peak, 2); // 1 + 2 × 1.5
        Assert.Equal(1f, reddest);
        _t.Step(); // sixty frame times of 1/60 s add up to a little under one second
        Assert.Equal(3f, _go.Transform.LocalScale.X);
        Assert.Equal(new Color(1, 0.5f, 0, 1), image.Color);
    }

    [Theory]
    [InlineData(UIAnimation.Style.Linear, 0.5f)]
    [InlineData(UIAnimation.Style.EaseIn, 0.125f)]
    [InlineData(UIAnimation.Style.EaseOut, 0.875f)]
    public void EachStyle_AtHalfTime(UIAnimation.Style style, float eased)
    {
        // The expected factors are cubic: 0.5 cubed is 0.125, and 1 minus that is 0.875. Of 40
        // degrees this makes 5 for ease-in, 20 for linear and 35 for ease-out.
        var a = UIAnimation.RotationZ(_rect, 0f, 40f, 1f);
        a.Easing = style;
        a.Play();
        _t.Step(30);
        Assert.Equal(40f * eased, _go.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void TweensRunInScaledTime_StandingStillAtTimeScaleZero()
    {
        UIAnimation.PositionX(_rect, 0f, 100f, 1f).Play();
        _t.Engine.Time.TimeScale = 0f;
        _t.Step(30);
        Assert.Equal(0f, X);
        _t.Engine.Time.TimeScale = 0.5f;
        _t.Step(30);
        // 30 frames at half speed are 0.25 s of game time, a quarter of the way; the 30 frames at
        // scale zero added nothing.
        Assert.Equal(25f, X, 3);
    }

    [Fact]
    public void SwapText_OnAHalfSeeThroughLabel_ChangesTheTextAtTheMiddle_AndEndsFullyOpaque()
    {
        var label = _go.AddComponent<Text>();
        label.Value = "LEVEL 01";
        label.Color = new Color(1, 0.8f, 0.2f, 0.4f);
        UIAnimation.SwapText(label, "LEVEL 02", 1f);
        _t.Step();
        Assert.InRange(label.Color.A, 0.85f, 0.95f); // the fade-out starts from opaque
        // This makes 29 frames. The text changes on the 30th, the middle of the one-second swap,
        // when the label is at its faintest.
        _t.Step(28);
        Assert.Equal("LEVEL 01", label.Value);
        Assert.True(label.Color.A < 0.05f);
        _t.Step();
        Assert.Equal("LEVEL 02", label.Value);
        _t.Step(31);
        // The label's own alpha of 0.4 is not restored: the fade-in ends at 1, while red, green
        // and blue are kept.
        Assert.Equal(new Color(1, 0.8f, 0.2f, 1f), label.Color);
        _t.Step();
        Assert.Equal(0, Tweens);
    }

    [Fact]
    public void ById_PlaysAndStopsExactlyThatGroup_AndAnUnknownIdDoesNothing()
    {
        var a = Placed(UIAnimation.Type.PositionX, 0f, 10f, 1f);
        a.Id = "open";
        var b = Placed(UIAnimation.Type.PositionY, 0f, 10f, 1f);
        b.Id = "open";
        var c = Placed(UIAnimation.Type.Width, 0f, 10f, 1f);
        // Differs from the other two only in its capital letter, to show that ids are compared
        // exactly.
        c.Id = "Open";

        UIAnimation.PlayAllById(_go, "nothing");
        Assert.DoesNotContain(new[] { a, b, c }, x => x.IsPlaying);
        Assert.Equal([a, b], UIAnimation.GetAnimationsById(_go, "open"));
        UIAnimation.PlayAllById(_go, "open");
        Assert.True(a.IsPlaying && b.IsPlaying && !c.IsPlaying);
        _t.Step(6);
        UIAnimation.StopAllById(_go, "open");
        _t.Step(6);
        // 6 frames are 0.1 s of a one-second move to 10, so X is 1, and the 6 frames after the
        // stop do not change it.
        Assert.Equal(1f, X, 3);
        Assert.False(a.IsPlaying);
        Assert.Empty(_t.Log.Errors);
    }

    [Fact]
    public void DestroyAllAnimations_MarksAtOnce_RemovesAtTheEndOfTheFrame_AndCallsNoListener()
    {
        var called = false;
        var a = UIAnimation.PositionX(_rect, 0f, 10f, 0.1f);
        a.OnAnimationFinished += _ => called = true;
        a.Play();
        // With no duration this tween would finish on the very next frame and call its listener,
        // unless being marked destroyed prevents it.
        var placed = Placed(UIAnimation.Type.Height, 0f, 10f, 0f);
        placed.OnAnimationFinished += _ => called = true;
        placed.Play();

        UIAnimation.DestroyAllAnimations(_go);
        Assert.True(a.IsMarkedDestroyed && placed.IsMarkedDestroyed);
        // Until the frame ends a marked tween can still be looked up, but the factory passes it
        // over and attaches a new one. That new one is not played, which is why X is still 0 at
        // the end.
        Assert.Same(a, UIAnimation.GetAnimation(_go, UIAnimation.Type.PositionX));
        Assert.NotSame(a, UIAnimation.PositionX(_rect, 1f, 1f));
        _t.Step(20);
        Assert.False(called);
        Assert.False(a.IsAlive());
        Assert.False(placed.IsAlive());
        Assert.Equal(0f, X);
    }

    [Fact]
    public void AStartDelay_IsNotCancelledByStop_AndStopMidCycleLeavesThePropertyWhereItIs()
    {
        var a = Placed(UIAnimation.Type.PositionX, 0f, 100f, 1f);
        a.StartDelay = 0.5f;
        a.Play();
        _t.Step(15);
        a.Stop();
        // 29 frames have passed, one short of the 30-frame delay; two more carry it over, and the
        // tween starts in spite of the earlier Stop.
        _t.Step(14);
        Assert.False(a.IsPlaying);
        _t.Step(2);
        Assert.True(a.IsPlaying);

        _t.Step(29);
        a.Stop();
        var held = X;
        Assert.InRange(held, 40f, 60f);
        _t.Step(30);
        Assert.Equal(held, X);

        // Without this Play would wait half a second again. The new run starts from the placed
        // FromValue of 0, not from the held position, so one frame later X is a sixtieth of 100.
        a.StartDelay = 0f;
        a.Play();
        Assert.Equal(0f, a.ElapsedTime);
        _t.Step();
        Assert.Equal(100f / 60f, X, 3);
    }

    [Fact]
    public void PlayOnStart_PlaysBeforeTheFirstFrame()
    {
        var a = Placed(UIAnimation.Type.ScaleY, 0f, 2f, 0.5f);
        // Set before the first step, because the component starts in that frame.
        a.PlayOnStart = true;
        a.StartOnFirstFrame = true;
        _t.Step();
        Assert.True(a.IsPlaying);
        // 0.5 s is 30 frames, so one frame covers a thirtieth of the way to 2: the tween was
        // started early enough to move in that same frame.
        Assert.Equal(2f / 30f, _go.Transform.LocalScale.Y, 3);
        Assert.Equal(1f, _go.Transform.LocalScale.X);
    }

    [Theory]
    [InlineData(UIAnimation.Type.PositionY, "[UIAnimation] Cannot play PositionY animation on GameObject Bare: There is no RectTransform component.")]
    [InlineData(UIAnimation.Type.Height, "[UIAnimation] Cannot play Height animation on GameObject Bare: There is no RectTransform component.")]
    [InlineData(UIAnimation.Type.Color, "[UIAnimation] Cannot play Color animation on GameObject Bare: There is no Graphic component.")]
    [InlineData(UIAnimation.Type.Alpha, "[UIAnimation] Cannot play Alpha animation on GameObject Bare: There is no CanvasGroup component.")]
    public void AMissingTarget_IsLogged_AndTheTweenDoesNotStart(UIAnimation.Type type, string line)
    {
        // The object gets only the tween itself, so whichever target component the type needs is
        // missing.
        var bare = new GameObject(_t.Engine, "Bare");
        var a = bare.AddComponent<UIAnimation>();
        a.AnimatedValue = type;
        a.Duration = 1f;
        a.Play();
        Assert.False(a.IsPlaying);
        // The error is claimed through LoggedErrors because an undeclared logged error fails the
        // test; the whole line is then compared, including the animation type and the object's
        // name.
        Assert.Equal(line, TestSupport.LoggedErrors.ExpectSingle(_t.Log.Errors));
    }
}
