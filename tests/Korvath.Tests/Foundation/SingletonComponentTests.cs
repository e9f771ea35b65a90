/*
 * Checks the slot that SingletonComponent keeps for an engine, using a small Registry type: who
 * fills it, what a lookup does when it is empty, and what is logged. Of gives the registered
 * component, else searches for an active one, and warns when it returns null. Exists neither
 * searches nor logs. Warnings are compared as whole lists, so one message too many fails a test
 * just as a missing one does.
 */
using Korvath.Engine.Objects;
using Korvath.Foundation;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Foundation;

public sealed class Registry : SingletonComponent<Registry>
{
    /// <summary>
    /// Counts frames, to show that an instance refused the slot still gets its updates.
    /// </summary>
    public int Updates;

    protected override void Update() => Updates++;
}

/// <summary>Asks for the registry during its own creation, before a registry later on the same object was created.</summary>
public sealed class EarlyAsker : Component
{
    public Registry? Found;

    /// <summary>
    /// Runs before the Awake of a Registry added later to the same object, so the slot is still
    /// empty and Of has to search.
    /// </summary>
    protected override void Awake() => Found = Registry.Of(Engine);
}

public class SingletonComponentTests
{
    private const string NullWarning = "[SingletonComponent] Returning null instance for component of type Registry.";
    private const string DuplicateWarning = "[SingletonComponent] Instance already set for type Registry";

    [Fact]
    public void Instance_BeforeCreation_FindsComponentAndLaterCreationRegistersSilently()
    {
        using var host = new TestHost();
        var go = new GameObject(host.Engine, "Holder");
        // Inactive while the components are added, so neither wakes until both are there. On an
        // active object the asker would wake inside its own AddComponent and find no registry.
        go.SetActive(false);
        go.AddComponent<EarlyAsker>();
        var registry = go.AddComponent<Registry>();

        go.SetActive(true); // the asker wakes first and looks the registry up before its own creation step

        Assert.Same(registry, go.GetComponent<EarlyAsker>()!.Found);
        Assert.Same(registry, Registry.Of(host.Engine));
        Assert.True(registry.SetInstance());
        Assert.Empty(host.Log.Warnings);
    }

    [Fact]
    public void SecondComponent_LogsDuplicateWarning_KeepsFirstAndKeepsRunning()
    {
        using var host = new TestHost();
        var first = new GameObject(host.Engine, "First").AddComponent<Registry>();
        var second = new GameObject(host.Engine, "Second").AddComponent<Registry>();

        Assert.Equal([DuplicateWarning], host.Log.Warnings);
        Assert.Same(first, Registry.Of(host.Engine));
        Assert.False(second.SetInstance());
        Assert.True(first.SetInstance());

        host.Step(2);
        Assert.True(second.IsActiveAndEnabled);
        // Two steps give two updates: the duplicate is neither disabled nor destroyed.
        Assert.Equal(2, second.Updates);
        Assert.Same(first, Registry.Of(host.Engine));
    }

    [Fact]
    public void RegisteredDestroyed_ExistsTurnsFalse_LookupSearchesAgain_NextCreationRegistersSilently()
    {
        using var host = new TestHost();
        var first = new GameObject(host.Engine, "First").AddComponent<Registry>();
        var second = new GameObject(host.Engine, "Second").AddComponent<Registry>();
        // Drops the duplicate warning that creating the second one logged, so the empty-log checks
        // below cover only what follows.
        host.Log.Clear();

        Component.Destroy(first.GameObject);
        host.Step();

        // Asked before Of on purpose: the second is alive but was refused the slot, so Exists is
        // false although a search can find it.
        Assert.False(Registry.Exists(host.Engine));
        Assert.Same(second, Registry.Of(host.Engine)); // found by the search, without a warning
        Assert.Empty(host.Log.Warnings);

        Component.DestroyImmediate(second.GameObject);
        Assert.False(Registry.Exists(host.Engine));
        var third = new GameObject(host.Engine, "Third").AddComponent<Registry>();
        Assert.True(Registry.Exists(host.Engine));
        Assert.Same(third, Registry.Of(host.Engine));
        Assert.Empty(host.Log.Warnings);
    }

    [Fact]
    public void NoneOrOnlyInactive_InstanceIsNullWithWarningEveryCall_ExistsLogsNothing()
    {
        using var host = new TestHost();
        Assert.Null(Registry.Of(host.Engine));

        var hidden = new GameObject(host.Engine, "Hidden");
        hidden.SetActive(false);
        hidden.AddComponent<Registry>();
        var parent = new GameObject(host.Engine, "InactiveParent");
        parent.SetActive(false);
        var child = new GameObject(host.Engine, "Child");
        // Parented before the Registry is added, so the component starts out inactive in the
        // hierarchy and does not register.
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Registry>(); // active itself, but under an inactive parent
        host.Step();

        Assert.Null(Registry.Of(host.Engine));
        Assert.Null(Registry.Of(host.Engine));
        Assert.False(Registry.Exists(host.Engine));
        // One warning for the lookup on the empty engine and two for the repeated lookups above.
        // Repeats are not suppressed, and the Exists call adds none.
        Assert.Equal([NullWarning, NullWarning, NullWarning], host.Log.Warnings);
    }

    [Fact]
    public void SlotFromEarlierEngine_CountsAsEmpty()
    {
        using (var first = new TestHost())
        {
            new GameObject(first.Engine, "Old").AddComponent<Registry>();
            Assert.True(Registry.Exists(first.Engine));
        }

        using var host = new TestHost();
        // The earlier host was disposed with its Registry still in place. The new engine must not
        // see it, and the next creation must register without a duplicate warning.
        Assert.False(Registry.Exists(host.Engine));
        var fresh = new GameObject(host.Engine, "New").AddComponent<Registry>();
        Assert.Same(fresh, Registry.Of(host.Engine));
        Assert.Empty(host.Log.Warnings);
    }
}
