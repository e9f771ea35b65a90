using Korvath;
using Korvath.Engine;
using Korvath.UI.Menus;

[assembly: EngineSetUp(typeof(GameSetUp))]

namespace Korvath;

/// <summary>What every engine running the game needs before it reads a scene: the game's own sprites, which scene files name.</summary>
internal sealed class GameSetUp : IEngineSetUp
{
    public void SetUp(GameEngine engine) => AreaPictures.Register(engine);
}
