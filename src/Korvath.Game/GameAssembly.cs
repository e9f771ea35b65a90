using System.Reflection;

namespace Korvath;

/// <summary>The game's own assembly, as the hosts hand it to an engine: the components its scene files name.</summary>
public static class GameAssembly
{
    /// <summary>
    /// The assembly of the game's components. Asking for it runs the game's module set-up (<see cref="GameSetUp"/>)
    /// first if nothing of the game has run yet, so an engine made after it has the game's sprites. Any thread.
    /// </summary>
    public static Assembly Components => typeof(GameAssembly).Assembly;
}
