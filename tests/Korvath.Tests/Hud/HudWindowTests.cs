/*
 * Runs the real game as a separate process, has it save a screenshot of the first level, and
 * checks the colours in it. The places to look come from the same level run headless first, so
 * both runs must use the same level, a 540 x 960 screen and no ads. Each check takes the share of
 * pixels in a part's rectangle that pass a loose colour test, not an exact image match.
 */
using Korvath.Engine.UI;
using Korvath.Tests.Window;
using Korvath.UI;
using Raylib_cs;
using Xunit;

namespace Korvath.Tests.Hud;

/// <summary>The HUD in the real window (under Xvfb in CI), checked by colour where the headless layout puts its parts.</summary>
[Collection(Support.ProcessWide.Window)]
public sealed class HudWindowTests : IDisposable
{
    /// <summary>
    /// Holds both the screenshot and the game's data, so the run does not touch a player's own data
    /// folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("korvath-hud-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void TheFirstLevel_ShowsItsNumber_AndFourThrows_TheLastOneGold()
    {
        // Where the HUD's parts are on a 540 x 960 screen, by the same layout run headless.
        ScreenQuad level, coin;
        List<ScreenQuad> icons;
        using (var g = new HudGame())
        {
            level = g.HudPart<Text>("Top/Level Number").ScreenQuad;
            coin = g.HudPart<Korvath.Engine.UI.Image>("Top/Coins/Coin").ScreenQuad;
            icons = [.. g.Hud.ThrowsImages.Select(o => o.GetComponent<Korvath.Engine.UI.Image>()!.ScreenQuad)];
        }

        var shot = Path.Combine(_folder, "hud.png");
        var result = GameProcess.Run(["--level", HudGame.Level, "--screenshot", shot, "--frames", "10", "--data-dir", _folder, "--ads", "off"]);
        // Checked before the image is loaded, so a failed start reports the game's own error
        // output.
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var image = Raylib.LoadImage(shot);
        try
        {
            // The share of the quad's pixels (image rows from the top) that pass the test.
            double Share(ScreenQuad q, Func<Color, bool> test)
            {
                int hits = 0, all = 0;
                for (var x = (int)q.BottomLeft.X; x < (int)q.TopRight.X; x++)
                {
                    // Quads measure Y up from the bottom and image rows count down from the top: a
                    // quad from Y 900 to 940 covers rows 20 to 59.
                    for (var y = 960 - (int)q.TopRight.Y; y < 960 - (int)q.BottomLeft.Y; y++)
                    {
                        all++;
                        hits += test(Raylib.GetImageColor(image, x, y)) ? 1 : 0;
                    }
                }

                // An empty quad gives a share of 0 instead of dividing by zero.
                return hits / (double)Math.Max(1, all);
            }

            // Gold needs green above 130 and red needs it below 110, so no pixel counts as both.
            static bool Gold(Color c) => c.R > 200 && c.G > 130 && c.B < 110;
            static bool Red(Color c) => c.R > 170 && c.G < 110 && c.B < 120;
            static bool White(Color c) => c.R > 235 && c.G > 235 && c.B > 235;

            Assert.Equal(4, icons.Count);
            for (var i = 0; i < 3; i++)
            {
                Assert.True(Share(icons[i], Red) > 0.15, $"throw {i + 1} should show a red ring");
                Assert.True(Share(icons[i], Gold) < 0.05, $"throw {i + 1} should not be gold");
            }

            Assert.True(Share(icons[3], Gold) > 0.15, "the extra throw should be gold");
            Assert.True(Share(coin, Gold) > 0.3, "the coin should be gold");
            Assert.True(Share(level, White) > 0.05, "the level number should be written in white");
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released even when an assertion fails.
            Raylib.UnloadImage(image);
        }
    }
}
