using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Tests.Support;
using Korvath.UI;
using Xunit;

namespace Korvath.Tests.UI;

public sealed class FixCameraTests
{
    // The phone-or-tablet rule is the one the game ships: a larger side below 800 pixels is a phone, else the diagonal
    // in inches decides. A 720 x 1280 screen has a larger side of 1280, so its dots per inch do decide: at 96 dpi its
    // 15-inch diagonal makes it a tablet. That is how it was built and stays; the older note that such a screen is "a
    // phone whatever its dots per inch" disagrees with the rule itself, and the rule stands.
    [Theory]
    [InlineData(720, 1280, 320f, false, 11.0222f)] // 4.6 inches
    [InlineData(720, 1280, 96f, true, 12.4f)] // its larger side is 800 or more, so the 15-inch diagonal decides
    [InlineData(480, 799, 1f, false, 12.4f / 480 * 0.5f * 799)] // a phone by its pixels, whatever its dots per inch
    [InlineData(1080, 1920, 401f, false, 11.0222f)]
    [InlineData(1536, 2048, 264f, true, 12.4f)]
    [InlineData(800, 1280, 0f, true, 12.4f)] // 0 dpi: an infinite diagonal
    [InlineData(799, 700, 0f, false, 12.4f / 799 * 0.5f * 700)]
    [InlineData(800, 600, 0f, true, 12.4f)]   // the larger side exactly 800
    [InlineData(975, 1300, 250f, true, 12.4f)] // a diagonal of exactly 6.5 inches
    [InlineData(1080, 1920, 500f, false, 11.0222f)] // 4.4 inches
    public void StartSizesTheCamera_ByPhoneOrTablet(int width, int height, float dpi, bool tablet, float expectedSize)
    {
        using var host = TestHost.OverShippedContent(width, height, dpi);
        var go = new GameObject(host.Engine, "Camera");
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        var fix = go.AddComponent<FixCamera>();
        host.Step();

        Assert.Same(fix, FixCamera.Of(host.Engine));
        Assert.Same(camera, fix.MainCamera);
        Assert.Equal(tablet, FixCamera.IsTablet(host.Engine));
        Assert.Equal(expectedSize, camera.OrthographicSize, 3);
        Assert.Contains(tablet ? "[INFO] It's a tablet" : "[INFO] It's a phone", host.Log.Infos);
    }

    [Fact]
    public void APhoneSeesExactlyTheSceneWidth_AndALaterResizeChangesNothing()
    {
        using var host = TestHost.OverShippedContent(1080, 1920, 401f);
        var go = new GameObject(host.Engine, "Camera");
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        go.AddComponent<FixCamera>().SceneWidth = 9f;
        host.Step();

        var visibleWidth = camera.OrthographicSize * 2f * camera.Aspect;
        Assert.Equal(9f, visibleWidth, 3);
        var before = camera.OrthographicSize;
        host.Renderer.ScreenWidth = 1920;
        host.Renderer.ScreenHeight = 1080;
        host.Step(3);
        Assert.Equal(before, camera.OrthographicSize);
    }

    [Theory]
    [InlineData(540, 960, true, 13.95f)] // the portrait window at 96 dpi: an 11.5-inch tablet, the fixed view
    [InlineData(720, 1280, true, 13.95f)] // 9:16 tablet: the fixed view, wider than the stage
    [InlineData(800, 1600, true, 12.4f)] // 1:2, where the fixed view is exactly the stage
    [InlineData(500, 1100, true, 12.4f)] // narrower tablet: the fixed view would cut 1.1 of the stage off
    [InlineData(300, 1200, true, 12.4f)]
    [InlineData(270, 2000, true, 12.4f)]
    [InlineData(1200, 800, true, 37.2f)] // landscape tablet
    [InlineData(480, 790, false, 12.4f)]
    public void EveryWindow_ShowsTheWholeStageWidth(int width, int height, bool tablet, float expectedVisibleWidth)
    {
        using var host = TestHost.OverShippedContent(width, height, 96f);
        var go = new GameObject(host.Engine, "Camera");
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        go.AddComponent<FixCamera>();
        host.Step();

        Assert.Equal(tablet, FixCamera.IsTablet(host.Engine));
        var visibleWidth = camera.OrthographicSize * 2f * camera.Aspect;
        Assert.Equal(expectedVisibleWidth, visibleWidth, 2);
        Assert.True(visibleWidth >= 12.4f - 1e-3f, $"{width}x{height} shows {visibleWidth} of the 12.4 wide stage");
    }
}
