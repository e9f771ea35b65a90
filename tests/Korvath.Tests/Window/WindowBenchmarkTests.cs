using Korvath.Engine.Hosting.Window;
using Korvath.Engine.Hosting.Window.Benchmark;
using Xunit;

namespace Korvath.Tests.Window;

/// <summary>The --bench-window mode in a real window: both sides are measured and the figures come back.</summary>
[Collection(Support.ProcessWide.Window)]
public sealed class WindowBenchmarkTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvath-bench-test-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void BenchmarkMode_MeasuresTheLoadedSceneAgainstTheBareLoop_AndReportsOnce()
    {
        // Always measured at 540x960, whatever window the player left; and that one stays remembered.
        new WindowSettings { Width = 700, Height = 800, X = 10, Y = 10 }.Save(_folder);
        var remembered = File.ReadAllText(Path.Combine(_folder, WindowSettings.FileName));
        var reports = new List<WindowBenchmarkResult>();
        var exit = WindowHost.Run(new WindowHostOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            DataFolder = _folder,
            ComponentAssemblies = [GameAssembly.Components],
            Frames = 30,
            Benchmark = run => reports.Add(WindowBenchmark.Measure(run)),
            Start = engine => StartupScenes.Begin(engine, "Classic_Level_1_1", "AtRain"),
        });

        Assert.Equal(0, exit);
        Assert.Equal(remembered, File.ReadAllText(Path.Combine(_folder, WindowSettings.FileName)));
        var result = Assert.Single(reports);
        Assert.Equal((WindowBenchmarkResult.DefaultRounds, 30), (result.Rounds, result.FramesPerRound));
        Assert.Equal((540, 960), (result.Width, result.Height));
        Assert.True(result.FullFrameSeconds > 0 && double.IsFinite(result.FullFrameSeconds), $"full frame {result.FullFrameSeconds}");
        Assert.True(result.BareFrameSeconds > 0 && double.IsFinite(result.BareFrameSeconds), $"bare frame {result.BareFrameSeconds}");
        Assert.InRange(result.RatioMin, 0.01, result.RatioMedian);
        // The warm frames of the first level, its characters, the ad service's look-ups and the effect allocate nothing.
        Assert.Equal(0, result.BytesPerFrame);
        Assert.Matches(@"^window benchmark 540x960, 7 rounds of 30 frames: full frame [\d.]+ ms \([\d.]+ fps\), bare raylib loop [\d.]+ ms \([\d.]+ fps\), ratio min [\d.]+ median [\d.]+, [\d.]+ bytes allocated per frame \([\d.]+ in physics work\), bare picture differs on [\d.]+ % of pixels$", result.ToString());
        // The baseline must draw the frame it was written down from, or the ratio compares different work.
        Assert.True(result.BaselineDifference < 0.001, $"the bare loop's picture differs from the engine frame's on {result.BaselineDifference:P2} of pixels");
    }
}
