/*
 * Checks which child sound objects a SoundManager makes, keeps and removes as sounds are played,
 * stopped and switched off. Most tests build a manager with Manager over a bare TestHost and step
 * once so that the looping theme starts; those over the shipped content go through Boot instead.
 * Results are read from Children, which names the live child objects, and from the manager's
 * looping and playing lists. After a stop or a sweep the tests step once more before they read the
 * children, so that the removal has taken effect.
 */
using Korvath.Audio;
using Korvath.Engine.Audio;
using Korvath.Engine.Objects;
using Korvath.Progression;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Audio;

public sealed class SoundManagerTests
{
    // 0.1 s of silence: long enough to be seen playing, short enough to be swept within a few frames.
    private static AudioClip Beep(string name = "beep") => new(name, new float[2205], 22050);

    /// <summary>
    /// The switches are written before the component exists, and SoundInfos is filled before the
    /// caller's first step, when the start-up loop is played. Only "theme" has PlayAndLoopOnStart.
    /// "click" leaves Type at its default, which the tests rely on being an effect.
    /// </summary>
    private static SoundManager Manager(TestHost host, bool musicOn = true, bool soundOn = true)
    {
        Prefs.Of(host.Engine).IsMusicOn = musicOn;
        Prefs.Of(host.Engine).IsSoundOn = soundOn;
        var manager = new GameObject(host.Engine, "Sounds").AddComponent<SoundManager>();
        manager.SoundInfos =
        [
            new SoundInfo { Id = "theme", AudioClip = Beep("theme"), Type = SoundType.Music, PlayAndLoopOnStart = true, ClipVolume = 0.5f },
            new SoundInfo { Id = "sting", AudioClip = Beep("sting"), Type = SoundType.Music },
            new SoundInfo { Id = "click", AudioClip = Beep("click"), ClipVolume = 0.8f },
        ];
        return manager;
    }

    /// <summary>Opens the boot scene; by the third frame the level to resume has replaced it.</summary>
    private static TestHost Boot(TestHost host)
    {
        host.Engine.Scenes.LoadScene("Boot");
        host.Step(3);
        return host;
    }

    /// <summary>
    /// Names come in child order, so comparing with an array checks the order of creation as well
    /// as the set. Destroyed objects are filtered out.
    /// </summary>
    private static string[] Children(SoundManager m) =>
        m.Transform.Children.Where(c => c.GameObject.IsAlive()).Select(c => c.GameObject.Name).ToArray();

    [Fact]
    public void TheShippedBoot_LoopsTheMusicForTheWholeRun_AndAClickIsSweptOnceItHasPlayed()
    {
        using var host = Boot(TestHost.OverShippedContent());
        var m = SoundManager.Of(host.Engine)!;
        var music = Assert.Single(m.LoopingAudioSources);
        Assert.Equal("sound_music", music.AudioSource.GameObject.Name);
        Assert.True(music.AudioSource.IsPlaying);
        Assert.True(music.AudioSource.Loop);
        Assert.Equal(0f, music.AudioSource.SpatialBlend);

        m.Play("click");
        // The loop is kept in LoopingAudioSources only, so the click is entry 0 of
        // PlayingAudioSources.
        Assert.Equal(["sound_music", "sound_click"], Children(m));
        Assert.Equal(0.8f, m.PlayingAudioSources[0].AudioSource.Volume);
        Assert.True(host.RunUntil(() => m.PlayingAudioSources.Count == 0, 30));
        host.Step();
        Assert.Equal(["sound_music"], Children(m));
        Assert.True(music.AudioSource.IsPlaying);
        Assert.Equal(m.SoundInfos.Single(s => s.Id == "click").AudioClip!.Length, m.GetSoundDuration("click"));
        // An id without a sound info yields a length of 1 second rather than an error.
        Assert.Equal(1f, m.GetSoundDuration("no such sound"));
    }

    [Fact]
    public void AnUnknownId_IsLogged_AndCreatesNothing()
    {
        using var host = new TestHost();
        var m = Manager(host);
        host.Step();
        // Announced before the call that logs it. The id differs from the registered "click" only
        // in case.
        host.ExpectError("[SoundManager] There is no Sound Info with the given id: Click");
        m.Play("Click"); // ids are compared exactly
        Assert.Equal(["sound_theme"], Children(m));
        Assert.Empty(m.PlayingAudioSources);
    }

    [Fact]
    public void WithEffectsOff_AnEffectCreatesNothing_AndLogsNothing_WhileMusicStillPlays()
    {
        using var host = new TestHost();
        var m = Manager(host, soundOn: false);
        host.Step();
        m.Play("click");
        // A clip played directly counts as an effect and is silenced too, while "sting" is
        // registered as Music and passes.
        m.Play(Beep("loose"));
        m.Play("sting");
        Assert.Equal(["sound_theme", "sound_sting"], Children(m));
        Assert.Empty(host.Log.Errors);
        Assert.Empty(host.Log.Warnings);
    }

