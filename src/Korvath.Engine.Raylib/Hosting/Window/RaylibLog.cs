using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// raylib's log, printed as raylib prints it ("WARNING: ..." on standard output), and the last guard of the window's
/// opening: raylib's own report that GLFW failed there ends the process cleanly, with the reason, before raylib goes on
/// to use OpenGL it never loaded (see <see cref="NativeWindow"/>). Messages come on whichever thread raylib logs from.
/// </summary>
internal static unsafe partial class RaylibLog
{
    // The fixed texts of raylib's platform set-up just before it gives up (rcore_desktop_glfw.c, InitPlatform): every
    // "return -1" there is preceded by one of them.
    private static readonly string[] OpeningFailures = ["GLFW: Failed to ", "PLATFORM: Failed to "];

    // How raylib passes on an error of GLFW's ("GLFW: Error: 65543 Description: GLX: Failed to create context: ...").
    private const string GlfwError = "GLFW: Error: ";

    // GLFW's errors that say a nicety is missing (a cursor shape, a feature of this platform), not the window.
    private static readonly int[] HarmlessGlfwErrors = [0x0001000B /* cursor unavailable */, 0x0001000C /* feature unavailable */, 0x0001000D /* feature unimplemented */];

    private static readonly Lock Gate = new();
    private static bool _installed;
    private static TextWriter? _opening;
    private static int _openingExitCode;
    private static string? _lastGlfwError;

    /// <summary>
    /// Takes over raylib's log; main thread, before the window opens. Only on x86-64 Linux, where the C library
    /// formats the messages from the argument list raylib hands on; elsewhere raylib keeps printing them itself.
    /// </summary>
    public static bool Install()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return false;
        }

        lock (Gate)
        {
            if (!_installed)
            {
                Raylib.SetTraceLogCallback(&OnMessage);
                _installed = true;
            }
        }

        return true;
    }

    /// <summary>
    /// From here until <see cref="EndOpening"/>, a failure raylib reports is final: the reason goes to
    /// <paramref name="error"/> and the process ends with <paramref name="exitCode"/>.
    /// </summary>
    public static void BeginOpening(TextWriter error, int exitCode)
    {
        lock (Gate)
        {
            _opening = error;
            _openingExitCode = exitCode;
            _lastGlfwError = null;
        }
    }

    public static void EndOpening()
    {
        lock (Gate)
        {
            _opening = null;
        }
    }

    /// <summary>What one message does: printed, remembered when it is GLFW's own error, final while the window opens.</summary>
    private static void Handle(TraceLogLevel level, string text)
    {
        var prefix = level switch
        {
            TraceLogLevel.Trace => "TRACE: ",
            TraceLogLevel.Debug => "DEBUG: ",
            TraceLogLevel.Info => "INFO: ",
            TraceLogLevel.Warning => "WARNING: ",
            TraceLogLevel.Error => "ERROR: ",
            TraceLogLevel.Fatal => "FATAL: ",
            _ => "",
        };
        Console.Out.WriteLine(prefix + text);
        TextWriter? error;
        string? cause;
        int code;
        lock (Gate)
        {
            var glfwError = GlfwErrorCode(text);
            if (glfwError is not null)
            {
                var description = text.IndexOf(" Description: ", StringComparison.Ordinal);
                _lastGlfwError = $"GLFW error {glfwError}: {(description < 0 ? text : text[(description + 14)..])}";
            }

            // A window GLFW could not make leaves raylib's set-up going on with no window at all: it crashes before it
            // reports the failure, so GLFW's own error is final.
            var failed = level >= TraceLogLevel.Warning
                && (Array.Exists(OpeningFailures, f => text.StartsWith(f, StringComparison.Ordinal))
                    || (glfwError is { } c && !HarmlessGlfwErrors.Contains(c)));
            if (_opening is null || !failed)
            {
                return;
            }

            (error, cause, code) = (_opening, _lastGlfwError ?? text, _openingExitCode);
            _opening = null;
        }

        var message = $"Korvath could not open its window ({cause}). Run with --headless to play without one.";
        error.WriteLine(message);
        error.Flush();
        Console.Out.Flush();
        // raylib would now call OpenGL through function pointers that were never loaded: end here, cleanly.
        Environment.Exit(code);
    }

    /// <summary>The code of a "GLFW: Error: N Description: ..." message, else null.</summary>
    private static int? GlfwErrorCode(string text)
    {
        if (!text.StartsWith(GlfwError, StringComparison.Ordinal))
        {
            return null;
        }

        var rest = text.AsSpan(GlfwError.Length);
        var end = rest.IndexOf(' ');
        return int.TryParse(end < 0 ? rest : rest[..end], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var code) ? code : 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        const int Size = 1024;
        var buffer = stackalloc byte[Size];
        var length = VsnPrintf(buffer, Size, format, args);
        var text = length < 0 ? new string(format) : Encoding.UTF8.GetString(buffer, Math.Min(length, Size - 1));
        try
        {
            Handle((TraceLogLevel)level, text);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // An exception must not reach raylib's frames (that ends the process); a log line that cannot be written is lost.
        }
    }

    // On x86-64 Linux a va_list handed on to a function is the pointer raylib passes here.
    [LibraryImport("libc.so.6", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
