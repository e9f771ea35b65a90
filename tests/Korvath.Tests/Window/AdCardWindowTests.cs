using Raylib_cs;
using Xunit;

namespace Korvath.Tests.Window;

/// <summary>The advertising card in the real window, driven by real X input on the service's test screen.</summary>
[Collection(Support.ProcessWide.Window)]
public sealed class AdCardWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvath-ads-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A press and release at window pixel <paramref name="x"/>, <paramref name="y"/>, each held over several frames.</summary>
    private static void Click(string window, int x, int y) =>
        XInput.Run("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "sleep", "0.15", "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.15");

    [WindowFact]
    public void RewardedCard_CountsDown_KeepsClicksFromTheScreen_AndItsCloseControlEndsIt_WithTheReward()
    {
        Assert.True(XInput.Available, "xdotool is needed (korvath_xvfb_install installs it)");
        var shot = Path.Combine(_folder, "card.png");
        var result = GameProcess.Run(["--scene", "HomeScreenScene", "--ads", "latency=0.2,countdown=1", "--screenshot", shot, "--frames", "330",
            "--data-dir", _folder], whileRunning: () =>
        {
            var window = XInput.Output("search", "--sync", "--name", "Korvath").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            Thread.Sleep(1000); // the service starts and loads in 0.4 s
            Click(window, 167, 259); // "Show Rewarded" on a 540 × 960 window
            Click(window, 167, 163); // "Show Interstitial", under the card: the card takes the press
            XInput.Run("keydown", "F12", "sleep", "0.1", "keyup", "F12", "sleep", "0.2"); // a picture of the card
            Thread.Sleep(1200); // past the one-second countdown
            Click(window, 494, 46); // the close control, top right
        });
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");

        var log = File.ReadAllLines(Path.Combine(_folder, LaunchSession.LogFileName));
        int At(string start) => Array.FindIndex(log, l => l.Contains(start, StringComparison.Ordinal));
        Assert.True(At("[Ads] The card 'Rewarded video' is on screen.") >= 0, string.Join('\n', log));
        Assert.True(At("Developer onReward------->") > At("Developer onAdVideoStartEvent------->"));
        Assert.True(At("Developer onAdVideoClosedEvent------->") > At("Developer onReward------->"));
        Assert.True(At("[HomeScreenScene] The rewarded request is settled: True") >= 0);
        Assert.True(At("Inter showOrLoadAd() >>> ") < 0, "a press on the card reached the screen under it");

        // While it showed, the card covered the window: its panel in the middle.
        var during = Assert.Single(Directory.GetFiles(_folder, "screenshot-*.png"));
        var cardImage = Raylib.LoadImage(during);
        try
        {
            var panel = Raylib.GetImageColor(cardImage, 270, 480);
            Assert.True(panel.R == 40 && panel.G == 46 && panel.B == 64, $"the card's panel should fill the middle, it is {panel.R},{panel.G},{panel.B}");
        }
        finally
        {
            Raylib.UnloadImage(cardImage);
        }

        // After the close the test screen is back: no panel colour in the middle of the window.
        var image = Raylib.LoadImage(shot);
        try
        {
            var middle = Raylib.GetImageColor(image, 270, 480);
            Assert.False(middle.R == 40 && middle.G == 46 && middle.B == 64, "the card is still drawn after its close");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
