using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Behaviour;

public sealed class UnloadRobustnessTests : IDisposable
{
    private readonly TestHost _t = new("TestContent/scenes");

    public UnloadRobustnessTests() => Recorder.Journal.Clear();

    public void Dispose() => _t.Dispose();

    /// <summary>Leaves a counting object behind when destroyed, as a "spawn debris on death" script would.</summary>
    private sealed class LeavesDebris : Component
    {
        public static readonly List<GameObject> Left = [];

        protected internal override void OnDestroy()
        {
            var debris = new GameObject("Debris");
            debris.AddComponent<Ticker>();
            Left.Add(debris);
        }
    }

    private sealed class Ticker : Component
    {
        public static int Ticks;

        protected internal override void Update() => Ticks++;
    }

    [Fact]
    public void ObjectsMadeByDestructionMomentsDuringAnUnload_GoWithTheOldScene()
    {
        LeavesDebris.Left.Clear();
        Ticker.Ticks = 0;
        _t.Engine.Scenes.LoadScene("Alpha");
        _t.Step();
        new GameObject("Dying").AddComponent<LeavesDebris>();

        _t.Engine.Scenes.LoadScene("Beta");
        _t.Step();
        var debris = Assert.Single(LeavesDebris.Left);
        Assert.False(debris.IsAlive());
        Assert.False(debris.Scene!.IsLoaded);

        var before = Ticker.Ticks;
        _t.Step(3);
        Assert.Equal(before, Ticker.Ticks);
    }
}
