using System.Diagnostics;
using System.Runtime.InteropServices;
using Korvath.Engine.Audio;
using Raylib_cs;
using Xunit;

namespace Korvath.Engine.Tests.Audio;

/// <summary>
/// The raylib backend on a silent but real ALSA device: a HOME whose .asoundrc sends the default PCM to the null
/// plugin. ALSA reads HOME from the native environment, which .NET's own setter does not change, hence setenv.
/// </summary>
internal static class NullAlsaDevice
{
    private static readonly Lazy<string?> Problem = new(Probe);

    /// <summary>Null when a device opens on the null PCM, else why not.</summary>
    public static string? Unavailable => Problem.Value;

    /// <summary>Runs <paramref name="body"/> with HOME pointing at a folder whose ALSA default is the null PCM.</summary>
    public static T With<T>(Func<T> body)
    {
        var home = Directory.CreateTempSubdirectory("korvath-alsa-").FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var old = Environment.GetEnvironmentVariable("HOME");
        Set("HOME", home);
        try
        {
            return body();
        }
        finally
        {
            if (old is not null)
            {
                Set("HOME", old);
            }

            Directory.Delete(home, recursive: true);
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "the null ALSA device exists only on Linux";
        }

        return With(() =>
        {
            try
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.InitAudioDevice();
                var ready = Raylib.IsAudioDeviceReady();
                if (ready)
                {
                    Raylib.CloseAudioDevice();
                }

                return ready ? null : "InitAudioDevice failed even on the null ALSA PCM (is libasound2 installed?)";
            }
            catch (DllNotFoundException e)
            {
                return "raylib could not be loaded: " + e.Message;
            }
        });
    }

    // A failed setenv would leave the test on the real HOME (and the real sound device) without a word.
    private static void Set(string name, string value)
    {
        if (SetEnv(name, value, 1) != 0)
        {
            throw new InvalidOperationException($"setenv {name} failed: errno {Marshal.GetLastPInvokeError()}");
        }
    }

#pragma warning disable SYSLIB1054 // a generated import would need unsafe code in the test project for one call
#pragma warning disable CA2101 // libc takes UTF-8 strings, as marshalled here; the rule asks for Windows' UTF-16
    [DllImport("libc", EntryPoint = "setenv", SetLastError = true)]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
#pragma warning restore CA2101
#pragma warning restore SYSLIB1054
}

/// <summary>A test that needs the null ALSA device; skipped with the reason when even that cannot be opened.</summary>
public sealed class NullAudioDeviceFactAttribute : FactAttribute
{
    public NullAudioDeviceFactAttribute()
    {
        if (NullAlsaDevice.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}

[Collection("raylib window")]
public sealed class RaylibAudioBackendTests
{
    private static AudioClip Coin() =>
        AudioClips.Synthesise("coin", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content-sounds", "coin.json")));

    [NullAudioDeviceFact]
    public void ASynthesisedClip_GoesToTheDevice_AndItsVoiceEnds()
    {
        var clip = Coin();
        var (audible, endedAfter) = NullAlsaDevice.With(() =>
        {
            using var backend = new RaylibAudioBackend();
            if (!backend.IsAudible)
            {
                return (false, TimeSpan.Zero);
            }

            var clock = Stopwatch.StartNew();
            backend.Start(1, clip, 0.8f, 1.2f, loop: false);
            while (backend.IsSounding(1) && clock.Elapsed < TimeSpan.FromSeconds(5))
            {
                Thread.Sleep(5);
            }

            var ended = clock.Elapsed;
            backend.Stop(1);
            return (true, ended);
        });

        Assert.True(audible, "the backend found no device where the probe opened one");
        // The null PCM takes samples as fast as they come, so only the upper bound says anything: a voice that never
        // ends (a stuck buffer) fails here.
        Assert.True(endedAfter.TotalSeconds < clip.Length + 1.0, $"the device still played the {clip.Length} s clip after {endedAfter.TotalSeconds:F2} s");
    }

    [NullAudioDeviceFact]
    public void AnAudioSource_OnTheDevice_PlaysForTheClipsLength_ByTheEngineClock()
    {
        var clip = Coin();
        var data = Directory.CreateTempSubdirectory("korvath-audio-").FullName;
        var (before, after) = NullAlsaDevice.With(() =>
        {
            using var engine = new GameEngine(new EngineOptions
            {
                ContentRoot = Path.Combine(AppContext.BaseDirectory, "TestContent", "physics"),
                DataFolder = data,
                Audio = new RaylibAudioBackend(),
            });
            Assert.True(engine.Audio.Backend.IsAudible, "the engine's audio found no device on the null PCM");
            engine.Scenes.SetActiveScene(engine.Scenes.CreateScene("Test"));
            var source = new Objects.GameObject(engine, "Speaker").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Play();
            var frames = (int)(clip.Length / 0.02f);
            for (var i = 0; i < frames - 1; i++)
            {
                engine.RunFrame(0.02);
            }

            var playingBefore = source.IsPlaying;
            engine.RunFrame(0.02);
            engine.RunFrame(0.02);
            return (playingBefore, source.IsPlaying);
        });
        Directory.Delete(data, recursive: true);

        Assert.True(before, "the source stopped before the clip's length");
        Assert.False(after, "the source played on past the clip's length");
    }
}
