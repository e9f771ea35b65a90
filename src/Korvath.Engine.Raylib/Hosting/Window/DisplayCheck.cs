using System.Globalization;
using System.Net.Sockets;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// Whether a desktop display can be reached. Opening a window without one crashes the native library outright
/// (it cannot be caught), and so does a DISPLAY that names a server no longer there (a stale DISPLAY over ssh), so
/// the host asks this first: the display's socket must accept a connection.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "Korvath cannot open its window: no display was found (neither DISPLAY nor WAYLAND_DISPLAY is set). " +
        "Run it from a desktop session, or run without a window with --headless.";

    /// <summary>How long a TCP display (host:n, as ssh forwards it) may take to answer.</summary>
    private static readonly TimeSpan TcpTimeout = TimeSpan.FromSeconds(3);

    /// <summary>The message for a display that is named but does not answer.</summary>
    public static string UnreachableMessage(string names) =>
        $"Korvath cannot open its window: the display {names} does not answer (no display server is running there). " +
        "Run it from a desktop session, or run without a window with --headless.";

    /// <summary>True when DISPLAY names an X display that answers (always true off Linux and BSD).</summary>
    public static bool HasDisplay(Func<string, string?>? environment = null) => Problem(environment) is null;

    /// <summary>
    /// Null when a display answers, else the message to print. <paramref name="x11SocketFolder"/> is where local X
    /// servers put their sockets (tests point it elsewhere).
    /// </summary>
    public static string? Problem(Func<string, string?>? environment = null, string x11SocketFolder = "/tmp/.X11-unix")
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        environment ??= Environment.GetEnvironmentVariable;
        var x11 = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        var hasX11 = !string.IsNullOrWhiteSpace(x11);
        var hasWayland = !string.IsNullOrWhiteSpace(wayland);
        if (!hasX11 && !hasWayland)
        {
            return NoDisplayMessage;
        }

        if (hasX11 && X11Answers(x11!, x11SocketFolder))
        {
            return null;
        }

        // raylib's window library here is built for X11 alone: a Wayland desktop is reached through its XWayland
        // DISPLAY, and a Wayland socket by itself crashes the window's start like a stale DISPLAY.
        if (hasWayland && WaylandAnswers(wayland!, environment("XDG_RUNTIME_DIR")))
        {
            return $"Korvath cannot open its window: it draws through X11, and no X display answers (WAYLAND_DISPLAY={wayland} does, " +
                $"but {(hasX11 ? $"DISPLAY={x11} does not" : "DISPLAY is not set")}; start XWayland or set DISPLAY to its display). " +
                "Run without a window with --headless.";
        }

        var names = string.Join(" and ", new[] { hasX11 ? $"DISPLAY={x11}" : null, hasWayland ? $"WAYLAND_DISPLAY={wayland}" : null }.OfType<string>());
        return UnreachableMessage(names);
    }

    /// <summary>"[host]:n[.screen]": a local socket (abstract or in the socket folder) without a host, else TCP port 6000+n.</summary>
    internal static bool X11Answers(string display, string socketFolder)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return false;
        }

        var host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        var numberText = dot >= 0 ? rest[..dot] : rest;
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number > 59535)
        {
            return false;
        }

        if (host.Length == 0 || host == "unix")
        {
            var path = Path.Combine(socketFolder, "X" + number.ToString(CultureInfo.InvariantCulture));
            // Linux X servers also listen on the same name in the abstract namespace, which a container may see alone.
            return UnixSocketAnswers(path) || (OperatingSystem.IsLinux() && UnixSocketAnswers("\0" + path));
        }

        if (host.StartsWith('/'))
        {
            // A launchd-style socket path given as the host part.
            return UnixSocketAnswers(display);
        }

        return TcpAnswers(host.Trim('[', ']'), 6000 + number);
    }

    internal static bool WaylandAnswers(string name, string? runtimeDir)
    {
        var path = Path.IsPathRooted(name) ? name : string.IsNullOrEmpty(runtimeDir) ? null : Path.Combine(runtimeDir, name);
        return path is not null && UnixSocketAnswers(path);
    }

    private static bool UnixSocketAnswers(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException)
        {
            return false;
        }
    }

    private static bool TcpAnswers(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, port).Wait(TcpTimeout) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }
}
