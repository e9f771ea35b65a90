namespace Korvath;

public static class Program
{
    public static int Main(string[] args)
    {
        // Window launch; the headless and tool modes are handled by the rest of the launcher.
        if (!args.Contains("--headless"))
        {
            try
            {
                return WindowLauncher.Run(WindowLaunchOptions.Parse(args));
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }

        return args.Length;
    }
}
