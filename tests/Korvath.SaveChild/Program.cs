using Korvath.Progression;

namespace Korvath.SaveChild;

/// <summary>
/// Saves progress records 1, 2, 3, ... to the save file given, each after the one before is written whole, and prints
/// the number of each after its save returns, until it is killed. Record n is <see cref="Progress.Of"/>(n).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], out var first))
        {
            Console.Error.WriteLine("usage: Korvath.SaveChild SAVE_PATH FIRST_NUMBER");
            return 2;
        }

        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        var save = new SaveSystem(args[0]);
        for (var n = first; ; n++)
        {
            save.Save(Progress.Of(n));
            Console.Out.WriteLine(n);
            Console.Out.Flush();
        }
    }
}
