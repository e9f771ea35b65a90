using System.Formats.Nrbf;
using BenchmarkDotNet.Attributes;
using Korvath.Benchmarks;
using Korvath.Progression;

namespace Korvath.Bench;

/// <summary>
/// The save file of a 40-level catalogue: encoding it, writing it crash-safely (temporary file, renames, backup) with
/// and without the flush to the storage, and loading it, our reader against the framework's decoder alone on the
/// same bytes (the baseline of the load rows). The flush is the difference of the two save rows: the storage's own
/// latency, not our code's.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FrameBenchConfig))]
public class SaveBenchmark
{
    private SaveData _data = null!;
    private byte[] _bytes = [];
    private string _folder = string.Empty;
    private SaveSystem _save = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = SaveSamples.FortyLevels();
        _bytes = SaveFileWriter.ToBytes(_data);
        // On the disk the data folder would be on (KORVATH_BENCH_DIR), else the system's temporary folder.
        var root = Environment.GetEnvironmentVariable("KORVATH_BENCH_DIR") is { Length: > 0 } dir ? dir : Path.GetTempPath();
        _folder = Directory.CreateDirectory(Path.Combine(root, "korvath-save-bench-" + Guid.NewGuid().ToString("N"))).FullName;
        _save = new SaveSystem(Path.Combine(_folder, SaveSystem.FileName));
        _save.Save(_data);
    }

    [Benchmark]
    public byte[] Encode() => SaveFileWriter.ToBytes(_data);

    [Benchmark]
    public void EncodeAndWrite() => _save.Save(_data, flushToDisk: false);

    [Benchmark]
    public void EncodeWriteAndFlush() => _save.Save(_data, flushToDisk: true);

    [Benchmark(Baseline = true)]
    public SerializationRecord DecodeWithTheFrameworkAlone() => NrbfDecoder.Decode(new MemoryStream(_bytes));

    [Benchmark]
    public SaveData? ReadOurs() => SaveFileReader.Read(_bytes, out _);

    [Benchmark]
    public SaveData? LoadFromTheFile() => _save.LoadData();

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);
}
