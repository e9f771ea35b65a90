using System.Diagnostics;
using Korvath.Engine.Logging;
using Korvath.Progression;
using Korvath.SaveChild;
using Xunit;
using Xunit.Abstractions;

namespace Korvath.Tests.Robustness;

/// <summary>
/// A child process saves progress in a loop and is killed at random moments; after every kill the save loads whole,
/// the latest record or the one before. The test run kills it 40 times (seeded); KORVATH_CRASH_KILLS=1000 runs the
/// long form.
/// </summary>
public sealed class SaveCrashTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("korvath-crash-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private static int Kills => int.TryParse(Environment.GetEnvironmentVariable("KORVATH_CRASH_KILLS"), out var n) && n > 0 ? n : 40;

    [Fact]
    public void ASaveLoopKilledAtRandomMoments_AlwaysLeavesAWholeRecord_TheLatestOrTheOneBefore()
    {
        var random = new Random(10);
        var path = Path.Combine(_data, SaveSystem.FileName);
        var child = Path.Combine(AppContext.BaseDirectory, "Korvath.SaveChild.dll");
        using var log = new MemoryLogSink();
        var next = 1;
        var fromBackup = 0;
        var saves = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            var last = 0;
            using var process = Process.Start(new ProcessStartInfo("dotnet", [child, path, next.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            using var firstSave = new ManualResetEventSlim();
            process.OutputDataReceived += (_, e) =>
            {
                if (int.TryParse(e.Data, out var n))
                {
                    Volatile.Write(ref last, n);
                    firstSave.Set();
                }
            };
            process.BeginOutputReadLine();
            Assert.True(firstSave.Wait(TimeSpan.FromSeconds(30)), "the child saved nothing within 30 s");
            Thread.Sleep(random.Next(0, 25));
            SpinWait.SpinUntil(() => false, random.Next(0, 2)); // a little jitter below the sleep's granularity
            process.Kill();
            process.WaitForExit(); // also waits for the last lines it printed to be read

            var warningsBefore = log.Warnings.Count();
            var loaded = new SaveSystem(path).LoadData();

            Assert.NotNull(loaded);
            Assert.True(Progress.IsWhole(loaded), $"kill {kill}: record {loaded.LevelCount} is not whole");
            Assert.InRange(loaded.LevelCount, last, last + 1);
            fromBackup += log.Warnings.Count() > warningsBefore ? 1 : 0;
            saves += loaded.LevelCount - next + 1;
            next = loaded.LevelCount + 1;
        }

        Assert.Empty(log.Errors);
        output.WriteLine($"{Kills} kills, {saves} saves completed, {fromBackup} loads from the backup");
    }
}
