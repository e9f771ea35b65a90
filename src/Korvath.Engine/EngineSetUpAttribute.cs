namespace Korvath.Engine;

/// <summary>
/// Names, on an assembly whose components scene files may name, what every engine made over that assembly runs at the
/// end of its construction, before any scene is read (the game's own sprites, which its scene files name). The type has
/// a parameterless constructor and implements <see cref="IEngineSetUp"/>; one is made for each engine.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class EngineSetUpAttribute(Type setUp) : Attribute
{
    public Type SetUp { get; } = setUp;
}

/// <summary>What an assembly's <see cref="EngineSetUpAttribute"/> runs for each engine.</summary>
public interface IEngineSetUp
{
    void SetUp(GameEngine engine);
}
