using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Korvath.Engine;
using Korvath.UI.Menus;

namespace Korvath;

/// <summary>What every engine running the game needs before it reads a scene: the game's own sprites, which scene files name.</summary>
internal static class GameSetUp
{
    // A module initializer in a library: whichever host loads the game (the executable, a test, a benchmark), the
    // set-up is registered before any of the game's code runs, which is before the engine that plays it is made.
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "The game's sprites must be registered before any engine reads a scene, whichever host loads the game.")]
    [ModuleInitializer]
    internal static void Register() => GameEngine.SetUpEach(AreaPictures.Register);
}
