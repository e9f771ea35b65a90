using System.Numerics;
using Korvath.Engine;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Gameplay;
using Korvath.Tests.Support;

namespace Korvath.Tests.Gameplay;

/// <summary>
/// The shield test level in the headless host at one 0.02 s physics step per frame, with the game manager from the
/// boot scene, and helpers to put shields in the hero's hand and throw them.
/// </summary>
public sealed class ShieldArena : IDisposable
{
    public const string Content = "TestContent/shield-level";
    public const float Step = 0.02f;

    public ShieldArena()
    {
        T = new TestHost(Content, frameTime: Step);
        T.Engine.Scenes.LoadScene("Boot");
        T.Step();
        T.Engine.Scenes.LoadScene("Arena");
        T.Step();
    }

    public TestHost T { get; }

    public GameEngine Engine => T.Engine;

    public GameObject Object(string path) => Engine.Scenes.ActiveScene.Find(path) ?? throw new InvalidOperationException("no object " + path);

    /// <summary>A held shield, as the player makes one in the hero's hand.</summary>
    public Shield Hold(Vector3 at)
    {
        var copy = Component.Instantiate(Engine.Templates.Get("shields/Shield"), at, Quaternion.Identity);
        return copy.GetComponent<Shield>()!;
    }

    /// <summary>Makes a held shield and raises the throw event for it (and any other held shield).</summary>
    public Shield Throw(Vector3 direction, Vector3 spawn, bool lastThrow = false)
    {
        var shield = Hold(spawn);
        ThrowBudget.Of(T.Engine).Thrown.Raise(Vector3.Normalize(direction), spawn, lastThrow);
        return shield;
    }

    public static Vector3 Velocity(Shield s) => s.Rigidbody!.Velocity;

    public void Dispose() => T.Dispose();
}
