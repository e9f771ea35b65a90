/*
 * Specifies how GameEvent and its three-argument form treat their listener list. A raise works
 * through the list as it stood when it began, so additions and removals made by listeners show in
 * later raises, nested ones included. Listeners belonging to destroyed objects are skipped, and
 * one that throws is logged without stopping the rest. The last two tests cover memory: repeated
 * use must not allocate, and removed listeners must become collectable. Many tests have listeners
 * append to a shared call log, whose order is then compared.
 */
using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Shared;

public class GameEventTests
{
    /// <summary>
    /// AddListener receives nothing but a delegate, so the component behind it can be recognised
    /// only as the delegate's target. That is why these listeners are instance methods of a real
    /// component.
    /// </summary>
    private sealed class Listener : Component
    {
        /// <summary>
        /// Null until MakeListener sets it, which must happen before the event is raised.
        /// </summary>
        public List<string>? Calls;

        public void OnRaised() => Calls!.Add(Name);

        public void OnThrow(Vector3 direction, Vector3 spawn, bool last) => Calls!.Add($"{Name}:{direction.X}:{spawn.Y}:{last}");
    }

    private static Listener MakeListener(GameEngine engine, string name, List<string> calls)
    {
        var listener = new GameObject(engine, name).AddComponent<Listener>();
        listener.Calls = calls;
        return listener;
    }

    [Fact]
    public void Raise_CallsListenersInOrderAdded_DuplicatesTwice()
    {
        var calls = new List<string>();
        var e = new GameEvent();
        e.AddListener(() => calls.Add("a"));
        e.AddListener(() => calls.Add("b"));
        Action c = () => calls.Add("c");
        e.AddListener(c);
        e.AddListener(c);

        e.Raise();
        // One call takes out one of the two entries, so the second raise still logs 'c' once.
        e.RemoveListener(c);
        e.Raise();

        Assert.Equal(["a", "b", "c", "c", "a", "b", "c"], calls);
    }

    [Fact]
    public void Raise_SkipsListenersOfDestroyedObjectsAndComponents()
    {
        using var host = new TestHost();
        var calls = new List<string>();
        var e = new GameEvent();
        var first = MakeListener(host.Engine, "first", calls);
        var objectGone = MakeListener(host.Engine, "objectGone", calls);
        var componentGone = MakeListener(host.Engine, "componentGone", calls);
        var last = MakeListener(host.Engine, "last", calls);
        foreach (var l in new[] { first, objectGone, componentGone, last })
        {
            e.AddListener(l.OnRaised);
        }

        // Destroy waits for the end of the frame while DestroyImmediate acts now, so the first
        // raise skips 'componentGone' alone and the one after Step skips both.
        Component.Destroy(objectGone.GameObject);
        Component.DestroyImmediate(componentGone);
        e.Raise(); // the object is only queued for the end of the frame: still live
        host.Step();
        e.Raise();

        Assert.Equal(["first", "objectGone", "last", "first", "last"], calls);
        // Destroyed listeners are passed over but not taken off the list, so the count stays at 4.
        Assert.Equal(4, e.ListenerCount);
    }

    [Fact]
    public void AddAndRemoveDuringRaise_TakeEffectFromNextRaise()
    {
        var calls = new List<string>();
        var e = new GameEvent();
        Action late = () => calls.Add("late");
        Action removed = () => calls.Add("removed");
        // Assigned in two steps so that the lambda can refer to its own delegate and remove it.
        Action self = null!;
        self = () =>
        {
            calls.Add("self");
            e.RemoveListener(self);
        };
        e.AddListener(() =>
        {
            calls.Add("adder");
            if (!calls.Contains("late"))
            {
                e.AddListener(late);
            }

            // 'removed' comes later in the list, so it still runs in the raise that removes it. In
            // the second raise it is already gone, and removing it again must do no harm.
            e.RemoveListener(removed);
        });
        e.AddListener(self);
        e.AddListener(removed);

        e.Raise();
        Assert.Equal(["adder", "self", "removed"], calls);

        // Clearing the log makes the adder's check true again, so it adds 'late' once more during
        // this raise. The single 'late' expected below shows that this addition waits as well.
        calls.Clear();
        e.Raise();
        Assert.Equal(["adder", "late"], calls);
    }

    [Fact]
    public void Raise_ThrowingListener_IsLoggedAndOthersStillRun()
    {
        using var host = new TestHost();
        var calls = new List<string>();
        var e = new GameEvent();
        e.AddListener(() => calls.Add("before"));
        // Placed between two working listeners, so the log shows that both the earlier and the
        // later one ran.
        e.AddListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(() => calls.Add("after"));

        e.Raise();

        Assert.Equal(["before", "after"], calls);
        Assert.Single(host.Log.Errors);
        host.ExpectError("InvalidOperationException in event listener");
    }

