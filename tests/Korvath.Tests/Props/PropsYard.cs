using System.Numerics;
using System.Reflection;
using Korvath.Engine;
using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Gameplay;
using Korvath.Props;
using Korvath.Tests.Support;

namespace Korvath.Tests.Props;

/// <summary>
/// The props' test yard in the headless host at one 0.02 s physics step per frame (while time runs at normal speed),
/// with the game manager from the boot scene, two enemies, the level's normal view and the last-kill cameras. Props
/// come from the shipped templates.
/// </summary>
public sealed class PropsYard : IDisposable
{
    public const string Content = "TestContent/props";
    public const float Step = 0.02f;

    public PropsYard(string scene = "Yard")
    {
        T = new TestHost(Content, frameTime: Step);
        T.Engine.Scenes.LoadScene("Boot");
        T.Step();
        T.Engine.Scenes.LoadScene(scene);
        T.Step();
    }

    public TestHost T { get; }

    public GameEngine Engine => T.Engine;

    public float Time => Engine.Time.Time;

    public GameObject Object(string path) => Engine.Scenes.ActiveScene.Find(path) ?? throw new InvalidOperationException("no object " + path);

    public Enemy Enemy(string name) => Object("Enemies/" + name).GetComponent<Enemy>()!;

    public VirtualCamera Camera(string name) => Object(name).GetComponent<VirtualCamera>()!;

    public CameraBrain Brain => Object("Main Camera").GetComponent<CameraBrain>()!;

    /// <summary>A copy of a shipped template, in the yard, started (its first frame has run).</summary>
    public GameObject Spawn(string template, Vector3 at, float yaw = 0f)
    {
        var copy = Component.Instantiate(Engine.Templates.Get(template), at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        T.Step();
        return copy;
    }

    /// <summary>A thrown shield flying from <paramref name="from"/> toward <paramref name="to"/> at the shields' height.</summary>
    public Shield Throw(Vector3 from, Vector3 to)
    {
        var shield = Component.Instantiate(Engine.Templates.Get("shields/Shield"), from, Quaternion.Identity).GetComponent<Shield>()!;
        var d = to - from;
        d.Y = 0f;
        ThrowBudget.Of(T.Engine).Thrown.Raise(Vector3.Normalize(d), from, false);
        return shield;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when it never did within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600) => T.RunUntil(condition, maxFrames);

    /// <summary>A body with no gravity or drag, on <paramref name="layer"/>, moving at <paramref name="velocity"/>.</summary>
    public Rigidbody Striker(Vector3 at, Vector3 velocity, string layer = "Prop", float radius = 0.2f, float mass = 1f)
    {
        var go = new GameObject(Engine, "Striker") { Layer = Engine.Layers.IndexOf(layer) };
        go.Transform.Position = at;
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Drag = 0f;
        body.Mass = mass;
        go.AddComponent<SphereCollider>().Radius = radius;
        body.Velocity = velocity;
        return body;
    }

    /// <summary>Every piece of the bomb's debris has a body; they are the ones it throws.</summary>
    public static Rigidbody[] Debris(Bomb bomb) => bomb.BrokenVersion!.GetComponentsInChildren<Rigidbody>(includeInactive: true);

    /// <summary>True once the bomb has gone off: its intact look is hidden and its debris shown.</summary>
    public static bool Exploded(Bomb bomb) => !bomb.UnbrokenVersion!.ActiveSelf && bomb.BrokenVersion!.ActiveSelf;

    public void Dispose() => T.Dispose();
}

/// <summary>
/// Delivers a contact report of chosen figures to a component, as the physics step does, for the thresholds that a
/// simulated impact cannot hit exactly (an impulse of exactly 3).
/// </summary>
public static class ContactReport
{
    private static readonly MethodInfo SetMethod = typeof(Collision).GetMethod("Set", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo AddMethod = typeof(Collision).GetMethod("AddContact", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly ConstructorInfo PointCtor = typeof(ContactPoint).GetConstructors(BindingFlags.Instance | BindingFlags.NonPublic).Single();

    public static Collision Make(Collider self, Collider other, Vector3 impulse, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        var c = new Collision();
        SetMethod.Invoke(c, [self, other, other.AttachedRigidbody, impulse, relativeVelocity]);
        AddMethod.Invoke(c, [PointCtor.Invoke([point, normal, 0f, self, other])]);
        return c;
    }
}
