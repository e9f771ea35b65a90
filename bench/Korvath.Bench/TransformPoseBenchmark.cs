using BenchmarkDotNet.Attributes;

namespace Korvath.Bench;

/// <summary>
/// World-pose reads at the end of parent chains of <see cref="Depth"/> transforms, as physics, cameras and the UI
/// make them every frame: with nothing moved since the last read, and right after each chain's root has moved.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FrameBenchConfig))]
public class TransformPoseBenchmark
{
    private TransformChains? _chains;

    [Params(1, 4, 8)]
    public int Depth { get; set; }

    [GlobalSetup]
    public void Setup() => _chains = new TransformChains(chains: 256, Depth);

    /// <summary>Position, rotation and matrix of every chain's end, nothing moved in between.</summary>
    [Benchmark(Baseline = true)]
    public float ReadUnchanged() => _chains!.ReadEnds();

    /// <summary>Every chain's root moved, then the same reads.</summary>
    [Benchmark]
    public float MoveRootsThenRead()
    {
        _chains!.MoveRoots();
        return _chains.ReadEnds();
    }
}
