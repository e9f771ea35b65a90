using System.Diagnostics;
using Korvath.Engine.Hosting;
using Korvath.Foundation;
using Korvath.Progression;

namespace Korvath.Benchmarks;

/// <summary>
/// The <c>save</c> part: the game's own writes and reads of its data files, timed one by one. A save is what the
/// game writes: "save.data" for a 40-level catalogue (encoded, written to a temporary file, flushed to the storage
/// and renamed over the old one, which becomes the backup), and one value each in the plain and the secure
/// preference stores (each rewritten the same crash-safe way, as the coin balance and a setting are). A load is what
/// a start reads: the save file and both stores opened from their files and a value read from each. The files lie in
/// a new folder beside the game's data folder, so on the storage the game's own files are on; it is removed after.
/// </summary>
internal static class SaveTimings
{
    public static ExitCode Run(LaunchOptions options, BenchPlan plan)
    {
        var folder = MakeFolder(options, out var problem);
        if (folder is null)
        {
            Console.Error.WriteLine($"Korvath: --bench-part {BenchParts.Save}: no folder to write in: {problem}");
            return ExitCode.CannotStart;
        }

        try
        {
            Measure(folder, plan.SaveRepeats);
            return ExitCode.Done;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Measure(string folder, int repeats)
    {
        var data = SaveSamples.FortyLevels();
        var save = new SaveSystem(Path.Combine(folder, SaveSystem.FileName));
        var plain = Path.Combine(folder, PlayerPrefs.FileName);
        var secure = Path.Combine(folder, PlayerPrefs.SecureFileName);
        var secureKey = Path.Combine(folder, PlayerPrefs.SecureKeyFileName);

        // A played game's stores: the coins, the menu and shop keys, the settings.
        var plainStore = new PreferenceStore(plain);
        foreach (var key in new[] { CoinManager.PpkCoins, UI.Menus.MainMenu.PpkMenu, UI.Menus.PanelShop.PpkSkin, UI.Menus.PanelShop.PpkShield, "Skin 1", "Skin 2", "Shield 1", "Shield 2" })
        {
            plainStore.SetInt(key, 1);
        }

        var secureStore = new SecurePreferenceStore(secure, secureKey);
        secureStore.SetBool(PrefConstants.MusicState, true);
        secureStore.SetBool(PrefConstants.SoundState, true);
        secureStore.SetBool(PrefConstants.VibratorState, true);
        secureStore.SetInt(PrefConstants.CurrentLevelText, 21);
        save.Save(data);

        var saveData = new double[repeats];
        var savePlain = new double[repeats];
        var saveSecure = new double[repeats];
        var loadData = new double[repeats];
        var loadPlain = new double[repeats];
        var loadSecure = new double[repeats];
        var saves = new double[repeats];
        var loads = new double[repeats];
        var check = 0L;
        for (var i = 0; i < repeats; i++)
        {
            saveData[i] = Time(() => save.Save(data));
            savePlain[i] = Time(() => plainStore.SetInt(CoinManager.PpkCoins, 100 + i));
            saveSecure[i] = Time(() => secureStore.SetInt(PrefConstants.CurrentLevelNum, 1 + i));
            loadData[i] = Time(() => check += save.LoadData()?.LevelCount ?? -1);
            loadPlain[i] = Time(() => check += new PreferenceStore(plain).GetInt(CoinManager.PpkCoins));
            loadSecure[i] = Time(() => check += new SecurePreferenceStore(secure, secureKey).GetInt(PrefConstants.CurrentLevelNum, -1));
            saves[i] = saveData[i] + savePlain[i] + saveSecure[i];
            loads[i] = loadData[i] + loadPlain[i] + loadSecure[i];
        }

        BenchParts.Print("repeats", repeats);
        BenchParts.Print("save_ms", Stats.Median(saves));
        BenchParts.Print("load_ms", Stats.Median(loads));
        BenchParts.Print("save_data_ms", Stats.Median(saveData));
        BenchParts.Print("save_prefs_ms", Stats.Median(savePlain));
        BenchParts.Print("save_secure_prefs_ms", Stats.Median(saveSecure));
        BenchParts.Print("load_data_ms", Stats.Median(loadData));
        BenchParts.Print("load_prefs_ms", Stats.Median(loadPlain));
        BenchParts.Print("load_secure_prefs_ms", Stats.Median(loadSecure));
        BenchParts.Print("save_file_bytes", new FileInfo(save.SavePath).Length);
        BenchParts.Print("folder", folder);
        // What was read back is what was written, or the timings would be of a failing read.
        var expected = repeats * (long)data.LevelCount;
        for (var i = 0; i < repeats; i++)
        {
            expected += 100 + i + 1 + i;
        }

        if (check != expected)
        {
            throw new InvalidOperationException($"the files read back differ from those written (checksum {check}, expected {expected})");
        }
    }

    private static double Time(Action action)
    {
        var start = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>A new folder beside the game's data folder (its parent), else in the part's data folder.</summary>
    private static string? MakeFolder(LaunchOptions options, out string? problem)
    {
        problem = null;
        foreach (var parent in Candidates(options))
        {
            try
            {
                return Directory.CreateDirectory(Path.Combine(parent, "korvath-bench-save-" + Guid.NewGuid().ToString("N"))).FullName;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = $"{parent}: {e.Message}";
            }
        }

        return null;
    }

    private static IEnumerable<string> Candidates(LaunchOptions options)
    {
        string? home = null;
        try
        {
            home = Path.GetDirectoryName(DataFolder.Resolve(null));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            // No user data folder: the part's own folder is still there.
        }

        if (home is not null)
        {
            yield return home;
        }

        if (options.DataDir is not null)
        {
            yield return Path.GetFullPath(options.DataDir);
        }
    }
}
