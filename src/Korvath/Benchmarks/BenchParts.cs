using System.Globalization;
using Korvath.Engine.Content;
using Korvath.Engine.Hosting;
using Korvath.Engine.Timing;

namespace Korvath.Benchmarks;

/// <summary>
/// --bench-part NAME: one measurement of the performance report, run in this process. <see cref="BenchCommand"/>
/// starts each in a child process of this executable and reads back what it printed: one "key: value" a line on
/// standard output, numbers in the invariant culture. A part that cannot measure says why on standard error and
/// exits non-zero.
/// </summary>
internal static class BenchParts
{
    public const string Level = "level";
    public const string Arena = "arena";
    public const string Living = "living";
    public const string Ragdolls = "ragdolls";
    public const string Shields = "shields";
    public const string Settled = "settled";
    public const string Alloc = "alloc";
    public const string Save = "save";
    public const string Window = "window";

    /// <summary>The parts --bench-part accepts.</summary>
    public static readonly IReadOnlyList<string> Names = [Level, Arena, Living, Ragdolls, Shields, Settled, Alloc, Save, Window];

    /// <summary>The key a part prints with the wall-clock time (UTC ticks) at the end of the first frame that showed its level.</summary>
    public const string FirstLevelFrameKey = "first_level_frame_utc_ticks";

    public static ExitCode Run(LaunchOptions options, string contentRoot)
    {
        var plan = BenchPlan.For(options.BenchQuick);
        try
        {
            return options.BenchPart switch
            {
                Level => HeadlessSpeed.Level(options, contentRoot, plan),
                Arena => HeadlessSpeed.Arena(options, contentRoot, plan),
                Living or Ragdolls or Shields => FieldScaling.Run(options, contentRoot, plan),
                Settled => HeadlessSpeed.Settled(options, contentRoot, plan),
                Alloc => ReplayAllocation.Run(options, contentRoot, plan),
                Save => SaveTimings.Run(options, plan),
                _ => WindowFrames.Run(options, contentRoot),
            };
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"Korvath: --bench-part {options.BenchPart}: the content cannot be read: {e.Message}");
            return ExitCode.CannotStart;
        }
    }

    /// <summary>Prints one figure line.</summary>
    public static void Print(string key, double value) =>
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{key}: {value:0.###}"));

    public static void Print(string key, long value) =>
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{key}: {value}"));

    public static void Print(string key, string value) => Console.Out.WriteLine($"{key}: {value}");

    /// <summary>The mean time of each frame stage over the frames since the timings were last reset, as stage_NAME_us lines.</summary>
    public static void PrintStages(FrameTimings timings)
    {
        for (var s = 0; s < FrameTimings.StageCount; s++)
        {
            var stage = (FrameStage)s;
            Print($"stage_{stage}_us", timings.Total(stage).TotalMicroseconds / Math.Max(1, timings.Frames));
        }
    }

    /// <summary>
    /// The part's log and data folder as the game's own run has them (see <see cref="LaunchSession"/>); a data folder
    /// not given is a new temporary one, removed with the session. Null (after one line on standard error) when it
    /// cannot be made.
    /// </summary>
    public static PartSession? Open(LaunchOptions options, string contentRoot)
    {
        string? temporary = null;
        if (options.DataDir is null)
        {
            temporary = Directory.CreateTempSubdirectory("korvath-bench-part-").FullName;
            options = options with { DataDir = temporary };
        }

        var session = LaunchSession.Open(options, contentRoot, Console.Error);
        if (session is null)
        {
            return null;
        }

        return new PartSession(session, temporary);
    }

    /// <summary>Deletes the save file and its backup from <paramref name="dataFolder"/>: the next engine starts with no progress, as a first run.</summary>
    public static void ForgetProgress(string dataFolder)
    {
        foreach (var file in new[] { Progression.SaveSystem.FileName, Progression.SaveSystem.FileName + ".bak" })
        {
            File.Delete(Path.Combine(dataFolder, file));
        }
    }

    /// <summary>True when <paramref name="scene"/> is in the build list; else false, after a line on standard error naming the list.</summary>
    public static bool CheckScene(HeadlessHost host, string scene)
    {
        var scenes = host.Engine.Scenes;
        var paths = Enumerable.Range(0, scenes.SceneCountInBuildSettings).Select(scenes.GetScenePathByBuildIndex).ToList();
        if (paths.Any(p => ContentLibrary.SceneNameOf(p) == scene))
        {
            return true;
        }

        Console.Error.WriteLine($"Korvath: --bench-part: '{scene}' is not a scene of the build list ({string.Join(", ", paths.Select(ContentLibrary.SceneNameOf))})");
        return false;
    }

    /// <summary>Fails the part with one line when the run did not end on the scene it measured.</summary>
    public static ExitCode EndedOn(HeadlessHost host, string scene)
    {
        var active = host.Engine.Scenes.ActiveScene.Name;
        if (active == scene)
        {
            return ExitCode.Done;
        }

        Console.Error.WriteLine($"Korvath: --bench-part: the run ended on {active}, not on {scene}; its figures measure something else");
        return ExitCode.CannotStart;
    }
}

/// <summary>A part's log and data folder; disposing closes the log and removes a temporary folder.</summary>
internal sealed class PartSession(LaunchSession session, string? temporary) : IDisposable
{
    public string DataFolder => session.DataFolder;

    public void Dispose()
    {
        session.Dispose();
        if (temporary is not null)
        {
            try
            {
                Directory.Delete(temporary, recursive: true);
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"Korvath: the part's temporary folder {temporary} could not be removed: {e.Message}");
            }
        }
    }
}
