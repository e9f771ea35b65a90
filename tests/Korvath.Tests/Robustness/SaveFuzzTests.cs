/*
 * Damages valid save and preference files at random and checks that the readers cope. The test
 * builds intact seeds, then for each case mutates one, hands it to the matching reader and
 * measures time and allocation around that call. Save bytes are read from memory, while
 * preferences go through a file because their stores take a path. A save may be read or refused;
 * an exception, an error in the log, or a broken time or memory limit fails the test.
 */
using System.Diagnostics;
using System.Text;
using Korvath.Engine.Logging;
using Korvath.Foundation;
using Korvath.Progression;
using Korvath.SaveChild;
using Xunit;
using Xunit.Abstractions;

namespace Korvath.Tests.Robustness;

/// <summary>
/// Mutated save files and preference files (seeded): reading one never throws, never hangs, and allocates within a
/// small bound. The test run reads 3,000 of them; KORVATH_FUZZ_CASES=100000 runs the long form.
/// </summary>
public sealed class SaveFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// 16 shifted left by 20 bits is 16,777,216 bytes, 16 MiB, for any single case.
    /// </summary>
    private const long AllocationBound = 16L << 20;
    private readonly string _data = Directory.CreateTempSubdirectory("korvath-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// An unset, unreadable, zero or negative value falls back to 3000.
    /// </summary>
    private static int Cases => int.TryParse(Environment.GetEnvironmentVariable("KORVATH_FUZZ_CASES"), out var n) && n > 0 ? n : 3000;

    /// <summary>One mutation of <paramref name="seed"/>: flipped bits, replaced, inserted or removed bytes, a cut, a copied run, an extreme number.</summary>
    private static byte[] Mutate(byte[] seed, Random random)
    {
        var bytes = new List<byte>(seed);
        var edits = 1 + random.Next(4);
        // One to four edits build on each other. A cut can empty the list, and the loop then
        // stops, since there is no byte left to index.
        for (var e = 0; e < edits && bytes.Count > 0; e++)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
                case 3:
                    // Removes one to eight bytes, clipped to the end: at the last byte of the list
                    // just that one goes.
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(8)));
                    break;
                case 4:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 5:
                    var length = Math.Min(bytes.Count - at, 1 + random.Next(64));
                    // GetRange returns a separate list, so the run can be inserted into the list
                    // it came from, even inside itself.
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
                default:
                    var extreme = new[] { int.MaxValue, int.MinValue, -1, 0, 256, 65536 }[random.Next(6)];
                    var value = BitConverter.GetBytes(extreme);
                    // Overwrites up to four bytes at any offset without changing the length; near
                    // the end only the leading bytes of the number fit.
                    for (var i = 0; i < 4 && at + i < bytes.Count; i++)
                    {
                        bytes[at + i] = value[i];
                    }

                    break;
            }
        }

        return [.. bytes];
    }

    [Fact]
    public void MutatedSaveAndPreferenceFiles_NeverThrow_NeverHang_AndStayWithinASmallAllocation()
    {
        // The fixed seed makes the generator give the same sequence in each run.
        var random = new Random(2026);
        var saves = new[] { SaveFileWriter.ToBytes(Progress.Of(1)), SaveFileWriter.ToBytes(Progress.Of(45)), SaveFileWriter.ToBytes(new SaveData([], null, 0, 0, 1)) };
        var plainPath = Path.Combine(_data, "prefs.json");
        var securePath = Path.Combine(_data, "secure-prefs.json");
        var keyPath = Path.Combine(_data, "secure-prefs.key");
        var plainSeed = Encoding.UTF8.GetBytes("{ \"MERAK_COINS\": 1150, \"Menu\": 1, \"skin\": 2, \"shield\": 0 }");
        using var log = new MemoryLogSink();
        var secure = new SecurePreferenceStore(securePath, keyPath);
        secure.SetBool("music_state", false);
        secure.SetInt("current_level_num", 7);
        // Read straight after the two sets, so the store must have written the file by then. The
        // key file stays, because the stores opened in the loop are given the same key path.
        var secureSeed = File.ReadAllBytes(securePath);
        // Removes the backup path's file, so the cases do not start with an intact copy beside the
        // damaged one.
        File.Delete(securePath + SafeFile.BackupSuffix);

        var readWhole = 0;
        var refused = 0;
        var maxAllocated = 0L;
        var slowest = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < Cases; i++)
        {
            var kind = i % 4;
            // Kinds 0 and 1 are saves, so half the cases are. Steps of four and three meet each
            // save seed twice in twelve cases: kind 0 takes seeds 0, 1, 2 at cases 0, 4, 8, and
            // kind 1 takes 1, 2, 0 at 1, 5, 9.
            var bytes = Mutate(kind switch { 0 or 1 => saves[i % 3], 2 => plainSeed, _ => secureSeed }, random);
            var started = clock.Elapsed;
            // Counts this thread's allocations only, and starts after Mutate so that building the
            // input is left out.
            var before = GC.GetAllocatedBytesForCurrentThread();
            switch (kind)
            {
                case 0 or 1:
                    // Either outcome passes if it is complete: data with a level list, or null
                    // with a reason.
                    if (SaveFileReader.Read(bytes, out var problem) is { } data)
                    {
                        Assert.NotNull(data.Levels);
                        readWhole++;
                    }
                    else
                    {
                        Assert.False(string.IsNullOrEmpty(problem));
                        refused++;
                    }

                    break;
                case 2:
                    File.WriteAllBytes(plainPath, bytes);
                    var plain = new PreferenceStore(plainPath);
                    // The values do not matter, since damage may change them; the lookups only
                    // have to return.
                    _ = plain.GetInt("MERAK_COINS", 5) + plain.GetInt("Menu") + plain.Count;
                    break;
                default:
                    File.WriteAllBytes(securePath, bytes);
                    var store = new SecurePreferenceStore(securePath, keyPath);
                    // Each key is read as both types, including the one it was not stored as. The
                    // operators here do not short-circuit, so both lookups run.
                    _ = store.GetBool("music_state", true) ^ store.GetBool("current_level_num", true);
                    _ = store.GetInt("current_level_num", 1) + store.GetInt("music_state", 1);
                    break;
            }

            maxAllocated = Math.Max(maxAllocated, GC.GetAllocatedBytesForCurrentThread() - before);
            var took = clock.Elapsed - started;
            slowest = took > slowest ? took : slowest;
            // Checked inside the loop so that a failure names the case number.
            Assert.True(took < TimeSpan.FromSeconds(5), $"case {i} took {took}");
        }

        Assert.True(maxAllocated < AllocationBound, $"a case allocated {maxAllocated} bytes");
        Assert.Empty(log.Errors);
        // Guards the test itself: if no save were refused, the mutations would not be reaching the
        // reader's checks.
        Assert.True(refused > 0);
        // Preference cases have no counter and are what remains: with 3000 cases, 1500 are saves
        // and 1500 preferences.
        output.WriteLine($"{Cases} cases in {clock.Elapsed.TotalSeconds:0.0} s: {readWhole + refused} save files ({readWhole} read, {refused} refused), " +
            $"{Cases - readWhole - refused} preference files; at most {maxAllocated} bytes and {slowest.TotalMilliseconds:0.0} ms for one case");
    }
}
