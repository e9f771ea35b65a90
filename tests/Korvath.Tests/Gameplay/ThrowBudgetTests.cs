/*
 * Checks how throws left turn into stars, how stars turn into an award, and how a level's score
 * handler fills the throw budget, in a headless host over small test content. xUnit builds a new
 * instance for each case, so each one starts with its own host and the Boot scene loaded. Cases
 * that need a level then load Level_B and step before they look at its handler or budget.
 */
using Korvath.Gameplay;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Gameplay;

public sealed class ThrowBudgetTests : IDisposable
{
    private readonly TestHost _t = new("TestContent/level-state");

    public ThrowBudgetTests()
    {
        _t.Engine.Scenes.LoadScene("Boot");
        _t.Step();
    }

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(3, 3)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    [InlineData(7, 3)]   // a larger budget still gives three stars at most
    [InlineData(-1, 0)]
    public void Stars_AreThrowsLeftClampedTo0To3(int throwsLeft, int stars) => Assert.Equal(stars, ScoreHandler.StarsFor(throwsLeft));

    /// <summary>
    /// The award is 50 for each star above the previous best: 3 against 1 gives 2 x 50 = 100, while
    /// 1 against 3 gives 0 and not a negative sum.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 0)]   // replaying a three-star level pays nothing
    [InlineData(3, 1, 100)]
    [InlineData(1, 3, 0)]
    [InlineData(2, 0, 100)]
    public void Award_PaysOnlyForStarsGainedOverThePreviousBest(int stars, int previous, int award)
    {
        _t.Engine.Scenes.LoadScene("Level_B");
        _t.Step();
        var handler = ScoreHandler.Of(_t.Engine)!;
        Assert.Equal(50, handler.AwardForThrows);
        Assert.Equal(award, handler.AwardFor(stars, previous));
    }

    [Fact]
    public void SecondHandlerInTheScene_RemovesItself_AndTheFirstKeepsItsBudget()
    {
        var starts = 0;
        // Listening has to begin before Level_B loads, since the start is announced while the
        // level opens.
        LevelEvents.Of(_t.Engine)!.Start.AddListener(() => starts++);
        _t.Engine.Scenes.LoadScene("Level_B");
        _t.Step(2);
        Assert.Equal(1, starts); // the level is announced once, by the handler that stays
        Assert.Equal(5, ThrowBudget.Of(_t.Engine).Left); // 5 + 0, not the second handler's 9 + 1
        Assert.Equal(0, ScoreHandler.Of(_t.Engine)!.ExtraThrows);
        Assert.Null(_t.Engine.Scenes.ActiveScene.Find("Score again"));
    }

    [Fact]
    public void LevelOpenedWithoutTheLevelEvents_StillStarts_AndSaysWhy()
    {
        _t.Engine.Services.Remove(LevelEvents.Of(_t.Engine)!); // as in a run where no boot scene ever ran
        _t.Engine.Scenes.LoadScene("Level_B");
        _t.Step(2);
        Assert.Equal(5, ThrowBudget.Of(_t.Engine).Left);
        Assert.Contains(_t.Log.Warnings, w => w.Contains("level start is not announced"));
        Assert.Empty(_t.Log.Errors);
    }
}
