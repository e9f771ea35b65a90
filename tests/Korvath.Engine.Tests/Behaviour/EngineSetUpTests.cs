/*
 * Checks that an engine runs its SetUps as it is constructed, in list order, and that a service
 * held by one engine is neither seen nor disposed by another. Make builds each engine with its own
 * folder below _data. The set-ups and the services' Dispose methods write to the one _calls list,
 * so the order can be compared across both engines.
 */
using Xunit;

namespace Korvath.Engine.Tests.Behaviour;

/// <summary>What each engine runs as it is made, and the services it holds for the game until it ends.</summary>
public sealed class EngineSetUpTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("korvath-setup-").FullName;
    private readonly List<string> _calls = [];

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private sealed class Held(string name, List<string> calls) : IDisposable
    {
        public string Name { get; } = name;

        public void Dispose() => calls.Add("dispose " + Name);
    }

    private sealed class Other(string name, List<string> calls) : IDisposable
    {
        public void Dispose() => calls.Add("dispose " + name);
    }

    private GameEngine Make(string name) => new(new EngineOptions
    {
        ContentRoot = Path.Combine(AppContext.BaseDirectory, "TestContent/basic"),
        DataFolder = Path.Combine(_data, name),
        SetUps =
        [
            // Nothing is read yet: only the untitled scene every engine opens with.
            e => _calls.Add($"{name} first in {string.Join(", ", e.Scenes.LoadedScenes)}"),
            e =>
            {
                _calls.Add($"{name} second");
                e.Services.Set(new Held(name, _calls));
                e.Services.GetOrAdd(_ => new Other(name + " other", _calls));
            },
        ],
    });

    [Fact]
    public void SetUps_RunInOrderForEachEngine_AndItsServicesStayItsOwnUntilItEnds()
    {
        var a = Make("A");
        using var b = Make("B");
        Assert.Equal(["A first in Untitled (#-1)", "A second", "B first in Untitled (#-1)", "B second"], _calls);
        Assert.Equal("A", a.Services.Find<Held>()!.Name);
        Assert.Equal("B", b.Services.Find<Held>()!.Name);
        // The factory throws, so this passes only if GetOrAdd returns the service already held
        // without calling it.
        Assert.Same(b.Services.Find<Other>(), b.Services.GetOrAdd<Other>(_ => throw new InvalidOperationException("made twice")));
        _calls.Clear();

        a.Dispose();
        // Services end in the reverse of the order they were added: Other was added after Held, so
        // it goes first.
        Assert.Equal(["dispose A other", "dispose A"], _calls);
        Assert.Null(a.Services.Find<Held>());
        Assert.Equal("B", b.Services.Find<Held>()!.Name);
    }
}
