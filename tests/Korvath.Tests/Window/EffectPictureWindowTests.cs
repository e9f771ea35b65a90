/*
 * Measures how strongly the Myst effect tints two floor points of the first level, one near and
 * one far. An in-process host turns each world point into a pixel, then the game runs twice as a
 * child process, without and with the effect, and saves a picture each time. Both pictures are
 * read at the same pixels, so the in-process view and the game's must agree in size and camera.
 */
using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Tests.Support;
using Raylib_cs;
using Xunit;

namespace Korvath.Tests.Window;

/// <summary>What the depth effects do to the first level's picture in the real window.</summary>
[Collection(Support.ProcessWide.Window)]
public sealed class EffectPictureWindowTests : IDisposable
{
    private const string Level = "Classic_Level_1_1";

    private readonly string _folder = Directory.CreateTempSubdirectory("korvath-effect-picture-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The pixel (rows from the top of a 540 × 960 image) where a point of the level's floor is drawn.</summary>
    private static (int X, int Y) FloorPixel(Vector3 world)
    {
        using var host = TestHost.OverShippedContent(540, 960);
        host.Engine.Scenes.LoadScene(Level);
        host.Step(2);
        var s = host.Engine.Rendering.MainCamera!.WorldToScreenPoint(world);
        // Screen points count up from the bottom, image rows down from the top: a screen Y of 300
        // becomes row 660.
        return ((int)s.X, 960 - (int)s.Y);
    }

    private Image Shot(string name, params string[] effect)
    {
        var shot = Path.Combine(_folder, name + ".png");
        var result = GameProcess.Run(["--level", Level, .. effect, "--screenshot", shot, "--frames", "10", "--data-dir", _folder]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        return Raylib.LoadImage(shot);
    }

    /// <summary>How far a pixel went from its plain colour towards the mist's pale grey-blue (0 none, 1 all the way).</summary>
    private static float Haze(Color plain, Color misty)
    {
        var p = new Vector3(plain.R, plain.G, plain.B);
        // Projects the colour change onto the line from the plain colour to the mist's, so a pixel
        // halfway there gives 0.5 and a change at right angles to that line adds nothing. The
        // plain colour must differ from the mist's, or the divisor is zero.
        var toMist = new Vector3(0.82f, 0.86f, 0.9f) * 255f - p;
        return Vector3.Dot(new Vector3(misty.R, misty.G, misty.B) - p, toMist) / toMist.LengthSquared();
    }

    [WindowFact]
    public void Myst_HazesTheFarFloorFarMoreThanTheNearFloor()
    {
        var near = FloorPixel(new Vector3(2f, 0.25f, -8.5f));
        var far = FloorPixel(new Vector3(-2f, 0.25f, 9.2f));
        var plain = Shot("plain");
        var misty = Shot("myst", "--effect", "Myst");
        try
        {
            var nearHaze = Haze(Raylib.GetImageColor(plain, near.X, near.Y), Raylib.GetImageColor(misty, near.X, near.Y));
            var farHaze = Haze(Raylib.GetImageColor(plain, far.X, far.Y), Raylib.GetImageColor(misty, far.X, far.Y));
            Assert.True(nearHaze < 0.35f, $"the floor by the hero should stay nearly clear, its haze is {nearHaze:0.00}");
            Assert.True(farHaze > nearHaze + 0.3f, $"the mist should thicken with distance: near {nearHaze:0.00}, far {farHaze:0.00}");
        }
        finally
        {
            Raylib.UnloadImage(plain);
            Raylib.UnloadImage(misty);
        }
    }
}