    [Fact]
    public void ThreeArgumentEvent_PassesArgumentsAndFollowsSameRules()
    {
        using var host = new TestHost();
        var calls = new List<string>();
        var e = new GameEvent<Vector3, Vector3, bool>();
        var alive = MakeListener(host.Engine, "alive", calls);
        var gone = MakeListener(host.Engine, "gone", calls);
        // The doomed listener is first, so skipping it must not cost 'alive' its turn.
        e.AddListener(gone.OnThrow);
        e.AddListener(alive.OnThrow);
        Action<Vector3, Vector3, bool> added = (_, _, _) => calls.Add("added");
        // Adds 'added' on each raise: the first raise must not call it, and the second must call
        // it once although another copy is added meanwhile.
        e.AddListener((_, _, _) => e.AddListener(added));
        e.AddListener((_, _, _) => throw new InvalidOperationException("boom"));
        Component.DestroyImmediate(gone.GameObject);

        e.Raise(new Vector3(2f, 0f, 0f), new Vector3(0f, 1.5f, 0f), true);
        Assert.Equal(["alive:2:1.5:True"], calls);
        Assert.Single(host.Log.Errors);
        host.ExpectError("InvalidOperationException in event listener");

        calls.Clear();
        // This expression creates a new delegate, but delegates compare by target and method, so
        // it matches the one added earlier.
        e.RemoveListener(alive.OnThrow);
        e.Raise(Vector3.Zero, Vector3.Zero, false);
        Assert.Equal(["added"], calls);
    }

    [Fact]
    public void NestedRaise_SeesTheChangesMadeBeforeIt_AndTheOuterRaiseKeepsItsOwn()
    {
        var calls = new List<string>();
        var e = new GameEvent();
        Action second = () => calls.Add("second");
        // Lets the first listener change the list and raise again just once; without it the nested
        // raise would recurse without end.
        var nested = false;
        e.AddListener(() =>
        {
            calls.Add("first");
            if (nested)
            {
                return;
            }

            nested = true;
            e.RemoveListener(second);
            e.AddListener(() => calls.Add("third"));
            e.Raise();
        });
        e.AddListener(second);

        e.Raise();

        // The nested raise ran the list as changed; the outer one went on with the list it started with.
        Assert.Equal(["first", "first", "third", "second"], calls);
        calls.Clear();
        // The removal and the addition are both in force now, so 'second' is gone and 'third' runs
        // after 'first'.
        e.Raise();
        Assert.Equal(["first", "third"], calls);
    }

    [Fact]
    public void SubscribingAndRaising_OnceTheEventHasHadAsManyListeners_AllocateNothing()
    {
        // Each listener adds a different power of ten, so a full round adds 1 + 10 + 100 + 1000 =
        // 1111, and a missed or doubled call shows in its own digit.
        var count = 0;
        var e = new GameEvent();
        var e3 = new GameEvent<Vector3, Vector3, bool>();
        Action a = () => count++;
        Action b = () => count += 10;
        Action<Vector3, Vector3, bool> held = null!;
        held = (_, _, _) =>
        {
            count += 100;
            e3.RemoveListener(held); // a held shield stops listening when it is thrown
        };
        e.AddListener(a);
        Action selfRemoving = null!;
        selfRemoving = () =>
        {
            count += 1000;
            e.RemoveListener(selfRemoving);
        };

        // Leaves both events as it found them: 'e' holds just 'a' and 'e3' is empty. The delegates
        // are created beforehand, so a round makes none of its own.
        void Round()
        {
            e.AddListener(b);
            e.AddListener(selfRemoving);
            e.Raise();
            e.RemoveListener(b);
            e3.AddListener(held);
            e3.Raise(Vector3.UnitX, Vector3.Zero, false);
        }

        // Warm-up rounds let the events reach their working size and the code run before measuring
        // begins.
        Round();
        Round();
        count = 0;
        // Counts this thread's allocations alone, so tests running in parallel do not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Round();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(100 * 1111, count);
        Assert.Equal(1, e.ListenerCount);
        Assert.Equal(0, e3.ListenerCount);
    }

    [Fact]
    public void ARemovedListener_IsNotKeptReachable_AlsoWhenRemovedDuringARaise()
    {
        var e = new GameEvent();
        // A lasting listener keeps the list from emptying, and it is the one counted at the end.
        e.AddListener(() => { });
        var (removedAfter, removedDuring) = Subscribe(e);
        e.Raise(); // the second removes itself during this raise
        e.Raise();

        // The second collection picks up objects that were held until their finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(removedAfter.TryGetTarget(out _), "the listener removed outside a raise is still reachable");
        Assert.False(removedDuring.TryGetTarget(out _), "the listener removed during a raise is still reachable");
        Assert.Equal(1, e.ListenerCount);
    }

    // In a method of its own so that no local of the test keeps the targets alive.
    private static (WeakReference<object>, WeakReference<object>) Subscribe(GameEvent e)
    {
        var after = new Counter();
        var during = new Counter();
        Action afterListener = after.Tick;
        Action duringListener = null!;
        duringListener = () =>
        {
            during.Tick();
            e.RemoveListener(duringListener);
        };
        e.AddListener(afterListener);
        e.AddListener(duringListener);
        e.Raise();
        e.RemoveListener(afterListener);
        // The listener removed itself in the raise above, so it is added again to make its final
        // removal happen during the caller's raise.
        e.AddListener(duringListener);
        return (new WeakReference<object>(after), new WeakReference<object>(during));
    }

    /// <summary>
    /// Serves as a delegate target: while an event still holds the delegate, the weak reference to
    /// this object stays alive.
    /// </summary>
    private sealed class Counter
    {
        public int Ticks;

        public void Tick() => Ticks++;
    }
}