    [Fact]
    public void WithMusicOff_TheLoopWaits_ThenStartsOnceWhenTurnedOn_AndOffRemovesEveryMusicSound()
    {
        using var host = new TestHost();
        var m = Manager(host, musicOn: false);
        host.Step();
        Assert.Empty(Children(m));
        Assert.False(m.IsMusicOn);

        m.SetSoundTypeOnOff(SoundType.Music, true);
        m.SetSoundTypeOnOff(SoundType.Music, true); // already on: no second copy
        Assert.Equal(["sound_theme"], Children(m));

        // One music sound plays once and one loops, so switching music off has to clear both
        // lists. The click is an effect and must survive it.
        m.Play("sting");
        m.Play("sting", loop: true, playDelay: 0f);
        m.Play("click");
        m.SetSoundTypeOnOff(SoundType.Music, false);
        host.Step();
        Assert.Equal(["sound_click"], Children(m));
        Assert.Empty(m.LoopingAudioSources);
        Assert.Single(m.PlayingAudioSources);

        // On again: only the sound marked to loop from the start comes back.
        m.SetSoundTypeOnOff(SoundType.Music, true);
        Assert.Equal("theme", Assert.Single(m.LoopingAudioSources).SoundInfo.Id);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void TheSameIdTwice_MakesTwoObjects_StopOfTheIdRemovesBoth_AndAClipIsFoundOnlyByItsObjectName()
    {
        using var host = new TestHost();
        var m = Manager(host);
        host.Step();
        m.Play("click");
        // The looped copy goes to the other list, so Stop by id has to search both.
        m.Play("click", loop: true, playDelay: 0f);
        m.Play(Beep("loose"));
        Assert.Equal(["sound_theme", "sound_click", "sound_click", "sound_loose"], Children(m));

        m.Stop("click");
        host.Step();
        Assert.Equal(["sound_theme", "sound_loose"], Children(m));

        host.ExpectError("There is no Sound Info with the given id: loose");
        m.Stop("loose");
        m.Play("loose"); // a clip played directly is not registered
        // A direct clip gets an info whose id is the object name, "sound_" plus the clip name.
        // Stop finds it by that id, though "loose" alone is unknown.
        Assert.Equal("sound_loose", m.PlayingAudioSources.Single().SoundInfo.Id);
        m.Stop("sound_loose");
        m.Stop(SoundType.Music);
        host.Step();
        Assert.Empty(Children(m));
    }

    [Fact]
    public void ADelayedSound_IsNotSweptBeforeItStarts_AndGoesAfterItHasPlayed()
    {
        using var host = new TestHost();
        var m = Manager(host);
        host.Step();
        // At 60 steps a second the delay of 0.25 s is 15 steps, so after 10 the source is alive
        // but silent. A sweep that only asked whether a source is playing would remove it here.
        m.Play("click", loop: false, playDelay: 0.25f);
        var source = m.PlayingAudioSources.Single().AudioSource;
        host.Step(10); // 0.17 s: still waiting
        Assert.True(source.IsAlive());
        Assert.False(source.IsPlaying);
        Assert.True(host.RunUntil(() => source.IsPlaying, 30));
        // The clip lasts 0.1 s, about 6 steps, so 30 leave ample room for the sweep.
        Assert.True(host.RunUntil(() => !source.IsAlive(), 30));
        Assert.Empty(m.PlayingAudioSources);
    }

    [Fact]
    public void TheSettingsSwitches_StopTheMusicAndTheEffects_AndAreRememberedAcrossARestartOnTheSameDataFolder()
    {
        // Three runs share this folder: the first turns both switches off, the second finds them
        // off and turns music on, and the third finds music on and effects still off.
        var data = Directory.CreateTempSubdirectory("korvath-sound-").FullName;
        try
        {
            using (var run = new SharedDataRun(data))
            {
                Boot(run.Host);
                Assert.True(SoundSettings.IsMusicOn(run.Host.Engine));
                var m = SoundManager.Of(run.Host.Engine)!;
                Assert.Single(m.LoopingAudioSources);
                SoundSettings.SetMusicOn(run.Host.Engine, false);
                // Toggle returns the new state: effects were on, so it gives false.
                Assert.False(SoundSettings.Toggle(run.Host.Engine, SoundType.SoundEffect));
                run.Host.Step();
                Assert.Empty(Children(m));
                m.Play("click");
                Assert.Empty(Children(m));
            }

            using (var run = new SharedDataRun(data))
            {
                Boot(run.Host);
                var m = SoundManager.Of(run.Host.Engine)!;
                Assert.False(m.IsMusicOn);
                Assert.False(m.IsSoundEffectsOn);
                Assert.Empty(Children(m));
                m.Play("click");
                Assert.Empty(Children(m));

                SoundSettings.SetMusicOn(run.Host.Engine, true);
                // No step lies between the switch and this check: the loop has to start within the
                // call itself.
                Assert.Equal(["sound_music"], Children(m));
                Assert.True(m.LoopingAudioSources[0].AudioSource.IsPlaying);
            }

            using (var run = new SharedDataRun(data))
            {
                Boot(run.Host);
                Assert.True(SoundSettings.IsMusicOn(run.Host.Engine));
                Assert.False(SoundSettings.IsSoundOn(run.Host.Engine));
                Assert.Equal(["sound_music"], Children(SoundManager.Of(run.Host.Engine)!));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>One run of the shipped game over a data folder that is kept between runs.</summary>
    private sealed class SharedDataRun : IDisposable
    {
        /// <summary>
        /// The host comes with a data folder of its own, which is replaced by a link to the shared
        /// one. This has to happen before Boot, so that the game reads and writes its settings
        /// through the link.
        /// </summary>
        public SharedDataRun(string data)
        {
            Host = TestHost.OverShippedContent();
            Directory.Delete(Host.DataFolder, recursive: true);
            Directory.CreateSymbolicLink(Host.DataFolder, data);
        }

        public TestHost Host { get; }

        /// <summary>
        /// Deleting the link leaves the shared folder and its settings in place for the next run. A
        /// plain folder is put back before the host is disposed, so anything written during that
        /// disposal would not reach the shared data.
        /// </summary>
        public void Dispose()
        {
            File.Delete(Host.DataFolder);
            Directory.CreateDirectory(Host.DataFolder);
            Host.Dispose();
        }
    }
}
