namespace Korvath.Engine.Hosting;

/// <summary>Finds the persistent data folder: the folder given on the command line, else $XDG_DATA_HOME/korvath, else ~/.local/share/korvath.</summary>
public static class DataFolder
{
    public const string AppFolderName = "korvath";

    public static string Resolve(string? overridePath)
    {
        if (!string.IsNullOrEmpty(overridePath))
        {
            return Path.GetFullPath(overridePath);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, AppFolderName);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
