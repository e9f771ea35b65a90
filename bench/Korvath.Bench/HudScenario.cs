using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Korvath.Engine;
using Korvath.Engine.Ads;
using Korvath.Engine.Hosting;
using Korvath.Engine.Timing;
using Korvath.Engine.UI;
using Korvath.Gameplay;
using Korvath.Progression;
using Korvath.UI;

namespace Korvath.Bench;

/// <summary>
/// The first level with its HUD showing the level-completed panel over and over: three stars fade in, the confetti
/// bursts, the award of 300 coins counts up for a second, and once the count has ended and the confetti has gone the
/// panel opens again for the next win (through the HUD's own completion listener, without the level's completion work). Shared by the
/// <c>hud</c> run of the bench program and the test that keeps it honest.
/// </summary>
public sealed class HudScenario : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;
    public const string Level = "Classic_Level_1_1";

    private readonly Action _open;
    private readonly Action _close;
    private readonly Text _award;
    private readonly string _awardDone;
    private bool _counted;

    public HudScenario(string contentRoot, string dataFolder)
    {
        Host = new HeadlessHost(contentRoot, dataFolder, [typeof(UIMain).Assembly], FrameTime);
        // No ad service: nothing but the level and its HUD runs.
        AdService.Install(Host.Engine, new AdSettings { Enabled = false });
        Host.Engine.Scenes.LoadScene(LevelManager.BootBuildIndex);
        Host.Step();
        Host.Engine.Scenes.LoadScene(Level);
        Host.Step(3);
        Hud = UIMain.Of(Host.Engine) ?? throw new InvalidOperationException("the boot scene has no HUD");
        // The panel's own listeners, as the completion event and the level switch call them.
        _open = Listener("ActivateLevelCompletedMenu");
        _close = Listener("DeactivateLevelCompletedMenu");
        _award = Hud.AwardText!;
        _awardDone = "+" + (3 * ScoreHandler.Of(Host.Engine)!.AwardForThrows).ToString(CultureInfo.InvariantCulture);
        Win();
    }

    public HeadlessHost Host { get; }

    /// <summary><c>hud [--frames N]</c>: warms up for 600 frames, then measures N (3,000 unless told) and prints one line.</summary>
    public static int Run(string[] args)
    {
        var frames = 3000;
        if (args.Length == 3 && args[1] == "--frames" && int.TryParse(args[2], CultureInfo.InvariantCulture, out var n) && n >= 120)
        {
            frames = n;
        }
        else if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: hud [--frames N>=120]");
            return 2;
        }

        var data = Directory.CreateTempSubdirectory("korvath-bench-hud-").FullName;
        try
        {
            using var scenario = new HudScenario(Path.Combine(AppContext.BaseDirectory, "content"), data);
            scenario.Measure(600);
            Console.Out.WriteLine(scenario.Measure(frames));
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    public GameEngine Engine => Host.Engine;

    public UIMain Hud { get; }

    /// <summary>Panels opened so far.</summary>
    public int Wins { get; private set; }

    /// <summary>True while the award is counting up (its text shows a number short of the award).</summary>
    public bool Counting => _award.Value.Length > 0 && _award.Value != _awardDone;

    /// <summary>One frame, exactly as the host runs it; a count that has ended opens the panel of the next win first.</summary>
    public void RunFrame()
    {
        // The text of the last count stays until the next count begins: only a count seen running can end. As after a
        // real win, the confetti has gone before anything else happens.
        _counted |= Counting;
        if (_counted && _award.Value == _awardDone && Hud.GetComponentInChildren<Confetti>() is null)
        {
            Win();
        }

        Engine.RunFrame(FrameTime);
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames and measures those of the count-up: the UI stage's time and the bytes each
    /// allocates. Main thread.
    /// </summary>
    public CountUpFigures Measure(int frames)
    {
        var uiTimes = new List<double>(frames);
        var frameTimes = new List<double>(frames);
        long countBytes = 0;
        long allBytes = 0;
        var countFrames = 0;
        for (var i = 0; i < frames; i++)
        {
            var counting = Counting;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            RunFrame();
            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allBytes += bytes;
            if (counting && Counting)
            {
                countFrames++;
                countBytes += bytes;
                uiTimes.Add(Engine.Timings.Last(FrameStage.UI).TotalMilliseconds);
                frameTimes.Add(elapsed);
            }
        }

        return new CountUpFigures(frames, countFrames, Median(uiTimes), Median(frameTimes), countFrames == 0 ? 0 : countBytes / (double)countFrames,
            allBytes / (double)frames);
    }

    private void Win()
    {
        // A first win of the level with one throw used: three stars over none.
        LevelCatalog.Of(Host.Engine).CurrentLevel.Result = 0;
        ThrowBudget.Of(Host.Engine).Left = 3;
        _close();
        _open();
        _counted = false;
        Wins++;
    }

    private Action Listener(string name) =>
        typeof(UIMain).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)?.CreateDelegate<Action>(Hud)
        ?? throw new MissingMethodException(nameof(UIMain), name);

    private static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        values.Sort();
        return values[values.Count / 2];
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>What <see cref="HudScenario.Measure"/> found: medians over the frames of the count-up, and the bytes per frame.</summary>
public readonly record struct CountUpFigures(int Frames, int CountFrames, double UiStageMs, double FrameMs, double BytesPerCountFrame, double BytesPerFrame)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"hud: {Frames} frames, {CountFrames} of them counting the award up: UI stage {UiStageMs * 1000:0.0} µs (median), whole frame {FrameMs * 1000:0.0} µs (median), {BytesPerCountFrame:0} B per count-up frame; {BytesPerFrame:0.0} B per frame over every frame (a win's confetti burst included)");
}
