/*
 * Checks the coin wallet and the plain and enciphered preference stores by playing several game
 * runs over one temporary folder. A Run replaces its host's data folder with a link to that
 * folder, so what one run writes, a later one finds on disk. Between runs the tests read or damage
 * the stored files directly, then open a new run and look at the values and warnings it gives.
 * That order matters: a run is disposed before the files are altered, and the next one is created
 * afterwards.
 */
using System.Text.Json;
using Korvath.Engine.Objects;
using Korvath.Foundation;
using Korvath.Progression;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Progression;

/// <summary>The coin wallet and the two preference stores, across runs of the game over one data folder.</summary>
public sealed class PreferenceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case starts with an empty
    /// folder, and only the runs inside that case share it.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("korvath-prefs-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>One run of the game over the shared data folder (the host's own folder is left unused).</summary>
    private sealed class Run : IDisposable
    {
        private readonly TestHost _t = new();

        public Run(string data)
        {
            Data = data;
            // The stores open in the engine's data folder; point the test's folder at the shared one.
            Directory.Delete(_t.DataFolder, recursive: true);
            // The link can only be created once its path is free, hence the delete before it. Both
            // happen in the constructor, before a test can ask the host's engine for a store.
            Directory.CreateSymbolicLink(_t.DataFolder, data);
        }

        public string Data { get; }

        public TestHost Host => _t;

        /// <summary>
        /// The starting amount is set between adding the component and the step, so it is in place
        /// when that one frame runs. The caller gets a wallet that has already lived through a
        /// frame.
        /// </summary>
        public CoinManager Wallet(int initialCoins)
        {
            var wallet = new GameObject(_t.Engine, "Coins").AddComponent<CoinManager>();
            wallet.InitialCoins = initialCoins;
            _t.Step();
            return wallet;
        }

        public void Dispose()
        {
            // Deleting the link leaves the shared folder and its contents for the next run. A
            // plain empty folder then takes its place, so the host's own clean-up meets a real
            // folder and not a way into the shared data.
            File.Delete(_t.DataFolder);
            Directory.CreateDirectory(_t.DataFolder);
            _t.Dispose();
        }
    }

    [Fact]
    public void TheWallet_StartsAtItsInitialCoins_StoresNothingUntilAChange_ThenEveryChangeIsStoredAndAnnounced()
    {
        var heard = new List<int>();
        using (var run = new Run(_data))
        {
            var wallet = run.Wallet(1000);
            Assert.Equal(1000, wallet.Coins);
            Assert.False(File.Exists(Path.Combine(_data, PlayerPrefs.FileName)));

            // Subscribing through the engine's lookup while changing coins through the local
            // reference also shows that both are the same wallet.
            CoinManager.Of(run.Host.Engine)!.CoinsUpdated += heard.Add;
            wallet.AddCoins(150);
            Assert.Equal(1150, wallet.Coins);
            // The fallback of -1 cannot be mistaken for the balance, so a key that was not written
            // fails here.
            Assert.Equal(1150, PlayerPrefs.Of(run.Host.Engine).GetInt("MERAK_COINS", -1));
            wallet.AddCoins(0); // a win without new stars still writes and announces
            Assert.Equal([1150, 1150], heard);

            // A second wallet in a later scene removes itself at once; balance and Instance stay.
            var second = new GameObject(run.Host.Engine, "Another").AddComponent<CoinManager>();
            Assert.False(second.IsAlive());
            Assert.Same(wallet, CoinManager.Of(run.Host.Engine));
        }

        using (var run = new Run(_data))
        {
            // The same initial amount is offered again, but the stored 1150 wins over it.
            var wallet = run.Wallet(1000);
            Assert.Equal(1150, wallet.Coins);
            // Removal has no floor at zero: 1150 - 2000 gives -850, and that debt is stored like
            // any other balance.
            wallet.RemoveCoins(2000);
            Assert.Equal(-850, wallet.Coins);
            Assert.Equal(-850, PlayerPrefs.Of(run.Host.Engine).GetInt("MERAK_COINS"));
            Assert.Empty(heard.Skip(2)); // the last run's listeners went with it
        }
    }

    [Fact]
    public void Settings_ReadTheirDefaultsOnAFirstRun_AndKeepWhatWasWritten_AcrossRuns_EncipheredUnderAnOwnerOnlyKey()
    {
        using (var run = new Run(_data))
        {
            Assert.True(Prefs.Of(run.Host.Engine).IsMusicOn);
            Assert.True(Prefs.Of(run.Host.Engine).IsSoundOn);
            Assert.True(Prefs.Of(run.Host.Engine).IsVibratorOn);
            Assert.Equal(1, Prefs.Of(run.Host.Engine).CurrentLevelNum);
            Assert.Equal(1, Prefs.Of(run.Host.Engine).CurrentLevelText);
            // Only two settings are written. Sound stays untouched, so the second run can show a
            // written value beside one that still comes from its default.
            Prefs.Of(run.Host.Engine).IsMusicOn = false;
            Prefs.Of(run.Host.Engine).CurrentLevelNum = 12;
        }

        var text = File.ReadAllText(Path.Combine(_data, PlayerPrefs.SecureFileName));
        // Key names stand readable in the file; only the values are enciphered.
        Assert.Contains("music_state", text, StringComparison.Ordinal);
        // Stored as a sealed blob (nonce, cipher text, tag), not as the number: a random blob may hold the digits "12"
        // by chance, so the test looks at its form, not at its characters.
        var stored = JsonSerializer.Deserialize<Dictionary<string, string>>(text)!["current_level_num"];
        Assert.NotEqual("12", stored);
        // Nonce and tag take 12 + 16 = 28 bytes, so a longer blob holds at least one byte of
        // cipher text. Text that is not Base64 would already throw in the conversion.
        Assert.True(Convert.FromBase64String(stored).Length > 12 + 16, stored);
        var keyFile = Path.Combine(_data, PlayerPrefs.SecureKeyFileName);
        Assert.Equal(32, new FileInfo(keyFile).Length);
        if (!OperatingSystem.IsWindows())
        {
            // The comparison is exact: one more permission bit, for the group or for others, fails
            // it. Windows has no such mode to read, hence the guard.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }

        using (var run = new Run(_data))
        {
            Assert.False(Prefs.Of(run.Host.Engine).IsMusicOn);
            Assert.True(Prefs.Of(run.Host.Engine).IsSoundOn);
            // Reading 12 back needs the key file of the first run, so a run that replaced an
            // existing key would fail here.
            Assert.Equal(12, Prefs.Of(run.Host.Engine).CurrentLevelNum);
            var key = Convert.ToBase64String(File.ReadAllBytes(keyFile));
            Assert.DoesNotContain(run.Host.Log.Entries.Select(e => e.Message), line => line.Contains(key, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void EveryWrite_TakesAFreshNonce_SoTheSameValueNeverLooksTheSame()
    {
        using var run = new Run(_data);
        // Add returns false for a text already in the set, so 20 writes of the same value must
        // leave 20 different blobs. Reading the file after each write also shows that a write
        // reaches the disk at once.
        var seen = new HashSet<string>();
        for (var i = 0; i < 20; i++)
        {
            Prefs.Of(run.Host.Engine).IsSoundOn = true;
            Assert.True(seen.Add(StoredValue("sound_state")));
        }
    }

    /// <summary>
    /// Reads the blob straight from the file, past the store, and throws if the key is not there.
    /// </summary>
    private string StoredValue(string key) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(_data, PlayerPrefs.SecureFileName)))![key];

    /// <summary>
    /// Rewrites the whole file with the change applied. It is used while no run is open, so the
    /// next run loads the edited values.
    /// </summary>
    private void Edit(Action<Dictionary<string, string>> change)
    {
        var path = Path.Combine(_data, PlayerPrefs.SecureFileName);
        var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
        change(values);
        File.WriteAllText(path, JsonSerializer.Serialize(values));
    }

    /// <summary>
    /// These names select the cases of the switch below. The last one has no case of its own and
    /// lands in the default branch, as would any name added here without a case.
    /// </summary>
    public static TheoryData<string> Tamperings => ["one bit of the value", "values swapped between keys", "another key file", "no key file"];

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void ATamperedValue_ReadsAsTheDefault_WithOneWarningNamingTheKey(string tampering)
    {
        using (var first = new Run(_data))
        {
            // False is the opposite of the default, so a later true cannot be the value written
            // here. Sound is written as well because the swap needs both keys.
            Prefs.Of(first.Host.Engine).IsMusicOn = false;
            Prefs.Of(first.Host.Engine).IsSoundOn = true;
        }

        var keyFile = Path.Combine(_data, PlayerPrefs.SecureKeyFileName);
        switch (tampering)
        {
            case "one bit of the value":
                Edit(v =>
                {
                    var blob = Convert.FromBase64String(v["music_state"]);
                    // Index 13 lies past the 12 nonce bytes (0 to 11), and the XOR flips its
                    // lowest bit. The blob keeps its length and is still valid Base64, so only the
                    // check on its content can refuse it.
                    blob[13] ^= 1;
                    v["music_state"] = Convert.ToBase64String(blob);
                });
                break;
            case "values swapped between keys":
                // Both blobs are intact and made with the right key, so refusing them shows that a
                // value is bound to the name it was stored under. The sound blob holds true, the
                // same as the music default, so here the warning is what tells refusal from
                // acceptance.
                Edit(v => (v["music_state"], v["sound_state"]) = (v["sound_state"], v["music_state"]));
                break;
            case "another key file":
                // The replacement is as long as a real key, 32 bytes, so its size does not give it
                // away.
                File.WriteAllBytes(keyFile, new byte[32]);
                break;
            default:
                File.Delete(keyFile);
                break;
        }

        using var run = new Run(_data);
        Assert.True(Prefs.Of(run.Host.Engine).IsMusicOn); // the default, not the false that was written
        // The second read is there for the count below: the warning comes once for the key, not
        // once per read.
        Assert.True(Prefs.Of(run.Host.Engine).IsMusicOn);
        var warnings = run.Host.Log.Warnings.Where(w => w.Contains("'music_state'", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.Contains(PlayerPrefs.SecureFileName, warnings[0], StringComparison.Ordinal);

        // Writing it again makes it readable again.
        Prefs.Of(run.Host.Engine).IsMusicOn = false;
        Assert.False(Prefs.Of(run.Host.Engine).IsMusicOn);
    }

    [Fact]
    public void APreferencesFileWithAByteOrderMark_ReadsAsItsValues_WithoutAWarning()
    {
        // As a text editor on Windows saves it.
        File.WriteAllText(Path.Combine(_data, PlayerPrefs.FileName), "{ \"skin\": 4 }", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        using var run = new Run(_data);
        Assert.Equal(4, PlayerPrefs.Of(run.Host.Engine).GetInt("skin"));
        Assert.Empty(run.Host.Log.Warnings);
    }

    [Fact]
    public void DamagedPreferenceFiles_AreReportedOnce_AndTheirBackupsOrDefaultsUsed()
    {
        using (var first = new Run(_data))
        {
            PlayerPrefs.Of(first.Host.Engine).SetInt("skin", 2);
            PlayerPrefs.Of(first.Host.Engine).SetInt("skin", 3); // prefs.json holds 3, its backup 2
        }

        File.WriteAllText(Path.Combine(_data, PlayerPrefs.FileName), "{ \"skin\": ");
        // This is well-formed JSON but a list, not an object of names and values, so parsing alone
        // would not reveal the damage.
        File.WriteAllText(Path.Combine(_data, PlayerPrefs.SecureFileName), "[1, 2, 3]");
        using var run = new Run(_data);
        // 2 comes from the backup; the newer 3 was lost with the damaged file. The enciphered
        // store was not written in the first run, so it has no backup and falls to its defaults.
        Assert.Equal(2, PlayerPrefs.Of(run.Host.Engine).GetInt("skin"));
        Assert.Equal(0, PlayerPrefs.Of(run.Host.Engine).GetInt("shield"));
        Assert.True(Prefs.Of(run.Host.Engine).IsMusicOn);
        var warnings = run.Host.Log.Warnings.ToList();
        // One warning per file, however many values are read. Their order follows the first use of
        // each store: the plain one, then the enciphered one.
        Assert.Equal(2, warnings.Count);
        Assert.Contains(PlayerPrefs.FileName + " is not a preferences file", warnings[0], StringComparison.Ordinal);
        Assert.Contains("backup", warnings[0], StringComparison.Ordinal);
        Assert.Contains(PlayerPrefs.SecureFileName, warnings[1], StringComparison.Ordinal);
    }
}
