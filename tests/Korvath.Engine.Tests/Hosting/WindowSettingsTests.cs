/*
 * Checks how WindowSettings keeps the window's size and place between runs: what Save writes, what
 * Load makes of a missing, damaged or too small record, and where VisiblePosition puts a window on
 * the monitors given. The file tests share one temporary folder field, and xUnit builds a new
 * instance per case, so no case sees another's file.
 */
using Korvath.Engine.Hosting.Window;
using Korvath.Engine.Logging;
using Xunit;

namespace Korvath.Engine.Tests.Hosting;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvath-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void SavedSettings_ComeBack_AndNoTemporaryFileStays()
    {
        new WindowSettings { Width = 600, Height = 1000, X = 40, Y = 30, Fullscreen = true }.Save(_folder);
        var read = WindowSettings.Load(_folder);
        Assert.Equal((600, 1000, 40, 30, true), (read.Width, read.Height, read.X, read.Y, read.Fullscreen));
        // The settings file must be the only one left in the folder, so a helper file used while
        // writing would fail this.
        Assert.Equal([WindowSettings.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void MissingFile_GivesThePortraitDefault()
    {
        var read = WindowSettings.Load(_folder);
        Assert.Equal((540, 960, false), (read.Width, read.Height, read.Fullscreen));
        Assert.Null(read.X);
    }

    /// <summary>
    /// The cases are truncated JSON, no JSON, a negative width, a huge width, text for a number,
    /// and a bare null. Each falls back to the default size instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{ \"width\": 600, \"height\": ")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{ \"width\": -5, \"height\": 960 }")]
    [InlineData("{ \"width\": 100000, \"height\": 960 }")]
    [InlineData("{ \"width\": \"wide\", \"height\": 960 }")]
    [InlineData("null")]
    public void DamagedFile_IsIgnoredWithALogLine(string content)
    {
        File.WriteAllText(Path.Combine(_folder, WindowSettings.FileName), content);
        // The sink is opened before Load so that it catches the warning.
        using var log = new MemoryLogSink();
        var read = WindowSettings.Load(_folder);
        Assert.Equal((540, 960), (read.Width, read.Height));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(WindowSettings.FileName));
    }

    [Theory]
    [InlineData(40, 30, 40, 30)] // on the first monitor
    [InlineData(2000, 100, 2000, 100)] // on the second monitor
    [InlineData(1900, 100, 1900, 100)] // across both
    [InlineData(9000, 9000, 690, 60)] // beyond every monitor: centred on the first
    [InlineData(-530, 100, 690, 60)] // only a sliver left of the first monitor
    [InlineData(100, -100, 690, 60)] // title bar above the top of the screen
    [InlineData(100, 1060, 690, 60)] // below the bottom edge
    [InlineData(3790, 500, 3790, 500)] // grip-wide on the second monitor's right edge
    public void RememberedPosition_ComesBackOnAVisibleMonitor(int x, int y, int expectedX, int expectedY)
    {
        // Two 1920x1080 monitors stand side by side. Centring 540x960 on the first gives (1920 -
        // 540) / 2 = 690 and (1080 - 960) / 2 = 60. At x = -530 only 10 pixels remain visible,
        // which is refused, while 3790 leaves 50 and is kept.
        var monitors = new List<(int, int, int, int)> { (0, 0, 1920, 1080), (1920, 0, 1920, 1080) };
        Assert.Equal((expectedX, expectedY), WindowSettings.VisiblePosition(x, y, 540, 960, monitors));
    }

    [Fact]
    public void RememberedPosition_WithNoMonitorKnown_IsLeftToTheSystem() =>
        Assert.Null(WindowSettings.VisiblePosition(9000, 9000, 540, 960, []));

    /// <summary>
    /// Width and height are raised separately: 1x2000 becomes 270x2000. A small positive size is
    /// corrected, unlike a negative one, which counts as damage and brings back the default.
    /// </summary>
    [Theory]
    [InlineData(120, 120, 270, 480)] // shrunk to a stamp by an older build
    [InlineData(1, 2000, 270, 2000)]
    [InlineData(269, 479, 270, 480)]
    [InlineData(270, 480, 270, 480)]
    [InlineData(700, 800, 700, 800)]
    public void ASizeBelowTheMinimum_IsRaisedToIt(int width, int height, int expectedWidth, int expectedHeight)
    {
        File.WriteAllText(Path.Combine(_folder, WindowSettings.FileName), $"{{ \"width\": {width}, \"height\": {height} }}");
        var read = WindowSettings.Load(_folder);
        Assert.Equal((expectedWidth, expectedHeight), (read.Width, read.Height));
    }

    [Fact]
    public void SavingIntoAFolderThatIsNowAFile_IsLogged_NotThrown()
    {
        var notAFolder = Path.Combine(_folder, "data");
        File.WriteAllText(notAFolder, "a file where the data folder was");
        using var log = new MemoryLogSink();

        new WindowSettings().Save(notAFolder);

        var warning = Assert.Single(log.Warnings);
        Assert.StartsWith($"[Window] Could not save {WindowSettings.FileName}: ", warning);
        // The failed save must also leave the file that stands in the folder's place untouched.
        Assert.Equal("a file where the data folder was", File.ReadAllText(notAFolder));
    }
}
