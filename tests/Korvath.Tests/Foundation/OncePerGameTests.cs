/*
 * Checks how a component that a game has once claims, keeps and loses its place in an engine. A
 * table pairs a kind's name with two delegates, one that adds the component to an object and one
 * that looks it up through the engine, so one test body can serve several kinds. The kinds whose
 * first holder wins share a theory, while the shop, where the last to wake wins, has its own test.
 * The last test holds on to an engine after its host is disposed and reads the state again.
 */
using Korvath.Engine;
using Korvath.Engine.Objects;
using Korvath.Gameplay;
using Korvath.Progression;
using Korvath.Tests.Support;
using Korvath.UI.Menus;
using Xunit;

namespace Korvath.Tests.Foundation;

/// <summary>The components a game has once, found through their engine: who keeps the place, and when it is free again.</summary>
public class OncePerGameTests
{
    private sealed record Kind(Func<GameObject, Component> Add, Func<GameEngine, Component?> Of);

    private static readonly Dictionary<string, Kind> Kinds = new()
    {
        ["GameManager"] = new(go => go.AddComponent<GameManager>(), GameManager.Of),
        ["ScoreHandler"] = new(go => go.AddComponent<ScoreHandler>(), ScoreHandler.Of),
        ["Zoom"] = new(go => go.AddComponent<Zoom>(), Zoom.Of),
        ["CoinManager"] = new(go => go.AddComponent<CoinManager>(), CoinManager.Of),
        ["PanelShop"] = new(go => go.AddComponent<PanelShop>(), PanelShop.Of),
    };

    /// <summary>
    /// Each name must be a key of Kinds, or the test's lookup throws. PanelShop is left out because
    /// a later shop takes the place over.
    /// </summary>
    public static TheoryData<string> FirstKeepsThePlace => ["GameManager", "ScoreHandler", "Zoom", "CoinManager"];

    [Theory]
    [MemberData(nameof(FirstKeepsThePlace))]
    public void TheFirstKeepsThePlace_ASecondRemovesItself_AndOnceTheFirstIsDestroyedTheNextOneTakesIt(string kind)
    {
        var (add, of) = Kinds[kind];
        using var host = new TestHost();
        var first = add(new GameObject(host.Engine, "First"));
        var second = add(new GameObject(host.Engine, "Second"));
        host.Step();

        Assert.Same(first, of(host.Engine));
        Assert.False(second.IsAlive());

        Component.DestroyImmediate(first.GameObject);
        Assert.Null(of(host.Engine)); // gone at once, though nothing has taken it out yet
        var third = add(new GameObject(host.Engine, "Third"));
        Assert.Same(third, of(host.Engine));
    }

    [Fact]
    public void TheShop_TheLastOneToWakeTakesThePlace_AndADestroyedOneReadsAsGone()
    {
        var (add, of) = Kinds["PanelShop"];
        using var host = new TestHost();
        var first = add(new GameObject(host.Engine, "First"));
        var second = add(new GameObject(host.Engine, "Second"));

        Assert.Same(second, of(host.Engine));
        Assert.True(first.IsAlive());
        Component.DestroyImmediate(second.GameObject);
        // Null although the first shop is still alive: the lookup does not fall back to it.
        Assert.Null(of(host.Engine));
    }

    [Fact]
    public void TheGameStateOfAnEngine_IsGoneWithIt()
    {
        GameEngine engine;
        using (var host = new TestHost())
        {
            engine = host.Engine;
            new GameObject(host.Engine, "Game").AddComponent<GameManager>();
            // Values other than the defaults, so that reading 0 and false after the disposal shows
            // they were dropped.
            ThrowBudget.Of(engine).Left = 4;
            SlowMotion.Of(engine).IsOn = true;
            Assert.NotNull(LevelEvents.Of(engine));
        }

        Assert.Null(GameManager.Of(engine));
        Assert.Null(LevelEvents.Of(engine));
        Assert.Equal(0, ThrowBudget.Of(engine).Left);
        Assert.False(SlowMotion.Of(engine).IsOn);
    }
}
