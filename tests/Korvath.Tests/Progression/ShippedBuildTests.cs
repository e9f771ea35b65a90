/*
 * Runs the shipped content twice in a test host. The first run finds no save, must land in the
 * first level and write a save file there. The bytes of that file are then put into a second
 * host's data folder before its startup, and that run must resume in the same level. The byte
 * array is what links the two runs.
 */
using Korvath.Engine.Objects;
using Korvath.Gameplay;
using Korvath.Progression;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Progression;

/// <summary>The shipped build list: boot, main menu, then the levels; a first run starts straight in the first level.</summary>
public sealed class ShippedBuildTests
{
    [Fact]
    public void AFirstRun_StartsInTheFirstLevel_SavesAtItsStart_AndTheNextRunResumesThere()
    {
        byte[] save;
        using (var t = TestHost.OverShippedContent())
        {
            Assert.Equal("MainMenu", Korvath.Engine.Content.ContentLibrary.SceneNameOf(t.Engine.Scenes.GetScenePathByBuildIndex(LevelManager.MainMenuBuildIndex)));
            StartupScenes.Begin(t.Engine, level: null, effect: null);
            Assert.True(t.RunUntil(() => ScoreHandler.Of(t.Engine).IsAlive(), 10));
            t.Step();

            Assert.Equal(("Classic_Level_1_1", 2), (t.Engine.Scenes.ActiveScene.Name, t.Engine.Scenes.ActiveScene.BuildIndex));
            Assert.Equal("Classic_Level_1_1", LevelCatalog.Of(t.Engine).CurrentLevel.LevelName);
            save = File.ReadAllBytes(Path.Combine(t.DataFolder, SaveSystem.FileName));
            Assert.Equal(0, CoinManager.Of(t.Engine)!.Coins);
        }

        var saved = SaveFileReader.Read(save, out _)!;
        Assert.Equal((1, "Classic_Level_1_1"), (saved.LevelCount, saved.LastLevel!.LevelName));

        using var next = TestHost.OverShippedContent();
        File.WriteAllBytes(Path.Combine(next.DataFolder, SaveSystem.FileName), save);
        StartupScenes.Begin(next.Engine, level: null, effect: null);
        Assert.True(next.RunUntil(() => ScoreHandler.Of(next.Engine).IsAlive(), 10));
        next.Step();
        Assert.Equal("Classic_Level_1_1", next.Engine.Scenes.ActiveScene.Name);
        // The file written at the first start held a count of 1; after the resumed start the
        // catalog counts 2.
        Assert.Equal(2, LevelCatalog.Of(next.Engine).LevelCount);
        // A fresh run starts in the same level, so the scene name alone cannot show that the save
        // was accepted.
        Assert.DoesNotContain(next.Log.Warnings, w => w.Contains("Save file", StringComparison.Ordinal));
    }
}
