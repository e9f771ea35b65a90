using Korvath.Engine.Objects;

namespace Korvath.Engine.Tests.Content.Left;

/// <summary>Shares its short name with another component class, so files must name it in full.</summary>
public sealed class Twin : Component
{
}
