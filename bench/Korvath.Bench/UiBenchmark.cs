using BenchmarkDotNet.Attributes;

namespace Korvath.Bench;

/// <summary>
/// The UI stage of a level-selection screen with 40 buttons and two numbers counting every frame: the stage alone
/// (routing, keys, layout) and the whole headless frame around it. Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 6, iterationCount: 15, id: "Short")]
public class UiBenchmark
{
    private UiScenario? _scenario;
    private string? _dataFolder;

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Directory.CreateTempSubdirectory("korvath-bench-").FullName;
        _scenario = new UiScenario(Path.Combine(AppContext.BaseDirectory, "bench-content"), _dataFolder);

        // A thousand frames show every number once and grow the engine's lists; measure the steady state after them.
        for (var i = 0; i < 1200; i++)
        {
            _scenario.RunFrame();
        }
    }

    [Benchmark]
    public void UiStage()
    {
        _scenario!.Counter.Frame++;
        _scenario.Award.SetNumber(_scenario.Counter.Frame % 61 * 200 / 60, "+");
        _scenario.RunUiStage();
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
