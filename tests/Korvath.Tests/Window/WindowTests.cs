/*
 * Runs the real game as a process and checks its exit code, its output, its saved settings and
 * single pixels of its screenshots. The pixels to look at are computed: ExpectedPlaces loads the
 * level in a test host inside the test process and projects object positions through that host's
 * camera. This holds only while the screenshot shows the same level at the same 540 × 960 size.
 * Colours are compared by margins between channels, so that lighting may shift them a little.
 * Failure cases are set up beforehand in the test's own folder, as prepared settings, a damaged
 * copy of the content or an unusable path.
 */
using System.Numerics;
using System.Text.Json;
using Korvath.Engine.Cameras;
using Korvath.Engine.Hosting.Window;
using Korvath.Tests.Support;
using Raylib_cs;
using Xunit;

namespace Korvath.Tests.Window;

/// <summary>The real game in its real window (under Xvfb in CI): a screenshot of the yard (level 6), checked by colour.</summary>
[Collection(Support.ProcessWide.Window)]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Given to the game as --level and loaded by the test host too. The tests that leave out
    /// --level but use ExpectedPlaces rely on the game starting with the hero at this same place.
    /// </summary>
    private const string Level = "Classic_Level_1_6";

    /// <summary>
    /// Serves as the game's data folder. It is new for each case, so the window opens at its
    /// default size unless the test saves settings first.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("korvath-window-test-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Where the level's objects land on a 540 × 960 screen, by the engine's own camera arithmetic over the same scene file.</summary>
    private static Dictionary<string, (int X, int Y)> ExpectedPlaces()
    {
        // The size must equal that of the screenshot, because the projection depends on it.
        using var host = TestHost.OverShippedContent(540, 960);
        host.Engine.Scenes.LoadScene(Level);
        host.Step(2); // FixCamera sizes the view in its first frame
        var camera = host.Engine.Rendering.MainCamera!;
        var scene = host.Engine.Scenes.ActiveScene;
        // A renamed or moved object fails here with its path in the message, not later as a null
        // reference.
        Vector3 Of(string path) => (scene.Find(path) ?? throw new InvalidOperationException($"{Level} has no object {path}")).Transform.Position;
        (int, int) At(Vector3 world)
        {
            // Screen points count Y from the bottom: a point at Y 700 is image row 960 - 700 =
            // 260.
            var s = camera.WorldToScreenPoint(world);
            return ((int)s.X, 960 - (int)s.Y); // image rows run from the top
        }

        // Most entries are an object's own position. The wall's is raised by 0.75 to meet its top,
        // and the floor's is shifted away from the hero to meet bare sand.
        return new Dictionary<string, (int, int)>
        {
            ["Hero"] = At(Of("Hero/Model/Pelvis/Torso/Chest")),
            ["Enemy A"] = At(Of("Enemies/Enemy A/Model/Pelvis/Torso/Chest")),
            ["Enemy B"] = At(Of("Enemies/Enemy B/Model/Pelvis/Torso/Chest")),
            ["Crate"] = At(Of("Props/Crate/Lid")),
            ["Bomb"] = At(Of("Props/Bomb/Ball")),
            ["Wall Left"] = At(Of("Stage/Wall Left") + new Vector3(0, 0.75f, 0)),
            ["Floor"] = At(Of("Hero") + new Vector3(2f, 0, -1f)),
        };
    }

    [WindowFact]
    public void Screenshot_ShowsTheLevelFromItsSceneFile()
    {
        var shot = Path.Combine(_folder, "level.png");
        var result = GameProcess.Run(["--level", Level, "--screenshot", shot, "--frames", "10", "--data-dir", _folder]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.True(File.Exists(shot), "no screenshot was written");

        var places = ExpectedPlaces();
        var image = Raylib.LoadImage(shot);
        try
        {
            // Checked first, since in a picture of another size the computed places would point at
            // the wrong pixels.
            Assert.Equal((540, 960), (image.Width, image.Height));
            Color At(string name) => Raylib.GetImageColor(image, places[name].X, places[name].Y);

            var hero = At("Hero");
            // A pixel of (40, 110, 200) passes: blue leads red by 160 and green by 90.
            Assert.True(hero.B > hero.R + 60 && hero.B > hero.G + 20, $"the hero should be blue, is {hero}");
            foreach (var enemy in new[] { "Enemy A", "Enemy B" })
            {
                var c = At(enemy);
                Assert.True(c.R > c.G + 60 && c.R > c.B + 60, $"{enemy} should be red, is {c}");
            }

            // +X is on the right of the screen: the crate (x 3.4) is there and brown, the bomb (x -3.6) left and dark.
            Assert.True(places["Crate"].X > 300 && places["Bomb"].X < 240, "the level's layout moved; update the expected places");
            // Also the yardstick for the crate below, which has to be darker than this sample.
            var floor = At("Floor");
            Assert.True(floor.R > 170 && floor.R > floor.B + 40 && floor.G > floor.B, $"the floor should be lit sand, is {floor}");
            var crate = At("Crate");
            // With sand at (220, 190, 140), sum 550, a crate of (150, 100, 70) passes: red leads
            // blue by 80 and green by 50, and its sum of 320 is below 490.
            Assert.True(crate.R > crate.B + 50 && crate.G < crate.R - 30 && crate.R + crate.G + crate.B < floor.R + floor.G + floor.B - 60,
                $"the crate should be brown and darker than the sand {floor}, is {crate}");
            var bomb = At("Bomb");
            // A dark object has no leading channel, so this check uses upper limits in place of
            // margins.
            Assert.True(bomb.R < 130 && bomb.G < 130 && bomb.B < 140, $"the bomb should be dark, is {bomb}");
            var wall = At("Wall Left");
            Assert.True(wall.B > wall.G + 40 && wall.R > wall.G, $"the left wall's top should be lavender, is {wall}");
        }
        finally
        {
            // The image's pixels are native memory that the garbage collector does not free, so
            // they are released even when a check throws.
            Raylib.UnloadImage(image);
        }

        // Parsed as plain JSON and not through WindowSettings.Load, so the property names in the
        // file are checked as well.
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, WindowSettings.FileName)));
        Assert.Equal(540, settings.RootElement.GetProperty("width").GetInt32());
        Assert.Equal(960, settings.RootElement.GetProperty("height").GetInt32());
    }

    [WindowTheory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AScreenshotAtFewFrames_ShowsTheLevel_NotTheEmptyBootFrame(int frames)
    {
        var shot = Path.Combine(_folder, $"early-{frames}.png");
        var result = GameProcess.Run(["--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", _folder]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");

        var places = ExpectedPlaces();
        var image = Raylib.LoadImage(shot);
        try
        {
            // The hero stands for the whole level: blue here means that the scene was loaded and
            // drawn by the captured frame.
            var hero = Raylib.GetImageColor(image, places["Hero"].X, places["Hero"].Y);
            Assert.True(hero.B > hero.R + 60 && hero.B > hero.G + 20, $"the hero should be blue at frame {frames}, is {hero}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void RememberedWindowSize_IsUsedAtTheNextStart()
    {
        // Differs from the default 540 × 960 in both directions, so a game that ignored the file
        // would fail the size check.
        new WindowSettings { Width = 400, Height = 700 }.Save(_folder);
        var shot = Path.Combine(_folder, "small.png");
        var result = GameProcess.Run(["--screenshot", shot, "--frames", "3", "--data-dir", _folder]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((400, 700), (image.Width, image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void AWindowRememberedOffEveryMonitor_OpensWhereItCanBeSeen()
    {
        new WindowSettings { Width = 400, Height = 700, X = 9000, Y = 9000 }.Save(_folder);
        var result = GameProcess.Run(["--screenshot", Path.Combine(_folder, "placed.png"), "--frames", "3", "--data-dir", _folder]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        // The position is read from what the game saved on its way out. Had it kept or not
        // rewritten the 9000, the range check below would fail.
        var placed = WindowSettings.Load(_folder);
        Assert.True(placed.X is >= 0 and < 1000 && placed.Y is >= 0 and < 1000, $"the window was left at {placed.X},{placed.Y}");
    }

    [WindowFact]
    public void Escape_BelongsToTheGame_AndNeverClosesTheWindow()
    {
        Assert.True(XInput.Available, "xdotool is needed (korvath_xvfb_install installs it)");
        var shot = Path.Combine(_folder, "after-escape.png");
        // The two presses take about 0.4 seconds in all, and the 150 frames keep the window open
        // long enough to receive them.
        var result = GameProcess.Run(["--screenshot", shot, "--frames", "150", "--data-dir", _folder], whileRunning: () =>
        {
            XInput.Run("search", "--sync", "--name", "Korvath");
            // Raylib samples keys once a frame: hold the key over several frames so that it is seen.
            XInput.Run("keydown", "Escape", "sleep", "0.15", "keyup", "Escape", "sleep", "0.1", "keydown", "Escape", "sleep", "0.15", "keyup", "Escape");
        });
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        // The exit code cannot tell the cases apart, since a window closed early also ends with 0;
        // the screenshot can.
        Assert.True(File.Exists(shot), "the window closed before its 150 frames: Esc must not close it");
    }

    [WindowFact]
    public void ABrokenEffectShader_IsLoggedByName_AndThePicturePassesThrough()
    {
        var content = Path.Combine(_folder, "content");
        // The test damages a copy, because the content beside the test assembly is shared with the
        // other tests.
        CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), content);
        // The file is still there and readable, so the failure comes from compiling it and not
        // from loading it.
        File.WriteAllText(Path.Combine(content, "shaders", "CameraEffect", "AtRain.fs"), "#version 330\nthis is not GLSL;\n");
        var shot = Path.Combine(_folder, "broken.png");
        var result = GameProcess.Run(["--content-dir", content, "--effect", "AtRain", "--screenshot", shot, "--frames", "5", "--data-dir", _folder]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("[Shader] 'CameraEffect/AtRain' failed", result.Output + result.Error);

        var places = ExpectedPlaces();
        var image = Raylib.LoadImage(shot);
        try
        {
            // Blue at the hero's place shows that the failed effect left neither a blank picture
            // nor a stopped game.
            var hero = Raylib.GetImageColor(image, places["Hero"].X, places["Hero"].Y);
            Assert.True(hero.B > hero.R + 60, $"the stage should show through unchanged, the hero is {hero}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowTheory]
    [InlineData("a-file")] // a file where the folder should be
    [InlineData("missing")] // no folder at all: the game makes none of its own for a path it was given
    public void AScreenshotIntoAFolderThatIsNotThere_IsAReportedFailure_NotACrash(string folder)
    {
        var notAFolder = Path.Combine(_folder, folder);
        if (folder == "a-file")
        {
            File.WriteAllText(notAFolder, "");
        }

        // The path goes two levels below what exists, through "dir", so writing it would need
        // folders that the game must not make.
        var result = GameProcess.Run(["--screenshot", Path.Combine(notAFolder, "dir", "shot.png"), "--frames", "3", "--data-dir", _folder]);
        Assert.True(result.ExitCode == 5, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("The screenshot could not be written", result.Output + result.Error);
        // Directory.Exists is false for a plain file, so it is the "missing" row that gives this
        // check its weight.
        Assert.False(Directory.Exists(notAFolder), "the screenshot's folder was made");
        // The window closed in order: its size was remembered on the way out.
        Assert.True(File.Exists(Path.Combine(_folder, WindowSettings.FileName)));
    }

    [WindowFact]
    public void AMissingLitShader_IsAContentFault_NotACrash()
    {
        var content = Path.Combine(_folder, "content");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), content);
        File.Delete(Path.Combine(content, "shaders", "Standard", "Lit.fs"));
        var result = GameProcess.Run(["--content-dir", content, "--frames", "3", "--data-dir", _folder]);
        // Unlike a broken camera effect, which is logged while the game runs on, a missing
        // standard shader ends the run with code 1.
        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("shaders/Standard/Lit", result.Output + result.Error);
        Assert.DoesNotContain("Unhandled exception", result.Error);
    }

    /// <summary>
    /// Copies a tree by swapping the leading path: with from "/a/content" and to "/b/content",
    /// "/a/content/shaders/x.fs" goes to "/b/content/shaders/x.fs". Replace changes each
    /// occurrence, so the source path must not turn up again deeper in the tree.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to));
        }

        // Needed for a tree without subfolders, where the loop above makes nothing; otherwise the
        // folder exists already and the call does nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Throws if the target file exists, so the destination has to be new. The folders must
            // all be made before this loop.
            File.Copy(file, file.Replace(from, to));
        }
    }

    /// <summary>
    /// A plain Fact, as this test takes the display away itself and so can run on a machine that
    /// has none.
    /// </summary>
    [Fact]
    public void WithoutADisplay_TheGameSaysSoAndExitsNonZero_WithoutCrashing()
    {
        var result = GameProcess.Run(["--frames", "1", "--data-dir", _folder], env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });

        Assert.NotEqual(0, result.ExitCode);
        // On Unix a process ended by a signal reports 128 plus the signal's number, such as 139
        // for a segmentation fault (11).
        Assert.True(result.ExitCode < 128, $"exit {result.ExitCode} is a crash (signal), not a clean exit");
        Assert.Contains("--headless", result.Error);
        Assert.Contains("no display", result.Error);
    }
}
