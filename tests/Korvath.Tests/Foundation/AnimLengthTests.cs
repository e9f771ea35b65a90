/*
 * Pins how CUtils.GetAnimLenght turns a clip name into a length: it takes the first clip in the
 * animator's controller whose name matches exactly, and falls back to 0.5 seconds when none
 * matches or no controller is set.
 */
using Korvath.Engine.Animation;
using Korvath.Foundation;
using Xunit;

namespace Korvath.Tests.Foundation;

public class AnimLengthTests
{
    /// <summary>
    /// The two Throw clips differ in length, so a lookup that kept the last match would give 2
    /// instead of 0.8.
    /// </summary>
    private static Animator MakeAnimator() => new()
    {
        runtimeAnimatorController = new AnimatorController
        {
            animationClips =
            [
                new AnimationClip { name = "Idle", length = 1.25f },
                new AnimationClip { name = "Throw", length = 0.8f },
                new AnimationClip { name = "Throw", length = 2f },
            ],
        },
    };

    [Theory]
    [InlineData("Idle", 1.25f)]
    [InlineData("Throw", 0.8f)] // the first clip of that name
    [InlineData("throw", 0.5f)] // names match exactly, case included
    [InlineData("Victory", 0.5f)]
    [InlineData("", 0.5f)]
    public void GetAnimLenght_FirstClipByExactNameElseHalfSecond(string name, float expected)
    {
        Assert.Equal(expected, CUtils.GetAnimLenght(MakeAnimator(), name));
    }

    [Fact]
    public void GetAnimLenght_WithoutController_IsHalfSecond()
    {
        Assert.Equal(0.5f, CUtils.GetAnimLenght(new Animator(), "Idle"));
    }
}
