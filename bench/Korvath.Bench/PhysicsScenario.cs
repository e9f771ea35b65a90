/*
 * Builds one arena twice, in the engine's physics and in a bare Jitter2 world, so the cost of the
 * engine's stage can be read against the solver alone. The constructor makes each body in both
 * from the same position and size, then steps both to warm them up. After that EngineStep and
 * RawStep each advance their own world. Rebound.Turn does the bounce for both: from collision
 * callbacks in the engine, and from the contact buffer in RawStep. A body or setting changed on
 * one side must change on the other, or the two rows stop being comparable.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Korvath.Engine;
using Korvath.Engine.Hosting;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;

namespace Korvath.Bench;

/// <summary>
/// The shield test level's physics (floor, four walls, a pillar, a slanted wall, three enemies) with five shields
/// flying at 20 units per second, twice: in the engine's physics facility and as the same bodies in a bare Jitter2
/// world. Shields turn back off whatever they meet on both sides, so they stay in flight for ever. Shared by the
/// physics benchmark and the test that keeps it honest.
/// </summary>
public sealed class PhysicsScenario : IDisposable
{
    /// <summary>
    /// At 20 units per second a shield covers 0.4 units in a step, against walls 0.5 thick.
    /// </summary>
    public const float StepTime = 0.02f;
    public const float Speed = 20f;
    public const int ShieldCount = 5;

    private const int Wall = 8;
    private const int Enemy = 9;
    private const int ShieldLayer = 10;
    private const int Floor = 11;

    /// <summary>
    /// Yaw is in degrees about the Y axis. Centres lie at half the 1.5 height, so the walls stand
    /// on y = 0, level with the floor's top.
    /// </summary>
    private static readonly (Vector3 Position, float Yaw, Vector3 Size)[] Walls =
    [
        (new(-6, 0.75f, 0), 0, new(0.5f, 1.5f, 16.5f)),
        (new(6, 0.75f, 0), 0, new(0.5f, 1.5f, 16.5f)),
        (new(0, 0.75f, 8), 0, new(12.5f, 1.5f, 0.5f)),
        (new(0, 0.75f, -8), 0, new(12.5f, 1.5f, 0.5f)),
        (new(0, 0.75f, 2), 0, new(1, 1.5f, 1)),
        (new(-3, 0.75f, -1), 45, new(3, 1.5f, 0.5f)),
    ];

    private static readonly Vector3[] Enemies = [new(-3, 0, 5), new(3.5f, 0, 4), new(-2, 0, -5)];

    private readonly World _raw;
    private readonly RigidBody[] _rawShields = new RigidBody[ShieldCount];
    /// <summary>
    /// Shield velocities from just before the raw step, under the same index as _rawShields.
    /// </summary>
    private readonly JVector[] _rawBefore = new JVector[ShieldCount];

    public PhysicsScenario(string contentRoot, string dataFolder)
    {
        Host = new HeadlessHost(contentRoot, dataFolder, [typeof(PhysicsScenario).Assembly], StepTime);
        var physics = Host.Engine.Physics;
        for (var layer = 0; layer < 32; layer++)
        {
            // True means ignore, so a shield meets layers 8 and 9 but neither the floor nor
            // another shield. ShieldFilter must keep the same rule in the raw world.
            physics.IgnoreLayerCollision(ShieldLayer, layer, layer != Wall && layer != Enemy);
        }

        // With deactivation off no body falls asleep, so later steps don't become cheaper than
        // earlier ones.
        _raw = new World { SolveMode = SolveMode.Deterministic, AllowDeactivation = false };
        _raw.Gravity = new JVector(0, -9.81f, 0);

        AddBox("Floor", Floor, new Vector3(0, -0.25f, 0), 0, new Vector3(12, 0.5f, 16));
        foreach (var (position, yaw, size) in Walls)
        {
            AddBox("Wall", Wall, position, yaw, size);
        }

        foreach (var at in Enemies)
        {
            var go = new GameObject(Host.Engine, "Enemy") { Layer = Enemy };
            go.Transform.Position = at;
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0, 0.9f, 0);
            var body = _raw.CreateRigidBody();
            // The collider's height includes both caps, while Jitter2's length is the cylinder
            // alone: 1.8 - 2 * 0.4 = 1. The collider's centre offset becomes the 0.9 added to the
            // body's height.
            body.AddShape(new CapsuleShape(0.4f, 1f));
            body.Position = new JVector(at.X, at.Y + 0.9f, at.Z);
            body.MotionType = MotionType.Static;
        }

        var shields = new Rigidbody[ShieldCount];
        for (var i = 0; i < ShieldCount; i++)
        {
            // Headings in radians: 0.7, 2.0, 3.3, 4.6 and 5.9 spread the shields around the
            // circle.
            var angle = 0.7f + i * 1.3f;
            var velocity = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * Speed;
            var at = new Vector3(-3 + 1.5f * i, 0.75f, -6 + 0.5f * i);
            var go = new GameObject(Host.Engine, "Shield " + i) { Layer = ShieldLayer };
            go.Transform.Position = at;
            var rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
            rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 0.6f;
            go.AddComponent<Rebound>();
            rb.Velocity = velocity;
            shields[i] = rb;

            var body = _raw.CreateRigidBody();
            // A capsule 0.6 high with radius 0.3 has no cylinder left between its caps, so a
            // sphere is the same shape.
            body.AddShape(new SphereShape(0.3f));
            body.Position = new JVector(at.X, at.Y, at.Z);
            body.AffectedByGravity = false;
            body.EnableCcd = true;
            // The bounce comes from the velocity RawStep writes after the step, so the solver is
            // given no friction or restitution to add to it.
            body.Friction = 0;
            body.Restitution = 0;
            // The counterpart of the frozen Y position and rotation on the engine's body.
            body.AllowedMotion = MotionAxes.LinearX | MotionAxes.LinearZ;
            body.SetMassInertia(1f);
            body.Velocity = new JVector(velocity.X, velocity.Y, velocity.Z);
            _rawShields[i] = body;
        }

        Shields = shields;
        _raw.BroadPhaseFilter = new ShieldFilter(_rawShields);

        // The first steps grow the pools of both worlds; measure after them.
        for (var i = 0; i < 1500; i++)
        {
            EngineStep();
            RawStep();
        }
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public IReadOnlyList<Rigidbody> Shields { get; }

    /// <summary>The raw world's shield positions.</summary>
    public IEnumerable<Vector3> RawShieldPositions => _rawShields.Select(b => new Vector3(b.Position.X, b.Position.Y, b.Position.Z));

    /// <summary>The engine's whole physics stage for one step: syncs, the Jitter2 step, write-back, contact reports.</summary>
    public void EngineStep() => Engine.Physics.PhysicsStep(StepTime);

    /// <summary>The same bodies stepped by bare Jitter2, with the same rebound done straight on its contacts.</summary>
    public void RawStep()
    {
        // The solver takes away the speed into a wall, and Turn needs the incoming velocity to
        // reflect it, so it is saved first.
        for (var i = 0; i < ShieldCount; i++)
        {
            _rawBefore[i] = _rawShields[i].Velocity;
        }

        // False keeps the step on the calling thread.
        _raw.Step(StepTime, false);
        var contacts = _raw.RawData.Contacts;
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if ((cd.UsageMask & 0xFF) == 0)
            {
                continue;
            }

            // Each hit starts from the saved velocity, so when a shield has two contacts in one
            // step the later in the buffer decides and the turns don't add up.
            for (var k = 0; k < ShieldCount; k++)
            {
                var body = _rawShields[k];
                var first = cd.Body1 == body.Handle;
                if (!first && cd.Body2 != body.Handle)
                {
                    continue;
                }

                // Turn needs a normal that points towards the shield, so it is flipped when the
                // shield is the contact's first body.
                var n = first ? -cd.Contact0.Normal : cd.Contact0.Normal;
                var v = _rawBefore[k];
                var turned = Rebound.Turn(new Vector3(v.X, v.Y, v.Z), new Vector3(n.X, n.Y, n.Z));
                body.Velocity = new JVector(turned.X, turned.Y, turned.Z);
            }
        }
    }

    /// <summary>
    /// Adds a static box to both worlds: the engine's takes its size from the transform's scale,
    /// the raw one from its shape.
    /// </summary>
    private void AddBox(string name, int layer, Vector3 position, float yaw, Vector3 size)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var go = new GameObject(Host.Engine, name) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        go.Transform.LocalScale = size;
        go.AddComponent<BoxCollider>();

        var body = _raw.CreateRigidBody();
        body.AddShape(new BoxShape(size.X, size.Y, size.Z));
        body.Position = new JVector(position.X, position.Y, position.Z);
        body.Orientation = new JQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W);
        body.MotionType = MotionType.Static;
    }

    public void Dispose()
    {
        Host.Dispose();
        _raw.Dispose();
    }

    /// <summary>Shields meet walls and enemies only, as the game's layer matrix has it.</summary>
    private sealed class ShieldFilter(RigidBody[] shields) : Jitter2.Collision.IBroadPhaseFilter
    {
        /// <summary>
        /// False drops the pair. The floor is known by its centre lying below zero (-0.25, against
        /// 0.75 for walls and 0.9 for enemies), so another body placed below zero would also let
        /// shields through.
        /// </summary>
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy proxyA, Jitter2.Collision.IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
            {
                return true;
            }

            var sa = Array.IndexOf(shields, a.RigidBody) >= 0;
            var sb = Array.IndexOf(shields, b.RigidBody) >= 0;
            return !(sa && sb) && !(sa && b.RigidBody.Position.Y < 0 || sb && a.RigidBody.Position.Y < 0);
        }
    }
}

/// <summary>Turns a shield back off whatever it meets and keeps its speed: a stand-in for the game's ricochet.</summary>
public sealed class Rebound : Component, ICollisionHandler
{
    /// <summary>
    /// Mirrors v about the surface with unit normal n: (20, 0, 0) against (-1, 0, 0) gives along =
    /// -20 and turns into (-20, 0, 0).
    /// </summary>
    public static Vector3 Turn(Vector3 v, Vector3 n)
    {
        var along = Vector3.Dot(v, n);
        // A shield already moving away keeps its heading; otherwise a contact that lasts into the
        // next step would send it back into the wall.
        if (along < 0f)
        {
            v -= 2f * along * n;
        }

        var length = v.Length();
        // Brings the speed back to 20; a vector of almost no length has no usable heading and is
        // returned unscaled.
        return length > 1e-5f ? v * (PhysicsScenario.Speed / length) : v;
    }

    public void OnCollisionEnter(Collision collision) => Keep(collision);

    public void OnCollisionStay(Collision collision) => Keep(collision);

    public void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>
    /// Reflects the velocity the step began with, as RawStep does, so an enter or stay report
    /// doesn't work from what the solver left.
    /// </summary>
    private void Keep(Collision collision)
    {
        if (collision.ContactCount > 0 && collision.ThisCollider.AttachedRigidbody is { } rb)
        {
            rb.Velocity = Turn(rb.StepStartVelocity, collision.GetContact(0).Normal);
        }
    }
}
