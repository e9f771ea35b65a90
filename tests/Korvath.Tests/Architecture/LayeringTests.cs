using System.Reflection;
using Korvath.Engine;
using Xunit;

namespace Korvath.Tests.Architecture;

public sealed class LayeringTests
{
    [Fact]
    public void Engine_NeverReferencesTheGame()
    {
        var engine = typeof(GameEngine).Assembly;
        var game = typeof(GameAssembly).Assembly.GetName().Name;
        Assert.DoesNotContain(engine.GetReferencedAssemblies(), a => a.Name == game);
    }

    [Fact]
    public void NativeLibraryTypes_StayInsideTheEngine()
    {
        // The game talks to the engine's own types only; raylib and Jitter2 are engine details.
        var game = typeof(GameAssembly).Assembly;
        var natives = game.GetReferencedAssemblies().Select(a => a.Name).Where(n => n is "Raylib-cs" or "Jitter2");
        Assert.Empty(natives);
    }
}
