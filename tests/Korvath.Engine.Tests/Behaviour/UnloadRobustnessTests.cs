/*
 * Checks that scene changes hold up when scripts and listeners misbehave: objects created while a
 * scene is being torn down, and listeners that throw when a load ends. Scenes come from the test
 * content folder, and loads are requested first and carried out by Step. The helper components
 * report through static members, which outlive their objects and so are cleared before use.
 */
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Behaviour;

public sealed class UnloadRobustnessTests : IDisposable
{
    private readonly TestHost _t = new("TestContent/scenes");

    /// <summary>
    /// The journal is static, so entries from an earlier test would otherwise satisfy the check for
    /// A1:Update.
    /// </summary>
    public UnloadRobustnessTests() => Recorder.Journal.Clear();

    public void Dispose() => _t.Dispose();

    /// <summary>Leaves a counting object behind when destroyed, as a "spawn debris on death" script would.</summary>
    private sealed class LeavesDebris : Component
    {
        /// <summary>
        /// Static so that the test can reach the debris after the component that made it is
        /// destroyed.
        /// </summary>
        public static readonly List<GameObject> Left = [];

        protected internal override void OnDestroy()
        {
            var debris = new GameObject(Engine, "Debris");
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
        new GameObject(_t.Engine, "Dying").AddComponent<LeavesDebris>();

        _t.Engine.Scenes.LoadScene("Beta");
        _t.Step();
        var debris = Assert.Single(LeavesDebris.Left);
        Assert.False(debris.IsAlive());
        Assert.False(debris.Scene!.IsLoaded);

        // A debris object that had survived the unload would keep raising this count over the next
        // three frames.
        var before = Ticker.Ticks;
        _t.Step(3);
        Assert.Equal(before, Ticker.Ticks);
    }

    [Fact]
    public void ASceneLoadedListenerThatThrows_IsLogged_AndTheOthersAndTheFrameGoOn()
    {
        var heard = new List<string>();
        // The throwing listener is added before the recording one, so the latter hears of a scene
        // only if the exception is contained.
        _t.Engine.Scenes.SceneLoaded += (_, _) => throw new InvalidOperationException("listener broke");
        _t.Engine.Scenes.SceneLoaded += (s, _) => heard.Add(s.Name);
        var op = _t.Engine.Scenes.LoadSceneAsync("Beta", Scenes.SceneLoadMode.Additive);
        op.Completed += _ => throw new InvalidOperationException("completion broke");
        op.Completed += o => heard.Add("done:" + o.SceneName);
        _t.Engine.Scenes.LoadScene("Alpha", Scenes.SceneLoadMode.Additive);

        _t.Step(2);
        Assert.Equal(["Alpha", "Beta", "done:Beta"], heard);
        Assert.True(op.IsDone);
        _t.ExpectError("in a listener of the load of scene 'Alpha': listener broke");
        _t.ExpectError("in a listener of the load of scene 'Beta': listener broke");
        _t.ExpectError("in a listener of the load of scene 'Beta': completion broke");
        Assert.Contains(Recorder.Journal, j => j == "A1:Update");
    }
}
