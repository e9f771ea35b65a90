using System.Diagnostics;

namespace Korvath.Tests.Window;

/// <summary>Runs the real game executable (the Korvath.dll built beside the tests) and collects what it printed.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, int timeoutSeconds = 90, Action? whileRunning = null) =>
        Run(args, environment, timeoutSeconds, whileRunning is null ? null : _ => whileRunning());

    /// <summary>Runs the game in <paramref name="workingDirectory"/> (the test folder by default), handing the running process to <paramref name="whileRunning"/>.</summary>
    public static Result Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment, int timeoutSeconds, Action<Process>? whileRunning, string? workingDirectory = null)
    {
        // A test that signals the game starts it with the signals' default meaning: a shell that runs the tests in the
        // background has SIGINT ignored, and an ignored signal stays ignored in every child (the runtime keeps it so).
        var viaEnv = whileRunning is not null && File.Exists("/usr/bin/env");
        var start = new ProcessStartInfo(viaEnv ? "/usr/bin/env" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        if (viaEnv)
        {
            start.ArgumentList.Add("--default-signal=INT,TERM");
            start.ArgumentList.Add("dotnet");
        }

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Korvath.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        environment?.Invoke(start.Environment);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        try
        {
            whileRunning?.Invoke(process);
        }
        catch
        {
            // A failed step must not leave the game running behind the test.
            process.Kill(entireProcessTree: true);
            throw;
        }

        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game ran longer than {timeoutSeconds} s.");
        }

        var result = new Result(process.ExitCode, output.Result, error.Result);
        Xunit.Assert.False(IsCrash(result.ExitCode), $"The game crashed: exit {result.ExitCode} (signal {result.ExitCode - 128}), " +
            $"args {string.Join(' ', start.ArgumentList)}\n{result.Output}\n{result.Error}");
        return result;
    }

    /// <summary>
    /// An exit code a process killed by a signal reports (128 + the signal: 139 a segfault, 134 an abort): the game
    /// itself only ends with small codes, and ends cleanly on the signals it handles.
    /// </summary>
    public static bool IsCrash(int exitCode) => exitCode > 128;
}

/// <summary>Sends a POSIX signal (INT, TERM) to a process, as Ctrl+C in its terminal or a service manager would.</summary>
internal static class Signal
{
    public static void Send(Process process, string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
    }
}

/// <summary>
/// Asks a window to close as a window manager's close button does: a WM_DELETE_WINDOW message (xdotool's own
/// windowclose destroys the window outright instead, which ends the X connection rather than asking).
/// </summary>
internal static class XClose
{
    public static void Request(string windowName)
    {
        var id = XInput.Output("search", "--name", windowName).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()
            ?? throw new InvalidOperationException($"no window named {windowName}");
        var display = XOpenDisplay(null);
        if (display == 0)
        {
            throw new InvalidOperationException("the X display does not open");
        }

        try
        {
            // An XClientMessageEvent laid out in the 24 longs of an XEvent (64-bit): type, serial, send_event, display,
            // window, message_type, format, then the data longs.
            var message = new long[24];
            message[0] = 33; // ClientMessage
            message[2] = 1;
            message[3] = display;
            message[4] = long.Parse(id, System.Globalization.CultureInfo.InvariantCulture);
            message[5] = (long)XInternAtom(display, "WM_PROTOCOLS", 0);
            message[6] = 32;
            message[7] = (long)XInternAtom(display, "WM_DELETE_WINDOW", 0);
            if (XSendEvent(display, (nuint)message[4], 0, 0, message) == 0)
            {
                throw new InvalidOperationException("the X server refused the close request");
            }

            _ = XFlush(display);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

#pragma warning disable CA2101 // Xlib takes 8-bit strings, as marshalled here; the rule asks for Windows' UTF-16
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string? name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(nint display, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);
#pragma warning restore CA2101

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, nuint window, int propagate, long eventMask, long[] message);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}

/// <summary>Real X input through xdotool.</summary>
internal static class XInput
{
    public static bool Available => File.Exists("/usr/bin/xdotool");

    public static void Run(params string[] args) => Output(args);

    /// <summary>
    /// Runs xdotool and returns what it printed (window ids for "search"). It is stopped after 30 s: "search --sync"
    /// waits for ever for a window that never comes (a game that died at its start).
    /// </summary>
    public static string Output(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not end within 30 s");
        }

        return output.Result;
    }
}

/// <summary>A test that needs a display; skipped with the reason when DISPLAY is unset.</summary>
public sealed class WindowFactAttribute : Xunit.FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display: DISPLAY is unset. Run the window tests under Xvfb (source tests/window/xvfb.sh; korvath_xvfb_start).";
        }
    }
}

/// <summary>A table of window cases; skipped with the reason when DISPLAY is unset.</summary>
public sealed class WindowTheoryAttribute : Xunit.TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display: DISPLAY is unset. Run the window tests under Xvfb (source tests/window/xvfb.sh; korvath_xvfb_start).";
        }
    }
}
