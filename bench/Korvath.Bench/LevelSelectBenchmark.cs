using BenchmarkDotNet.Attributes;

namespace Korvath.Bench;

/// <summary>
/// The shipped level selection with 40 level buttons, scrolling: its UI stage alone (routing, keys, layout) and the
/// whole headless frame around it, with the bytes each allocates. Goal: the stage under 0.5 ms, 0 B per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 6, iterationCount: 15, id: "Short")]
public class LevelSelectBenchmark
{
    private LevelSelectScenario? _scenario;
    private string? _dataFolder;

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Directory.CreateTempSubdirectory("korvath-bench-").FullName;
        _scenario = new LevelSelectScenario(Path.Combine(AppContext.BaseDirectory, "content"), _dataFolder);
        for (var i = 0; i < 600; i++)
        {
            _scenario.RunFrame();
        }
    }

    /// <summary>The UI stage alone (pointer, keys, layout of every canvas), the list scrolled first.</summary>
    [Benchmark]
    public void UiStage()
    {
        _scenario!.ScrollStep();
        _scenario.Engine.UI.RunStage();
    }

    [Benchmark]
    public void Frame() => _scenario!.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _scenario?.Dispose();
        if (_dataFolder is not null)
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
    }
}
