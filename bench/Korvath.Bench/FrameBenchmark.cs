using BenchmarkDotNet.Attributes;

namespace Korvath.Bench;

/// <summary>
/// One op is one whole engine frame over N objects with one every-frame component each. The 0-component case is
/// the fixed cost of a frame; the "ns/call" column subtracts it and divides by N.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FrameBenchConfig))]
public class FrameBenchmark
{
    private FrameScenario? _scenario;
    private string? _dataFolder;

    [Params(0, 1000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Directory.CreateTempSubdirectory("korvath-bench-").FullName;
        _scenario = new FrameScenario(Path.Combine(AppContext.BaseDirectory, "bench-content"), _dataFolder, Components);

        // The first frames run the start moments and grow the engine's lists; measure the steady state after them.
        for (var i = 0; i < 600; i++)
        {
            _scenario.RunFrame();
        }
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
