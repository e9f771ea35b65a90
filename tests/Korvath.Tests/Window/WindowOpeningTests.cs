using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Xunit;

namespace Korvath.Tests.Window;

/// <summary>
/// Opening the window against displays that fail it: one that drops connections as an X server does while it resets
/// itself (after its last client left), one without GLX, one without OpenGL 3.3. Each is an exit code and a message,
/// never a native crash; a moment of dropped connections is waited out.
/// </summary>
[Collection(Support.ProcessWide.Window)]
public sealed class WindowOpeningTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvath-opening-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void ADisplayDroppingItsFirstConnections_AsAResettingServerDoes_StillOpensTheWindow()
    {
        // The display check's probe, then two of the window's own tries, are dropped; everything after reaches the display.
        using var display = new DroppingDisplay(drops: 3);
        var shot = Path.Combine(_folder, "shot.png");

        var result = GameProcess.Run(["--screenshot", shot, "--frames", "3", "--data-dir", _folder], env => env["DISPLAY"] = display.Name);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output}{result.Error}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        Assert.True(display.Connections >= 5, $"{display.Connections} connections");
    }

    [WindowFact]
    public void ADisplayDroppingEveryConnection_IsExit3WithTheMessage_NotACrash()
    {
        using var display = new DroppingDisplay(drops: int.MaxValue);

        var result = GameProcess.Run(["--frames", "3", "--data-dir", _folder], env => env["DISPLAY"] = display.Name);

        Assert.True(result.ExitCode == 3, $"exit {result.ExitCode}: {result.Output}{result.Error}");
        Assert.Contains($"the display DISPLAY={display.Name} accepts connections but drops them", result.Error);
        Assert.Contains("--headless", result.Error);
    }

    [WindowTheory]
    [InlineData("-extension GLX", null, "GLX: GLX extension not found")]
    [InlineData("", "3.0", "GLX: Failed to create context")]
    public void AWindowTheDisplayCannotMake_IsExit4WithGlfwsReason_NotACrash(string serverArgs, string? glVersion, string reason)
    {
        using var server = PrivateXvfb.Start(serverArgs.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        var result = GameProcess.Run(["--frames", "3", "--data-dir", _folder], env =>
        {
            env["DISPLAY"] = server.Name;
            if (glVersion is not null)
            {
                // Mesa then offers no context newer than this, as an old driver would.
                env["MESA_GL_VERSION_OVERRIDE"] = glVersion;
            }
        });

        Assert.True(result.ExitCode == 4, $"exit {result.ExitCode}: {result.Output}{result.Error}");
        Assert.Contains("Korvath could not open its window (GLFW error", result.Error);
        Assert.Contains(reason, result.Error);
        Assert.Contains("--headless", result.Error);
    }
}

/// <summary>
/// A local X display that accepts connections and closes the first <c>drops</c> of them at once, as an X server does
/// with the connections that arrive while it resets, and hands every later one on to the test's own display (DISPLAY).
/// </summary>
internal sealed class DroppingDisplay : IDisposable
{
    private readonly Socket _listener;
    private readonly string _path;
    private readonly string _target;
    private readonly int _drops;
    private readonly List<Socket> _open = [];
    private readonly Lock _lock = new();
    private int _connections;

    public DroppingDisplay(int drops)
    {
        _drops = drops;
        _target = LocalSocket(Environment.GetEnvironmentVariable("DISPLAY") ?? throw new InvalidOperationException("DISPLAY is not set"));
        var number = Enumerable.Range(4100, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        Name = ":" + number.ToString(CultureInfo.InvariantCulture);
        _path = $"/tmp/.X11-unix/X{number}";
        _listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        _listener.Bind(new UnixDomainSocketEndPoint(_path));
        _listener.Listen(16);
        _ = Task.Run(AcceptAll);
    }

    /// <summary>The DISPLAY value that reaches it.</summary>
    public string Name { get; }

    /// <summary>Connections accepted so far, dropped or handed on.</summary>
    public int Connections => Volatile.Read(ref _connections);

    public void Dispose()
    {
        _listener.Dispose();
        File.Delete(_path);
        lock (_lock)
        {
            foreach (var s in _open)
            {
                s.Dispose();
            }
        }
    }

    /// <summary>The socket file of a local display such as ":98" or ":98.0".</summary>
    private static string LocalSocket(string display)
    {
        var number = display[(display.LastIndexOf(':') + 1)..].Split('.')[0];
        return $"/tmp/.X11-unix/X{number}";
    }

    private async Task AcceptAll()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }

            if (Interlocked.Increment(ref _connections) <= _drops)
            {
                client.Dispose();
                continue;
            }

            var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            await server.ConnectAsync(new UnixDomainSocketEndPoint(_target));
            lock (_lock)
            {
                _open.Add(client);
                _open.Add(server);
            }

            _ = Pipe(client, server);
            _ = Pipe(server, client);
        }
    }

    private static async Task Pipe(Socket from, Socket to)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var n = await from.ReceiveAsync(buffer, SocketFlags.None);
                if (n == 0)
                {
                    break;
                }

                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }

        try
        {
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}

/// <summary>An Xvfb of a test's own, started with extra server options and stopped by its process id.</summary>
internal sealed class PrivateXvfb : IDisposable
{
    private readonly Process _process;

    private PrivateXvfb(Process process, string name)
    {
        _process = process;
        Name = name;
    }

    /// <summary>The DISPLAY value that reaches it.</summary>
    public string Name { get; }

    public static PrivateXvfb Start(IEnumerable<string> serverArgs)
    {
        Assert.True(File.Exists("/usr/bin/Xvfb"), "Xvfb is needed (korvath_xvfb_install installs it)");
        foreach (var number in Enumerable.Range(4000, 100).Where(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")))
        {
            var start = new ProcessStartInfo("/usr/bin/Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { ":" + number.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }.Concat(serverArgs))
            {
                start.ArgumentList.Add(a);
            }

            var process = Process.Start(start)!;
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            var socket = $"/tmp/.X11-unix/X{number}";
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(socket) && !process.HasExited && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }

            if (File.Exists(socket) && !process.HasExited)
            {
                return new PrivateXvfb(process, ":" + number.ToString(CultureInfo.InvariantCulture));
            }

            // Another server took the number first (or this one never came up).
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }

            process.Dispose();
        }

        throw new InvalidOperationException("no free display number from :4000 to :4099 for a private Xvfb");
    }

    /// <summary>Stops the server with SIGTERM, so that it removes its lock file and socket (a killed one leaves both behind).</summary>
    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Signal.Send(_process, "TERM");
            if (!_process.WaitForExit(5000))
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }

        _process.Dispose();
    }
}
