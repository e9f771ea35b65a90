using System.Reflection;

namespace Korvath;

/// <summary>The game's own assembly, as the hosts hand it to an engine: the components its scene files name.</summary>
public static class GameAssembly
{
    /// <summary>
    /// The assembly of the game's components. An engine made over it runs the game's set-up (<see cref="GameSetUp"/>,
    /// which the assembly declares) before it reads a scene, so it has the game's sprites. Any thread.
    /// </summary>
    public static Assembly Components => typeof(GameAssembly).Assembly;
}
