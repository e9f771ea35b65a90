/*
 * Checks how launch arguments become WindowLaunchOptions: good flags arrive as typed values, and
 * bad ones throw.
 */
using Xunit;

namespace Korvath.Tests.Window;

public sealed class WindowLaunchOptionsTests
{
    [Fact]
    public void Flags_AreRead_AndOthersLeftAlone()
    {
        // "--solve" is no window flag; Parse must step over it without losing the flags behind it.
        var o = WindowLaunchOptions.Parse(["--level", "debug-stage", "--solve", "--screenshot", "shot.png", "--frames", "12", "--effect", "Snow", "--developer"]);
        Assert.Equal(("debug-stage", Path.GetFullPath("shot.png"), 12, "Snow", true), (o.Level, o.Screenshot, o.Frames, o.Effect, o.Developer));
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "--frames", "3")]
    [InlineData("--data-dir")]
    public void BadValues_AreRefusedWithAMessage(params string[] args)
    {
        // A flag followed by another flag lacks its value, so "--screenshot --frames 3" must blame
        // "--screenshot".
        var e = Assert.Throws<ArgumentException>(() => WindowLaunchOptions.Parse(args));
        Assert.StartsWith(args[0], e.Message);
    }
}
