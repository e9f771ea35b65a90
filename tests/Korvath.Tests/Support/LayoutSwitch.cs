using System.Reflection;
using Korvath.Engine;
using Korvath.Engine.UI;

namespace Korvath.Tests.Support;

/// <summary>
/// The UI system's switch that places every element in every frame rather than only those whose placement changed.
/// It is the engine's own, kept from the game; these tests set it by name to compare the two layouts.
/// </summary>
internal static class LayoutSwitch
{
    private static readonly PropertyInfo EveryFrame =
        typeof(UISystem).GetProperty("LayoutEveryFrame", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingMemberException(nameof(UISystem), "LayoutEveryFrame");

    public static void PlaceEveryFrame(GameEngine engine, bool on) => EveryFrame.SetValue(engine.UI, on);
}
