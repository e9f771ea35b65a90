using System.Numerics;
using Korvath.Engine;
using Korvath.Engine.Animation;
using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Gameplay;
using Korvath.Tests.Support;

namespace Korvath.Tests.LastKill;

/// <summary>
/// The last-kill test level in the headless host, one 0.02 s frame per step: the last enemy alone at (0, 0, 2) with a
/// capsule of radius 0.3, the close-up and panorama cameras under the normal view, and helpers to throw a shield of
/// radius 0.25 at height 0.
/// </summary>
public sealed class LoneEnemyLevel : IDisposable
{
    public const float ShieldRadius = 0.25f;

    public LoneEnemyLevel()
    {
        T = new TestHost("TestContent/last-kill", frameTime: 0.02);
        T.Engine.Scenes.LoadScene("Boot");
        T.Step();
        T.Engine.Scenes.LoadScene("Lone");
        T.Step(2);
    }

    public TestHost T { get; }

    public GameEngine Engine => T.Engine;

    public GameObject Object(string path) => Engine.Scenes.ActiveScene.Find(path) ?? throw new InvalidOperationException("no object " + path);

    public Enemy Enemy => Object("Target").GetComponent<Enemy>()!;

    public VirtualCamera CloseUp => Object("Cameras/Close-up").GetComponent<VirtualCamera>()!;

    public VirtualCamera Panorama => Object("Cameras/Panorama").GetComponent<VirtualCamera>()!;

    public VirtualCamera NormalView => Object("Cameras/Normal View").GetComponent<VirtualCamera>()!;

    public CameraBrain Brain => Object("Main Camera").GetComponent<CameraBrain>()!;

    /// <summary>Lets the enemy's animation say it moves (a state of the test controller: "Still", "Right5", "Right8").</summary>
    public void Animate(string state)
    {
        Object("Target/Model").GetComponent<Animator>()!.Play(state);
        T.Step();
    }

    /// <summary>A shield of radius 0.25 thrown from <paramref name="at"/> (its height kept) along <paramref name="direction"/>.</summary>
    public Shield Throw(Vector3 at, Vector3 direction)
    {
        var shield = Hold(at);
        ThrowBudget.Of(T.Engine).Thrown.Raise(Vector3.Normalize(direction), at, false);
        return shield;
    }

    public Shield Hold(Vector3 at)
    {
        var copy = Component.Instantiate(Engine.Templates.Get("shields/Shield"), at, Quaternion.Identity);
        var shield = copy.GetComponent<Shield>()!;
        shield.FlyHeight = at.Y;
        ((CapsuleCollider)shield.Collider!).Radius = ShieldRadius;
        return shield;
    }

    /// <summary>The prediction's log lines so far.</summary>
    public string[] Predictions => [.. T.Log.Infos.Where(m => m.StartsWith("INTERSECT ", StringComparison.Ordinal) || m.StartsWith("NOT INTERSECT ", StringComparison.Ordinal))];

    public void Dispose() => T.Dispose();
}
