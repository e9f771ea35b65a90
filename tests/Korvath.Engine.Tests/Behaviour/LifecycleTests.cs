/*
 * Pins down which lifecycle moments a component gets, in what order and in which frame, and what
 * creation, activation, destruction and quitting do to them. Each test puts Recorder components on
 * objects, steps the host and compares the "name:moment" entries that they leave in the static
 * Recorder.Journal. That list outlives a single test, so the constructor clears it, and Take
 * empties it on each read so that an assertion sees only what happened since the previous one.
 */
using Korvath.Engine.Objects;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Behaviour;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// At 0.02 seconds a frame, each step holds exactly one FixedUpdate, which the expected lists
    /// rely on.
    /// </summary>
    private readonly TestHost _t = new(frameTime: 0.02);

    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _t.Dispose();

    private static List<string> Take()
    {
        // The copy must come before Clear, because Journal is one list that later moments go on
        // filling.
        var copy = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        return copy;
    }

    [Fact]
    public void Moments_RunInFrameOrder_ForAnObjectCreatedBeforeTheFirstFrame()
    {
        var a = new GameObject(_t.Engine, "A").AddComponent<Recorder>();
        Assert.Equal(["A:Awake", "A:OnEnable"], Take());

        _t.Step();
        Assert.Equal(["A:Start", "A:FixedUpdate", "A:Update", "A:LateUpdate", "A:OnGui"], Take());

        Component.Destroy(a.GameObject);
        Assert.True(a.IsAlive(), "destruction waits for the end of the frame");
        _t.Step();
        // The destroyed object still plays its whole last frame; OnDisable and OnDestroy follow
        // only after OnGui.
        Assert.Equal(["A:FixedUpdate", "A:Update", "A:LateUpdate", "A:OnGui", "A:OnDisable", "A:OnDestroy"], Take());
        Assert.False(a.IsAlive());
        Assert.False(a.GameObject.IsAlive());
    }

    [Fact]
    public void ObjectCreatedDuringUpdate_WakesAtOnce_StartsNextFrame_AndIsNotUpdatedInItsOwnFrame()
    {
        var a = new GameObject(_t.Engine, "A").AddComponent<Recorder>();
        // The action fires in the second step, so the first one gets A's own Start out of the way.
        a.OnUpdateFrame = 2;
        a.OnUpdateAction = _ => new GameObject(_t.Engine, "B").AddComponent<Recorder>();
        _t.Step();
        Take();

        _t.Step(); // frame 2: A creates B inside its Update
        // B wakes inside AddComponent, so its two entries fall between A's Update and LateUpdate.
        // It gets no LateUpdate or OnGui in this frame either.
        Assert.Equal(["A:FixedUpdate", "A:Update", "B:Awake", "B:OnEnable", "A:LateUpdate", "A:OnGui"], Take());

        _t.Step(); // frame 3: B starts before the physics step, then runs with A in creation order
        Assert.Equal(
            ["B:Start", "A:FixedUpdate", "B:FixedUpdate", "A:Update", "B:Update", "A:LateUpdate", "B:LateUpdate", "A:OnGui", "B:OnGui"],
            Take());
    }

    [Fact]
    public void DeactivatedObject_GetsNoMoments_AndResumesWithoutASecondStart()
    {
        var parent = new GameObject(_t.Engine, "P");
        var child = new GameObject(_t.Engine, "C").AddComponent<Recorder>();
        child.Transform.SetParent(parent.Transform);
        _t.Step();
        Take();

        parent.SetActive(false);
        Assert.Equal(["C:OnDisable"], Take());
        // Only the parent's flag changed. The child keeps its own ActiveSelf, so switching the
        // parent back on is enough to bring it back.
        Assert.False(child.GameObject.ActiveInHierarchy);
        Assert.True(child.GameObject.ActiveSelf);
        _t.Step();
        Assert.Empty(Take());

        parent.SetActive(true);
        Assert.Equal(["C:OnEnable"], Take());
        _t.Step();
        // OnEnable runs again on each activation, but Start was used up in the first step and is
        // not repeated.
        Assert.Equal(["C:FixedUpdate", "C:Update", "C:LateUpdate", "C:OnGui"], Take());
    }

    [Fact]
    public void ComponentAddedToInactiveObject_WakesOnlyWhenTheObjectBecomesActive()
    {
        var go = new GameObject(_t.Engine, "A");
        // A new object is active, so it has to be switched off before AddComponent; otherwise
        // Awake would run within that call.
        go.SetActive(false);
        go.AddComponent<Recorder>();
        Assert.Empty(Take());
        go.SetActive(true);
        Assert.Equal(["A:Awake", "A:OnEnable"], Take());
    }

    [Fact]
    public void DisabledComponent_IsAwokenButNotEnabledOrUpdated()
    {
        var go = new GameObject(_t.Engine, "A");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        // Set while the object is still inactive, so that activation finds the component already
        // disabled and runs Awake without OnEnable.
        r.Enabled = false;
        go.SetActive(true);
        Assert.Equal(["A:Awake"], Take());
        _t.Step();
        Assert.Empty(Take());
        // The earlier step did not use up Start: it comes in the first frame that finds the
        // component enabled.
        r.Enabled = true;
        _t.Step();
        Assert.Equal(["A:OnEnable", "A:Start", "A:FixedUpdate", "A:Update", "A:LateUpdate", "A:OnGui"], Take());
    }

    [Fact]
    public void DestroyImmediate_RunsMomentsAtOnce_AndDestroysChildren()
    {
        var parent = new GameObject(_t.Engine, "P").AddComponent<Recorder>();
        var child = new GameObject(_t.Engine, "C").AddComponent<Recorder>();
        child.Transform.SetParent(parent.Transform);
        _t.Step();
        Take();

        Component.DestroyImmediate(parent.GameObject);
        // The moments run in two passes over the tree, parent first: OnDisable for both objects,
        // then OnDestroy for both. No step is needed.
        Assert.Equal(["P:OnDisable", "C:OnDisable", "P:OnDestroy", "C:OnDestroy"], Take());
        Assert.False(child.GameObject.IsAlive());
        Assert.DoesNotContain(parent.GameObject, _t.Engine.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Liveness_ReadsNoneLiveDestroyed()
    {
        // LivenessText can be called on a null reference and answers "none" instead of throwing.
        GameObject? none = null;
        var go = new GameObject(_t.Engine, "A");
        Assert.Equal("none", none.LivenessText());
        Assert.Equal("live", go.LivenessText());
        Component.Destroy(go);
        // Destroy only schedules the end, so the object reads as live until the frame has run.
        Assert.Equal("live", go.LivenessText());
        _t.Step();
        Assert.Equal("destroyed", go.LivenessText());
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void DelayedDestroy_WaitsScaledTime()
    {
        var go = new GameObject(_t.Engine, "A");
        _t.Engine.Time.TimeScale = 0.5f;
        Component.Destroy(go, 0.5f); // one real second at half speed
        // Each step adds 0.02 × 0.5 = 0.01 scaled seconds. After 49 steps that is 0.49, short of
        // the 0.5 delay; after 51 it is 0.51. The exact boundary at step 50 is left out, so
        // rounding cannot decide the result.
        _t.Step(49);
        Assert.True(go.IsAlive());
        _t.Step(2);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void ExceptionInAMoment_IsLogged_AndOtherComponentsStillRun()
    {
        // Bad is created before Good and so updates first; Good:Update in the journal then shows
        // that the frame went on past the exception.
        var bad = new GameObject(_t.Engine, "Bad").AddComponent<Recorder>();
        bad.OnUpdateFrame = 1;
        bad.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        new GameObject(_t.Engine, "Good").AddComponent<Recorder>();
        Take();
        _t.Step();
        Assert.Contains("Good:Update", Take());
        _t.ExpectError("InvalidOperationException in Recorder.Update on 'Bad': boom");
    }

    [Fact]
    public void Quit_RunsQuitMomentOnLiveComponents_ThenDestroysEverything()
    {
        var a = new GameObject(_t.Engine, "A").AddComponent<Recorder>();
        var survivor = new GameObject(_t.Engine, "S").AddComponent<Recorder>();
        // This protects the object from scene loads only; the end of the engine destroys it like
        // the rest.
        Component.DontDestroyOnLoad(survivor.GameObject);
        _t.Step();
        Take();
        _t.Engine.Dispose();
        var j = Take();
        // The filter keeps just the quit entries, so their order is checked without fixing how the
        // later OnDisable and OnDestroy entries interleave.
        Assert.Equal(["A:OnApplicationQuit", "S:OnApplicationQuit"], j.Where(e => e.EndsWith("Quit", StringComparison.Ordinal)).ToList());
        Assert.Contains("A:OnDestroy", j);
        Assert.Contains("S:OnDestroy", j);
        Assert.False(a.IsAlive());
        Assert.False(survivor.IsAlive());
        Assert.Throws<ObjectDisposedException>(() => _t.Engine.RunFrame(0.02));
    }

    [Fact]
    public void Find_ComponentsOnAncestorsAndDescendants_RespectActiveFlag()
    {
        var root = new GameObject(_t.Engine, "Root");
        var mid = new GameObject(_t.Engine, "Mid");
        var leaf = new GameObject(_t.Engine, "Leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var onRoot = root.AddComponent<Recorder>();
        var onLeaf = leaf.AddComponent<Recorder>();

        // Both searches begin at the object itself: leaf finds its own component, while mid has
        // none and goes up to root or down to leaf.
        Assert.Same(onLeaf, leaf.GetComponentInParent<Recorder>());
        Assert.Same(onRoot, mid.GetComponentInParent<Recorder>());
        Assert.Same(onLeaf, mid.GetComponentInChildren<Recorder>());
        Assert.Equal([onRoot, onLeaf], root.GetComponentsInChildren<Recorder>());

        // Switching mid off also makes leaf inactive in the hierarchy. The search up from leaf
        // then skips leaf's own component and reaches root's, unless inactive objects are
        // included.
        mid.SetActive(false);
        Assert.Equal([onRoot], root.GetComponentsInChildren<Recorder>());
        Assert.Equal([onRoot, onLeaf], root.GetComponentsInChildren<Recorder>(includeInactive: true));
        Assert.Same(onRoot, leaf.GetComponentInParent<Recorder>());
        Assert.Same(onLeaf, leaf.GetComponentInParent<Recorder>(includeInactive: true));
        Assert.Null(mid.GetComponentInChildren<Recorder>());
    }

    [Fact]
    public void FindByTagAndType_SeeOnlyActiveObjects()
    {
        var a = new GameObject(_t.Engine, "A") { Tag = "Enemy" };
        var b = new GameObject(_t.Engine, "B") { Tag = "Enemy" };
        _ = new GameObject(_t.Engine, "C");
        b.SetActive(false);
        Assert.Equal([a], _t.Engine.Scenes.FindGameObjectsWithTag("Enemy"));

        // The component sits on an inactive object, so the search by type misses it until b is
        // switched on.
        var r = b.AddComponent<Recorder>();
        Assert.Null(_t.Engine.Scenes.FindFirstObjectByType<Recorder>());
        b.SetActive(true);
        Assert.Same(r, _t.Engine.Scenes.FindFirstObjectByType<Recorder>());
    }
}
