/*
 * Calls Cancel on the operation returned by LoadSceneAsync at two points: while the load is held
 * before activation, and after it is done. State is read both before and after Step, because a
 * cancelled load settles only when the frame ends. A finished load must keep its scene and ignore
 * the call.
 */
using Korvath.Engine.Scenes;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Behaviour;

/// <summary>A background load given up: it ends, failed, at the end of the frame and never builds its scene.</summary>
public sealed class LoadCancelTests : IDisposable
{
    private readonly TestHost _t = new("TestContent/scenes");

    public void Dispose() => _t.Dispose();

    [Fact]
    public void AHeldLoadCancelled_EndsFailedAtTheFrameEnd_WithoutItsScene_AndReleasingItLaterChangesNothing()
    {
        var scenes = _t.Engine.Scenes;
        var loaded = new List<string>();
        var completed = 0;
        scenes.SceneLoaded += (s, _) => loaded.Add(s.Name);
        var op = scenes.LoadSceneAsync("Beta");
        op.Completed += _ => completed++;
        // Must be set before the first step, since an unheld load finishes within one frame, as
        // the next test shows.
        op.AllowSceneActivation = false;
        _t.Step();
        Assert.Equal(0.9f, op.Progress);

        op.Cancel();
        Assert.False(op.IsDone); // until the end of the frame
        _t.Step();
        Assert.True(op is { IsDone: true, Failed: true, Cancelled: true, Scene: null });
        Assert.Equal(1, completed);

        // Lifting the hold is what would normally build the scene; after Cancel it must neither do
        // so nor run Completed's work late.
        op.AllowSceneActivation = true;
        _t.Step(3);
        Assert.Empty(loaded);
        Assert.Equal("Untitled", scenes.ActiveScene.Name);
    }

    [Fact]
    public void CancellingADoneLoad_ChangesNothing()
    {
        var op = _t.Engine.Scenes.LoadSceneAsync("Beta");
        _t.Step();
        Assert.True(op is { IsDone: true, Failed: false });

        op.Cancel();
        _t.Step();
        // Cancelled stays false, so the flag tells that a load was really given up, not just that
        // Cancel was called.
        Assert.False(op.Cancelled);
        Assert.Equal("Beta", _t.Engine.Scenes.ActiveScene.Name);
        Assert.Same(_t.Engine.Scenes.ActiveScene, op.Scene);
    }
}
