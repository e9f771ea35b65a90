using Raylib_cs;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// raylib's window, opened so that a failure is a message and an exit code, never a native crash.
/// <para>
/// raylib 5.5's InitWindow does not stop when its platform set-up fails (GLFW cannot connect to the display, the
/// display has no GLX, no OpenGL 3.3 context can be made): it goes on into rlglInit, whose first texture upload calls
/// OpenGL through glad's function table. In a process that never had a window that table is empty (a call to address
/// 0); after an earlier window it still points into the libGL that the earlier window's glfwTerminate unloaded (a call
/// into unmapped memory, at the same offset of that library every time). Both end the process with SIGSEGV, beyond the
/// reach of any handler. Three steps stand in front of it: <see cref="DisplayCheck"/> (a display answers at all),
/// <see cref="DisplayConnection"/> (held for the window's life, so that an X server resetting itself after its last
/// client left cannot drop GLFW's connection; this was the crash seen under Xvfb) and <see cref="RaylibLog"/> (a
/// failure raylib reports while the window opens ends the process cleanly, before the table is used).
/// </para>
/// Main thread: open, draw and dispose on the same one.
/// </summary>
internal sealed class NativeWindow : IDisposable
{
    private DisplayConnection? _connection;
    private bool _open = true;

    private NativeWindow(DisplayConnection? connection) => _connection = connection;

    /// <summary>Opens the window, or writes why not to <paramref name="error"/> and returns null with the exit code to end with.</summary>
    public static NativeWindow? Open(int width, int height, string title, ConfigFlags flags, TextWriter error, out int exitCode)
    {
        exitCode = (int)ExitCode.Done;
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            error.WriteLine(noDisplay);
            exitCode = (int)ExitCode.NoDisplay;
            return null;
        }

        var connection = DisplayConnection.Open(out var dropped);
        if (dropped is not null)
        {
            error.WriteLine(dropped);
            exitCode = (int)ExitCode.NoDisplay;
            return null;
        }

        var guarded = RaylibLog.Install();
        // raylib hands its log to the guard only at the levels it prints, and its failures are warnings.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        if (guarded)
        {
            RaylibLog.BeginOpening(error, (int)ExitCode.NoWindow);
        }

        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            RaylibLog.EndOpening();
        }

        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("Korvath could not open its window (the display refused an OpenGL 3.3 context). Run with --headless to play without one.");
            connection?.Dispose();
            exitCode = (int)ExitCode.NoWindow;
            return null;
        }

        return new NativeWindow(connection);
    }

    /// <summary>Closes the window, then lets go of the display.</summary>
    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        _open = false;
        Raylib.CloseWindow();
        _connection?.Dispose();
        _connection = null;
    }
}
