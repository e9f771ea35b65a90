using BenchmarkDotNet.Attributes;
using Korvath.Engine.Hosting;
using Korvath.Engine.Objects;

namespace Korvath.Bench;

/// <summary>
/// Loading a scene of many root objects (the previous copy closed by the load), each one referring to the one before
/// it by path when <see cref="References"/> is set: the time per root must stay flat as the count grows, so a level of
/// many objects loads in time proportional to its size.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class SceneLoadBenchmark
{
    private string? _content;
    private string? _data;
    private HeadlessHost? _host;

    [Params(2_000, 8_000, 32_000)]
    public int Roots { get; set; }

    [Params(false, true)]
    public bool References { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _content = Directory.CreateTempSubdirectory("korvath-bench-content-").FullName;
        _data = Directory.CreateTempSubdirectory("korvath-bench-data-").FullName;
        Directory.CreateDirectory(Path.Combine(_content, "scenes"));
        File.WriteAllText(Path.Combine(_content, "build-scenes.json"), "{ \"scenes\": [\"scenes/Many.json\"] }");
        var objects = string.Join(",\n", Enumerable.Range(0, Roots).Select(i => References
            ? $"{{ \"name\": \"O{i}\", \"position\": [{i}, 0, 0], \"components\": {{ \"Link\": {{ \"target\": \"O{Math.Max(i - 1, 0)}\" }} }} }}"
            : $"{{ \"name\": \"O{i}\", \"position\": [{i}, 0, 0] }}"));
        File.WriteAllText(Path.Combine(_content, "scenes", "Many.json"), $"{{ \"objects\": [\n{objects}\n] }}");
        _host = new HeadlessHost(_content, _data, [typeof(SceneLoadBenchmark).Assembly]);
    }

    [Benchmark]
    public int LoadScene()
    {
        _host!.LoadScene("Many");
        return _host.Engine.Scenes.ActiveScene.RootCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_content!, recursive: true);
        Directory.Delete(_data!, recursive: true);
    }
}

/// <summary>A component that refers to another object, as the game's components do by path in their scene files.</summary>
public sealed class Link : Component
{
    public GameObject? target;
}
