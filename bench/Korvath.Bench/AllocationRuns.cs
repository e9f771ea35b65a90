using System.Globalization;
using Korvath.Engine.Input;
using Korvath.Engine.Timing;

namespace Korvath.Bench;

/// <summary>
/// <c>alloc SCRIPT|FOLDER... [--settle N] [--frames]</c>: plays each input script (a folder: every <c>*.txt</c> in it,
/// such as the solver's <c>solutions/</c>) on the shipped content as <c>--replay</c> does, then <c>--settle</c> frames
/// more (300 by default: the result panel's count-up and confetti), and prints per level the bytes the main thread
/// allocated while the level loaded, over the play after it, in the frames a shield left the hand, in the frames while
/// a blast's debris flew (a second after each bomb went off), and in the frames after the script ended. With
/// <c>--frames</c> every frame of play that allocated is listed.
/// </summary>
public static class AllocationRuns
{
    private const int BlastFrames = 60;

    public static bool Handles(string[] args) => args.Length > 0 && args[0] == "alloc";

    public static int Run(string[] args)
    {
        var settle = 300;
        var listFrames = false;
        var scripts = new List<string>();
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--settle" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n >= 0:
                    settle = n;
                    i++;
                    break;
                case "--frames":
                    listFrames = true;
                    break;
                default:
                    if (Directory.Exists(args[i]))
                    {
                        scripts.AddRange(Directory.GetFiles(args[i], "*.txt").Order(StringComparer.Ordinal));
                    }
                    else if (File.Exists(args[i]))
                    {
                        scripts.Add(args[i]);
                    }
                    else
                    {
                        Console.Error.WriteLine($"Korvath.Bench: no script or folder '{args[i]}'");
                        Console.Error.WriteLine("usage: alloc SCRIPT|FOLDER... [--settle N>=0] [--frames]");
                        return 2;
                    }

                    break;
            }
        }

        if (scripts.Count == 0)
        {
            Console.Error.WriteLine("Korvath.Bench: alloc needs input scripts, for example the solver's solutions folder");
            return 2;
        }

        Console.Out.WriteLine("level                 load B  play frames  play B  alloc frames  throws  B/throw  blasts  B/blast frame  after B");
        long total = 0;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in scripts)
        {

            var script = InputScript.Load(file);
            var data = Directory.CreateTempSubdirectory("korvath-bench-alloc-").FullName;
            try
            {
                using var play = new ScriptedLevelPlay(content, data, script);
                play.RunTo(script.LastFrame + settle);
                total += Report(play, script.LastFrame, listFrames);
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }

        Console.Out.WriteLine($"all levels: {total} B allocated in play");
        return 0;
    }

    private static long Report(ScriptedLevelPlay play, int scriptEnd, bool listFrames)
    {
        var first = play.FirstPlayFrame;
        long load = 0, inPlay = 0, throwing = 0, blasting = 0, after = 0;
        int allocating = 0, blastFrames = 0, blastLeft = 0;
        var lines = new List<string>();
        for (var f = 1; f <= play.Frames; f++)
        {
            var b = play.BytesOf(f);
            if (first == 0 || f < first)
            {
                load += b;
                continue;
            }

            if (play.BlastsIn(f) > 0)
            {
                blastLeft = BlastFrames;
            }

            if (f > scriptEnd)
            {
                after += b;
            }
            else
            {
                inPlay += b;
                allocating += b > 0 ? 1 : 0;
                throwing += play.ThrowsIn(f) > 0 ? b : 0;
                if (blastLeft > 0)
                {
                    blasting += b;
                    blastFrames++;
                }
            }

            blastLeft = Math.Max(0, blastLeft - 1);
            if (listFrames && b > 0)
            {
                var stages = string.Join(", ", Enumerable.Range(0, FrameTimings.StageCount)
                    .Where(s => play.BytesOf(f, (FrameStage)s) != 0).Select(s => $"{(FrameStage)s} {play.BytesOf(f, (FrameStage)s)}"));
                lines.Add($"    frame {f}: {b} B{(play.ThrowsIn(f) > 0 ? " (throw)" : "")}{(play.BlastsIn(f) > 0 ? " (blast)" : "")}" +
                    $"{(f > scriptEnd ? " (after the script)" : "")}: {stages}");
            }
        }

        var perThrow = play.Throws > 0 ? throwing / play.Throws : 0;
        var perBlastFrame = blastFrames > 0 ? blasting / blastFrames : 0;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{play.Level,-20} {load,8} {scriptEnd - first + 1,12} {inPlay,7} {allocating,13} {play.Throws,7} {perThrow,8} {play.Blasts,7} {perBlastFrame,14} {after,8}{(play.Won ? "" : "  (not won)")}"));
        foreach (var line in lines)
        {
            Console.Out.WriteLine(line);
        }

        return inPlay;
    }
}
