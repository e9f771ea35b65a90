using System.Net;
using System.Net.Sockets;
using Korvath.Engine.Hosting.Window;
using Xunit;

namespace Korvath.Engine.Tests.Hosting;

/// <summary>
/// A window is opened only on a display that answers: a stale DISPLAY (a server gone, an ssh forward closed)
/// would crash raylib in native code. Real sockets stand in for the display servers.
/// </summary>
public sealed class DisplayCheckTests : IDisposable
{
    private readonly string _sockets = Directory.CreateTempSubdirectory("korvath-x11-").FullName;
    private readonly List<Socket> _listening = [];

    public void Dispose()
    {
        foreach (var s in _listening)
        {
            s.Dispose();
        }

        Directory.Delete(_sockets, recursive: true);
    }

    private void ListenUnix(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(path));
        socket.Listen();
        _listening.Add(socket);
    }

    /// <summary>A free TCP display number n (port 6000 + n) that nothing listens on, and one that a listener answers.</summary>
    private (int Closed, int Open) TcpDisplays()
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        for (var n = 40; n < 400; n++)
        {
            try
            {
                listener.Bind(new IPEndPoint(IPAddress.Loopback, 6000 + n));
                listener.Listen();
                _listening.Add(listener);
                for (var m = n + 1; m < 400; m++)
                {
                    using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    try
                    {
                        probe.Bind(new IPEndPoint(IPAddress.Loopback, 6000 + m));
                        return (m, n);
                    }
                    catch (SocketException)
                    {
                    }
                }
            }
            catch (SocketException)
            {
            }
        }

        throw new InvalidOperationException("no free TCP ports from 6040");
    }

    [Theory]
    [InlineData(null, null, "no display was found")]
    [InlineData("", "  ", "no display was found")]
    [InlineData(":7", null, null)] // a server listening in the socket folder
    [InlineData("unix:7.0", null, null)]
    [InlineData(":8", null, "the display DISPLAY=:8 does not answer")] // stale: the socket file is there, nothing listens
    [InlineData(":9", null, "the display DISPLAY=:9 does not answer")] // no socket at all
    [InlineData("garbage", null, "the display DISPLAY=garbage does not answer")]
    [InlineData(":x", null, "the display DISPLAY=:x does not answer")]
    [InlineData(":99999999999", null, "the display DISPLAY=:99999999999 does not answer")]
    // The window library is built for X11 alone: a Wayland socket that answers is not enough (it crashed like a
    // stale DISPLAY), and the message says what is missing.
    [InlineData(null, "wayland-k", "it draws through X11, and no X display answers (WAYLAND_DISPLAY=wayland-k does, but DISPLAY is not set")]
    [InlineData(":9", "wayland-k", "(WAYLAND_DISPLAY=wayland-k does, but DISPLAY=:9 does not;")]
    [InlineData(":7", "wayland-k", null)]
    [InlineData(null, "wayland-gone", "the display WAYLAND_DISPLAY=wayland-gone does not answer")]
    [InlineData(":9", "wayland-gone", "the display DISPLAY=:9 and WAYLAND_DISPLAY=wayland-gone does not answer")]
    public void OnlyADisplayThatAnswers_Passes(string? display, string? wayland, string? problem)
    {
        ListenUnix(Path.Combine(_sockets, "X7"));
        ListenUnix(Path.Combine(_sockets, "wayland-k"));
        using (var stale = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            stale.Bind(new UnixDomainSocketEndPoint(Path.Combine(_sockets, "X8")));
        }

        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["XDG_RUNTIME_DIR"] = _sockets };

        var found = DisplayCheck.Problem(name => env.GetValueOrDefault(name), _sockets);

        if (problem is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.NotNull(found);
            Assert.Contains(problem, found);
            Assert.Contains("--headless", found);
        }
    }

    [Fact]
    public void ATcpDisplay_AnswersOnlyWhenItsPortListens()
    {
        var (closed, open) = TcpDisplays();

        Assert.True(DisplayCheck.X11Answers($"127.0.0.1:{open}.0", _sockets));
        Assert.True(DisplayCheck.X11Answers($"localhost:{open}", _sockets));
        Assert.False(DisplayCheck.X11Answers($"127.0.0.1:{closed}", _sockets));
    }
}
