/*
 * Checks the --ads and --scene flags from the command line to the running engine.
 * CommandLine.Parse must give either the options or one exact message, and AdsLaunch.Install must
 * lay the parsed ad settings over those in the data folder's file.
 */
using Korvath.Engine.Ads;
using Korvath.Engine.Hosting;
using Xunit;

namespace Korvath.Tests.Launcher;

/// <summary>The launcher's --ads and --scene flags.</summary>
public sealed class AdsFlagTests
{
    /// <summary>
    /// The ad settings stay one unsplit text in the options; the whole options object is compared,
    /// so a flag that set anything else would fail its row.
    /// </summary>
    public static TheoryData<string[], LaunchOptions> GoodLines => new()
    {
        { ["--ads", "off"], new LaunchOptions { Ads = "off" } },
        { ["--ads=fill=0.8,latency=1.5"], new LaunchOptions { Ads = "fill=0.8,latency=1.5" } },
        { ["--scene", "HomeScreenScene", "--headless"], new LaunchOptions { Scene = "HomeScreenScene", Headless = true } },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Parse_GoodLine_GivesOptions(string[] args, LaunchOptions expected)
    {
        var result = CommandLine.Parse(args);

        Assert.Null(result.Error);
        Assert.Equal(expected, result.Options);
    }

    /// <summary>
    /// The messages are compared whole here, with the reason in brackets, so a change of wording
    /// must be made in these rows too.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--ads", "fill=2" }, "--ads: fill is a share from 0 to 1, not 2")]
    [InlineData(new[] { "--ads", "loud" }, "--ads: 'loud' is not off, on or key=value (keys: fill, latency, countdown, seed)")]
    [InlineData(new[] { "--ads" }, "--ads needs a value (SETTINGS)")]
    [InlineData(new[] { "--scene", "HomeScreenScene", "--level", "Classic_Level_1_1" }, "--level and --scene cannot be used together (both name the scene to open)")]
    [InlineData(new[] { "--scene", "HomeScreenScene", "--frames", "1" }, "--scene needs --frames 2 or more (the boot scene loads in frame 1, the scene in frame 2)")]
    public void Parse_BadLine_SaysWhy(string[] args, string error) => Assert.Equal(error, CommandLine.Parse(args).Error);

    [Fact]
    public void Usage_NamesBothFlags()
    {
        Assert.Contains("--scene NAME", CommandLine.Usage, StringComparison.Ordinal);
        Assert.Contains("--ads SETTINGS", CommandLine.Usage, StringComparison.Ordinal);
    }

    [Fact]
    public void Install_ChangesTheDataFolderSettingsByTheFlag()
    {
        var folder = Directory.CreateTempSubdirectory("korvath-ads-flag-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, AdSettings.FileName), "{ \"fill\": 0.5, \"countdown\": 3 }");
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folder.
            using var host = new HeadlessHost(Path.Combine(AppContext.BaseDirectory, "TestContent/basic"), folder);
            // One value may mix key=value pairs and a plain word, split by commas.
            var options = CommandLine.Parse(["--ads", "latency=0.25,off"]).Options!;

            var service = AdsLaunch.Install(host.Engine, options);

            // Fill 0.5 and countdown 3 come from the file, latency 0.25 and "off" from the flag:
            // the flag replaces only what it names.
            Assert.Equal((0.5, 3.0, 0.25, false), (service.Fill, service.Settings.Countdown, service.Settings.Latency, service.Settings.Enabled));
            Assert.Same(service, AdService.For(host.Engine));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
