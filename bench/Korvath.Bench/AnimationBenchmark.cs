using BenchmarkDotNet.Attributes;

namespace Korvath.Bench;

/// <summary>
/// One headless frame of characters on the shipped humanoid rig: animated ones (evaluation, clip events, root
/// motion) and settling ragdolls, each 0 or 10, with the bytes each frame allocates. The 0 + 0 row is the frame's
/// fixed cost.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FrameBenchConfig))]
public class AnimationBenchmark
{
    private AnimationScenario? _scenario;
    private string? _dataFolder;

    [Params(0, 10)]
    public int Animated { get; set; }

    [Params(0, 10)]
    public int Ragdolls { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Directory.CreateTempSubdirectory("korvath-bench-").FullName;
        _scenario = new AnimationScenario(Path.Combine(AppContext.BaseDirectory, "content"), _dataFolder, Animated, Ragdolls);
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
