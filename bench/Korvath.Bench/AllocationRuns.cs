using System.Globalization;
using Korvath.Engine.Input;
using Korvath.Engine.Timing;

namespace Korvath.Bench;

/// <summary>
/// <c>alloc SCRIPT|FOLDER... [--settle N] [--frames] [--ads SETTINGS] [--warm]</c>: plays each input script (a folder: every
/// <c>*.txt</c> in it, such as the solver's <c>solutions/</c>) on the shipped content as <c>--replay</c> does, then
/// <c>--settle</c> frames more (300 by default: the result panel's count-up and confetti), and prints per level the
/// bytes the main thread allocated while the level loaded; over the play after it, up to the win, in all and inside
/// physics work (the physics world's own: its step and bodies) and the rest (the game's and the engine's); per throw (the
/// frame a shield left the hand); per frame while a blast's debris flew (a second after each bomb went off); and from
/// the win on (the result panel, the save, the next level's read). With <c>--frames</c> every allocating frame is
/// listed; <c>--ads</c> sets the advertising service as the game's flag does; <c>--warm</c> plays each script once
/// before the measured play, so that what a new process makes once (compiled code, type caches) is not counted.
/// </summary>
public static class AllocationRuns
{
    private const int BlastFrames = 60;

    public static bool Handles(string[] args) => args.Length > 0 && args[0] == "alloc";

    public static int Run(string[] args)
    {
        var settle = 300;
        var listFrames = false;
        string? ads = null;
        var warm = false;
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
                case "--ads" when i + 1 < args.Length:
                    ads = args[++i];
                    break;
                case "--warm":
                    warm = true;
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
                        Console.Error.WriteLine("usage: alloc SCRIPT|FOLDER... [--settle N>=0] [--frames] [--ads SETTINGS] [--warm]");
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

        Console.Out.WriteLine("                                   play (from the first frame after the start moments to the win)");
        Console.Out.WriteLine("                                   all      physics  game    game    throws per throw     blasts per blast frame");
        Console.Out.WriteLine("level                load B   frames  B        work B   B       frames         all    game         all    game     won B");
        long total = 0;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in scripts)
        {

            var script = InputScript.Load(file);
            var data = Directory.CreateTempSubdirectory("korvath-bench-alloc-").FullName;
            try
            {
                if (warm)
                {
                    // What the process makes once (compiled code, the runtime's type caches) is not the level's.
                    using var first = new ScriptedLevelPlay(content, data, script, ads);
                    first.RunTo(script.LastFrame + settle);
                }

                using var play = new ScriptedLevelPlay(content, data, script, ads);
                play.RunTo(script.LastFrame + settle);
                total += Report(play, listFrames);
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }

        Console.Out.WriteLine($"all levels: {total} B allocated in play outside physics work");
        return 0;
    }

    private static long Report(ScriptedLevelPlay play, bool listFrames)
    {
        var first = play.FirstPlayFrame;
        var last = play.LastPlayFrame;
        long load = 0, inPlay = 0, physics = 0, throwing = 0, throwingGame = 0, blasting = 0, blastingGame = 0, after = 0;
        int allocating = 0, blastFrames = 0, blastLeft = 0;
        var lines = new List<string>();
        for (var f = 1; f <= play.Frames; f++)
        {
            var b = play.BytesOf(f);
            var game = b - play.PhysicsBytesOf(f);
            if (first == 0 || f < first)
            {
                load += b;
                continue;
            }

            if (play.BlastsIn(f) > 0)
            {
                blastLeft = BlastFrames;
            }

            if (f > last)
            {
                after += b;
            }
            else
            {
                inPlay += b;
                physics += play.PhysicsBytesOf(f);
                allocating += game > 0 ? 1 : 0;
                if (play.ThrowsIn(f) > 0)
                {
                    throwing += b;
                    throwingGame += game;
                }

                if (blastLeft > 0)
                {
                    blasting += b;
                    blastingGame += game;
                    blastFrames++;
                }
            }

            blastLeft = Math.Max(0, blastLeft - 1);
            if (listFrames && b > 0)
            {
                lines.Add("    " + play.Describe(f) + (f > last ? " (after play)" : ""));
            }
        }

        var throws = Math.Max(1, play.Throws);
        var frames = Math.Max(1, blastFrames);
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{play.Level,-19} {load,8} {last - first + 1,5} {inPlay,8} {physics,8} {inPlay - physics,7} {allocating,6} {play.Throws,6} " +
            $"{throwing / throws,7} {throwingGame / throws,6} {play.Blasts,6} {blasting / frames,7} {blastingGame / frames,6} {after,8}{(play.Won ? "" : "  (not won)")}"));
        foreach (var line in lines)
        {
            Console.Out.WriteLine(line);
        }

        return inPlay - physics;
    }
}
