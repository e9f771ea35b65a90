/*
 * Runs the game as a child process under conditions that spoil its picture, then judges it by exit
 * code, printed text and what is left on disk. The screenshot tests write to a tiny tmpfs, to a
 * device that is always full and over an existing file; the shader test deletes one shader from a
 * private copy of the content. Each test gets its own folder, which Dispose removes after
 * detaching a disk mounted inside it.
 */
using System.Diagnostics;
using Xunit;

namespace Korvath.Tests.Window;

/// <summary>Faults of the window's picture: a screenshot the disk cut short, and engine or effect shaders that are missing.</summary>
[Collection(Support.ProcessWide.Window)]
public sealed class RenderFaultTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvath-render-fault-").FullName;

    public void Dispose()
    {
        // Has to come before the delete, since a directory that is still a mount point cannot be
        // removed. It does nothing for tests that mounted no disk.
        Unmount(Path.Combine(_folder, "full"));
        Directory.Delete(_folder, recursive: true);
    }

    [FullDiskFact]
    public void AScreenshotCutShortByAFullDisk_IsExit5_AndLeavesNoFileUnderItsName()
    {
        // A disk with room for a quarter of the picture: raylib's export reports success on the partial write.
        var disk = Path.Combine(_folder, "full");
        Directory.CreateDirectory(disk);
        Mount(disk, "32k");
        var shot = Path.Combine(disk, "shot.png");

        // The data folder lies outside the small disk, so the game's own data does not use up its
        // 32k.
        var result = GameProcess.Run(["--screenshot", shot, "--frames", "3", "--data-dir", _folder]);

        Assert.True(result.ExitCode == 5, $"exit {result.ExitCode}: {result.Output}{result.Error}");
        Assert.Contains($"The screenshot could not be written to {shot} (cut short:", result.Output + result.Error);
        // Lists every entry, not just shot.png, so a temporary file left on the disk fails the
        // test too.
        Assert.Empty(Directory.GetFileSystemEntries(disk));
    }

    [FullDiskFact]
    public void AScreenshotIntoADevice_IsWrittenInPlace_AndAFullOneIsExit5_WithTheDeviceLeftAlone()
    {
        // A rename over the target would replace the device node itself; it must be written to, and the write checked.
        var result = GameProcess.Run(["--screenshot", "/dev/full", "--frames", "3", "--data-dir", _folder]);

        Assert.True(result.ExitCode == 5, $"exit {result.ExitCode}: {result.Output}{result.Error}");
        Assert.Contains("The screenshot could not be written to /dev/full", result.Output + result.Error);
        // Had the node been replaced by an ordinary file, stat would say "regular file" here.
        Assert.Equal("character special file", Command("stat", "-c", "%F", "/dev/full").Said.Trim());
    }

    [WindowFact]
    public void AScreenshotOverAnEarlierOne_ReplacesItWhole_AndLeavesNoTemporaryFile()
    {
        var shot = Path.Combine(_folder, "shot.png");
        File.WriteAllText(shot, "an older picture");

        var result = GameProcess.Run(["--screenshot", shot, "--frames", "3", "--data-dir", _folder]);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var bytes = File.ReadAllBytes(shot);
        // A PNG starts with byte 0x89 and ends with an IEND chunk, whose last 8 bytes are the
        // 4-letter type and a 4-byte checksum. In a 1000-byte file the type sits at 992 to 995.
        // Checking both ends shows that the old text is gone and the new picture is complete.
        Assert.Equal((byte)0x89, bytes[0]);
        Assert.Equal("IEND", System.Text.Encoding.ASCII.GetString(bytes, bytes.Length - 8, 4));
        Assert.DoesNotContain(Directory.GetFiles(_folder), f => f.EndsWith(".tmp.png", StringComparison.Ordinal));
    }

    [WindowTheory]
    [InlineData("Standard/ShadowDepth", null, "No shadows are drawn")]
    [InlineData("CameraEffect/AtRain", "AtRain", null)]
    public void AMissingShader_IsAWarningNamingItAndItsFile_AndTheGamePlaysOn(string shader, string? effect, string? consequence)
    {
        var content = Path.Combine(_folder, "content");
        // The shader is deleted from a copy because the content beside the test assembly is shared
        // with other tests.
        CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), content);
        File.Delete(Path.Combine(content, "shaders", shader + ".fs"));
        string[] args = ["--content-dir", content, "--screenshot", Path.Combine(_folder, "shot.png"), "--frames", "5", "--data-dir", _folder];

        var result = GameProcess.Run(effect is null ? args : [.. args, "--effect", effect]);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var printed = result.Output + result.Error;
        Assert.Contains($"[Shader] '{shader}' is missing: the content has no shaders/{shader}.fs", printed);
        if (consequence is not null)
        {
            Assert.Contains(consequence, printed);
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Directories are made first because File.Copy does not create a missing parent. It also
        // throws on an existing target, so the destination should start out empty.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            // The listed paths begin with the source path, so swapping it keeps the rest:
            // /a/content/shaders copied to /t/content becomes /t/content/shaders.
            Directory.CreateDirectory(dir.Replace(from, to));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to));
        }
    }

    private static void Mount(string at, string size)
    {
        var (code, said) = Command("mount", "-t", "tmpfs", "-o", $"size={size}", "tmpfs", at);
        Assert.True(code == 0, $"mount a {size} tmpfs at {at}: exit {code}: {said}");
    }

    private static void Unmount(string at)
    {
        // The mount point is a space-separated field in /proc/mounts; the spaces around it keep
        // /x/full from matching /x/full2.
        if (File.Exists("/proc/mounts") && File.ReadAllText("/proc/mounts").Contains($" {at} ", StringComparison.Ordinal))
        {
            Command("umount", at);
        }
    }

    /// <summary>
    /// Returns the exit code without judging it: Mount asserts on it, while the stat check looks
    /// only at the text.
    /// </summary>
    private static (int Code, string Said) Command(string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        var said = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, said);
    }
}

/// <summary>A window test that needs a tiny disk of its own: mounting one takes root; skipped with the reason otherwise.</summary>
public sealed class FullDiskFactAttribute : Xunit.FactAttribute
{
    /// <summary>
    /// Leaving Skip unset lets the test run. The display is checked first, so a non-root user
    /// without one is told about the display only.
    /// </summary>
    public FullDiskFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display: DISPLAY is unset. Run the window tests under Xvfb (source tests/window/xvfb.sh; korvath_xvfb_start).";
        }
        else if (Environment.UserName != "root" || !File.Exists("/dev/full"))
        {
            Skip = "A full disk is made by mounting a tiny tmpfs, which takes root (and /dev/full).";
        }
    }
}
