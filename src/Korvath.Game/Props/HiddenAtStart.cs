using Korvath.Engine.Objects;

namespace Korvath.Props;

/// <summary>
/// Put on a bomb's debris or a pane's shards: they stay hidden until the explosion or the break shows them. The bomb
/// or pane has collected their bodies when it woke, before this hides them, so it can throw them when it shows them.
/// </summary>
public sealed class HiddenAtStart : Component
{
    protected override void Start() => GameObject.SetActive(false);
}
