using System.Runtime.InteropServices;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// The host's own connection to the X display, opened before raylib opens its window and closed after raylib has
/// closed it. An X server resets itself whenever its last client disconnects (Xvfb and Xorg do unless started with
/// -noreset), and a connection that arrives during the reset is dropped. When that happened to GLFW's connection,
/// raylib went on into its OpenGL set-up all the same and crashed (see <see cref="NativeWindow"/>). This connection
/// is tried again, briefly, until the server takes it; while it is held the server cannot reset, so the window's own
/// connection opens. Main thread; off Linux and BSD there is nothing to hold.
/// </summary>
internal sealed partial class DisplayConnection : IDisposable
{
    /// <summary>How long a server that drops connections (one resetting itself) is given before the window gives up.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    private const string Xlib = "libX11.so.6";
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(10);

    private nint _display;

    private DisplayConnection(nint display, int attempts)
    {
        _display = display;
        Attempts = attempts;
    }

    /// <summary>Connections tried until the server kept one (1 when it took the first).</summary>
    public int Attempts { get; }

    /// <summary>
    /// Connects to the display named by DISPLAY, trying again while the server drops the connection, for at most
    /// <paramref name="patience"/>. Null with <paramref name="problem"/> set when it never took one (or Xlib is
    /// missing); null with no problem where there is no X display to hold (off Linux and BSD).
    /// </summary>
    public static DisplayConnection? Open(out string? problem, TimeSpan? patience = null)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        try
        {
            // Xlib wants this before any other call of a process that uses it from more than one thread (GLFW does,
            // and asks for it itself; asking first keeps this connection under the same locks).
            _ = XInitThreads();
            var deadline = DateTime.UtcNow + (patience ?? Patience);
            for (var attempt = 1; ; attempt++)
            {
                var display = XOpenDisplay(0);
                if (display != 0)
                {
                    return new DisplayConnection(display, attempt);
                }

                if (DateTime.UtcNow >= deadline)
                {
                    var name = Environment.GetEnvironmentVariable("DISPLAY");
                    problem = $"Korvath cannot open its window: the display DISPLAY={name} accepts connections but drops them " +
                        $"({attempt} tries in {(patience ?? Patience).TotalSeconds:0.#} s). Run it from a desktop session, or run without a window with --headless.";
                    return null;
                }

                Thread.Sleep(RetryPause);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = $"Korvath cannot open its window: the X11 client library ({Xlib}) is missing ({e.Message}). " +
                "Install libx11-6, or run without a window with --headless.";
            return null;
        }
    }

    /// <summary>Closes the connection; call after the window has closed.</summary>
    public void Dispose()
    {
        if (_display != 0)
        {
            _ = XCloseDisplay(_display);
            _display = 0;
        }
    }

    [LibraryImport(Xlib)]
    private static partial int XInitThreads();

    [LibraryImport(Xlib)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(Xlib)]
    private static partial int XCloseDisplay(nint display);
}
