using System.Diagnostics;

namespace Korvath;

/// <summary>Starts another run of this game's own executable, as the solver's and the performance report's children are.</summary>
internal static class OwnExecutable
{
    /// <summary>
    /// What starts this executable again with <paramref name="args"/>, its output read by the caller: started as
    /// "dotnet Korvath.dll", the child is started the same way.
    /// </summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet")
        {
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return start;
    }
}
