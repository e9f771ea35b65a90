using System.Numerics;
using Korvath.Engine;
using Korvath.Engine.Animation;
using Korvath.Engine.Hosting;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;

namespace Korvath.Bench;

/// <summary>
/// Characters of the shipped humanoid rig on a floor: some animated (a third aim and throw over and over, a third walk
/// with root motion and turn about every 2.5 s, a third stand idle), some fallen as ragdolls that settle on the
/// floor. Shared by the animation benchmark and the test that keeps it honest.
/// </summary>
public sealed class AnimationScenario : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;

    private static readonly string[] Looks =
    [
        "characters/skins/Knight", "enemies/looks/Grunt", "enemies/looks/Brute",
        "enemies/looks/Bandit", "characters/skins/Ranger", "characters/skins/Viking",
    ];

    private static readonly int IsAim = Animator.StringToHash("isAim");
    private static readonly int IsThrow = Animator.StringToHash("isThrow");
    private static readonly int IsMoving = Animator.StringToHash("isMoving");
    private static readonly int TurnLeft = Animator.StringToHash("turnLeft");
    private static readonly int TurnRight = Animator.StringToHash("turnRight");

    private readonly CharacterDriver[] _drivers;
    private long _frame;

    public AnimationScenario(string contentRoot, string dataFolder, int animated, int ragdolls)
    {
        Host = new HeadlessHost(contentRoot, dataFolder, [typeof(AnimationScenario).Assembly], FrameTime);
        Component.Instantiate(Host.Engine.Templates.Get("floors/Floor")).Transform.LocalScale = new Vector3(40f, 0.5f, 40f);
        _drivers = new CharacterDriver[animated];
        for (var i = 0; i < animated; i++)
        {
            var model = Place(i, new Vector3(-7f + i * 1.6f, 0f, 4f));
            _drivers[i] = model.AddComponent<CharacterDriver>();
            _drivers[i].Animator = model.GetComponent<Animator>()!;
            if (i % 3 == 1)
            {
                _drivers[i].Animator.SetBool(IsMoving, true);
            }
        }

        Ragdolls = new GameObject[ragdolls];
        for (var i = 0; i < ragdolls; i++)
        {
            Ragdolls[i] = Place(i + 1, new Vector3(-7f + i * 1.6f, 0f, -4f));
        }

        Host.Step(2); // every rig has taken its first pose
        foreach (var model in Ragdolls)
        {
            Fall(model, new Vector3(0f, 1f, 3f));
        }
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public IReadOnlyList<CharacterDriver> Drivers => _drivers;

    public GameObject[] Ragdolls { get; }

    /// <summary>What a death does to a rig: the pose freezes, its parts turn dynamic and solid, and it is struck.</summary>
    public static void Fall(GameObject model, Vector3 push)
    {
        model.GetComponent<Animator>()!.Enabled = false;
        var bodies = model.GetComponentsInChildren<Rigidbody>(true);
        var colliders = model.GetComponentsInChildren<Collider>(true);
        for (var i = 0; i < bodies.Length; i++)
        {
            bodies[i].IsKinematic = false;
            colliders[i].Enabled = true;
            bodies[i].Velocity = push;
        }
    }

    /// <summary>One frame, exactly as the host runs it, with the animated characters told what to do first.</summary>
    public void RunFrame()
    {
        var f = _frame++;
        for (var i = 0; i < _drivers.Length; i++)
        {
            var a = _drivers[i].Animator;
            switch (i % 3)
            {
                case 0 when (f + i * 7) % 90 == 0:
                    a.SetBool(IsAim, true);
                    break;
                case 0 when (f + i * 7) % 90 == 40:
                    a.SetBool(IsAim, false);
                    a.SetBool(IsThrow, true);
                    break;
                case 1 when (f + i * 11) % 150 == 149:
                    a.SetTrigger(f / 150 % 2 == 0 ? TurnLeft : TurnRight);
                    break;
            }
        }

        Engine.RunFrame(FrameTime);
    }

    /// <summary>The fastest part of any ragdoll, in units per second.</summary>
    public float FastestRagdollPart()
    {
        var fastest = 0f;
        foreach (var model in Ragdolls)
        {
            foreach (var t in model.Transform.Children)
            {
                fastest = MathF.Max(fastest, Fastest(t));
            }
        }

        return fastest;
    }

    private static float Fastest(Transform t)
    {
        var speed = t.GameObject.GetComponent<Rigidbody>() is { } rb ? rb.Velocity.Length() : 0f;
        foreach (var child in t.Children)
        {
            speed = MathF.Max(speed, Fastest(child));
        }

        return speed;
    }

    private GameObject Place(int index, Vector3 at) =>
        Component.Instantiate(Host.Engine.Templates.Get(Looks[index % Looks.Length]), at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, index * 0.7f));

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Stands in for the game's character driver: takes the clips' events (counting them) and their root motion, which it
/// applies to its own object.
/// </summary>
public sealed class CharacterDriver : Component, IAnimatorMoveHandler
{
    private static readonly int IsThrow = Animator.StringToHash("isThrow");

    public Animator Animator = null!;
    public int Throws;
    public int Spawns;
    public int TurnEnds;
    public Vector3 Walked;

    public void OnAnimatorMove()
    {
        Walked += Animator.DeltaPosition;
        Transform.SetPositionAndRotation(Transform.Position + Animator.DeltaPosition, Animator.DeltaRotation * Transform.Rotation);
    }

    private void Throw() => Throws++;

    private void SpawnShield()
    {
        Spawns++;
        Animator.SetBool(IsThrow, false);
    }

    private void TurnEnd() => TurnEnds++;
}
