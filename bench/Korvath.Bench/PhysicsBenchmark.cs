using BenchmarkDotNet.Attributes;

namespace Korvath.Bench;

/// <summary>
/// One physics step of the shield test level with five shields in flight: the engine's whole physics stage against
/// bare Jitter2 stepping the same bodies (the baseline), with the bytes each step allocates.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FrameBenchConfig))]
public class PhysicsBenchmark
{
    private PhysicsScenario? _scenario;
    private string? _dataFolder;

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Directory.CreateTempSubdirectory("korvath-bench-").FullName;
        _scenario = new PhysicsScenario(Path.Combine(AppContext.BaseDirectory, "bench-content"), _dataFolder);
    }

    [Benchmark(Baseline = true)]
    public void RawJitter2Step() => _scenario!.RawStep();

    [Benchmark]
    public void EnginePhysicsStage() => _scenario!.EngineStep();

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
