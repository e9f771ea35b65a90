using System.Numerics;
using Korvath.Gameplay;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Gameplay;

/// <summary>The dashed aim preview on the yard (level 6): the same dash spacing on a short line and a long one.</summary>
public sealed class AimPreviewDashTests : IDisposable
{
    private static readonly Vector3 HeroAt = new(0, 0, -7.5f);

    private readonly TestHost _t = TestHost.OverShippedContent(540, 960);

    public AimPreviewDashTests()
    {
        _t.Engine.Scenes.LoadScene("Boot");
        _t.Step();
        _t.Engine.Scenes.LoadScene("Classic_Level_1_6");
        _t.Step(2);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>Aims at <paramref name="target"/> and gives the preview's length and the dashes drawn along it.</summary>
    private (float Length, float Dashes) AimAt(Vector3 target)
    {
        var player = new Player(_t).Press(HeroAt).DragTo(target, frames: 6);
        var line = _t.Engine.Scenes.ActiveScene.Find("Hero")!.GetComponent<PlayerController>()!.LineRenderer!;
        var length = line.Length;

        // The dash texture holds one dash a period: the u the ribbon runs through is the number of dashes.
        var dashes = line.TextureU(length, length) - line.TextureU(0f, length);
        player.Release();
        return (length, dashes);
    }

    [Fact]
    public void ShortAndLongPreviews_ShowAboutOneDashAUnit()
    {
        var shortLine = AimAt(new Vector3(0, 0, -9.5f)); // the front wall just behind the hero
        _t.Step(90);
        var longLine = AimAt(new Vector3(1.5f, 0, 9.5f)); // past the inner wall to the back wall
        Assert.True(longLine.Length > 4 * shortLine.Length, $"lines of {shortLine.Length} and {longLine.Length}");

        foreach (var (length, dashes) in new[] { shortLine, longLine })
        {
            // The scale is the length to the nearest half, so the count is off by at most a quarter dash.
            Assert.InRange(dashes, length - 0.26f, length + 0.26f);
        }
    }
}
