using Korvath.Engine.Hosting;
using Korvath.Engine.Shared;
using Korvath.Tests.Launcher;
using Xunit;

namespace Korvath.Tests.Replay;

/// <summary>
/// The game's random draws (which way a patrolling walker turns, a sound's pitch) are part of what a headless play
/// reproduces: every headless engine starts them from the same seed, so the solver's many plays in one process and a
/// replay in a new process meet the same draws.
/// </summary>
public sealed class HeadlessRandomTests
{
    private static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void EachNewHeadlessEngine_DrawsTheSameNumbers_WhateverTheEngineBeforeIt()
    {
        using var temp = new TempFolder();
        int[] Draws()
        {
            using var host = new HeadlessHost(ShippedContent, temp.Path, [GameAssembly.Components]);
            return [.. Enumerable.Range(0, 8).Select(_ => host.Engine.Random.Range(0, 1 << 30))];
        }

        var first = Draws();
        // Another engine, still running beside the next one, has drawn a different number of times.
        using (var other = new HeadlessHost(ShippedContent, temp.Path, [GameAssembly.Components]))
        {
            other.Engine.Random.Range(0, 10);
            Assert.Equal(first, Draws());
        }

        Assert.Equal(first, Draws());
    }

    [Fact]
    public void ALevelWithTurningWalkers_PlaysToTheSameStateInEveryAttempt()
    {
        // On this level a walker reaches a waypoint behind it and turns left or right by a random draw; untouched,
        // every attempt must leave every body where the first one did.
        using var temp = new TempFolder();
        string Play()
        {
            using var host = new HeadlessHost(ShippedContent, temp.Path, [GameAssembly.Components]);
            AdsLaunch.Install(host.Engine, new LaunchOptions());
            StartupScenes.Begin(host.Engine, "Classic_Level_4_6", null);
            host.Step(420);
            return StateHash.Compute(host.Engine).Hash;
        }

        var first = Play();
        for (var attempt = 0; attempt < 4; attempt++)
        {
            Assert.Equal(first, Play());
        }
    }
}
