using System.Runtime.CompilerServices;
using Korvath.Engine;
using Korvath.UI.Menus;

namespace Korvath;

/// <summary>What every engine running the game needs before it reads a scene: the game's own sprites, which scene files name.</summary>
internal static class GameSetUp
{
    [ModuleInitializer]
    internal static void Register() => GameEngine.SetUpEach(AreaPictures.Register);
}
