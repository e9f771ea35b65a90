using Korvath.Engine.Hosting.Window;
using Korvath.Engine.Logging;
using Korvath.Engine.Rendering;
using Korvath.TestSupport;
using Raylib_cs;
using Xunit;

namespace Korvath.Engine.Tests.Hosting;

/// <summary>The window device's own word on render targets, in a hidden window of this process.</summary>
// raylib has one window per process: the tests that open it take turns.
[Collection("raylib window")]
public sealed class RenderTargetSupportTests
{
    private sealed class NeedsDisplayFact : FactAttribute
    {
        public NeedsDisplayFact()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Skip = "No display: DISPLAY is unset. Run under Xvfb (source tests/window/xvfb.sh; korvath_xvfb_start).";
            }
        }
    }

    [NeedsDisplayFact]
    public void ATargetTheDeviceCannotMake_IsReportedIncomplete_AndLogged()
    {
        using var log = new MemoryLogSink();
        // Opened as the window host opens its own, so that a display that fails it is an error here, not a crash.
        var window = NativeWindow.Open(64, 64, "render target check", ConfigFlags.HiddenWindow, Console.Error, out var exit);
        Assert.True(window is not null, $"the window did not open (exit {exit})");
        try
        {
            using var gpu = new GpuCache();
            Assert.True(gpu.TargetOf(new RenderTexture(540, 960, depth: true, "Fine")).Complete);
            Assert.Empty(log.Errors);

            // Far wider than any texture this device can hold.
            Assert.False(gpu.TargetOf(new RenderTexture(1 << 20, 4, depth: true, "Too wide")).Complete);
            Assert.Equal(["[Renderer] The 1048576x4 image 'Too wide' could not be made a render target."], log.Errors);
            LoggedErrors.Expect("[Renderer] The 1048576x4 image 'Too wide' could not be made a render target.");
        }
        finally
        {
            window.Dispose();
        }
    }
}
