using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;

namespace Korvath.Engine.Rendering;

/// <summary>
/// A one-shot burst of small lit pieces (death burst, confetti, debris, glass dust): they fly out from the object,
/// fall under gravity, spin, shrink and fade over their life. Simulated in the every-frame moment on scaled time,
/// from a seeded random source, so the headless host sees the same burst as the window. Its pieces are made when its
/// scene opens (or when a pool makes its copy), so a burst allocates nothing when it plays; a pooled copy reused
/// plays exactly as a new one.
/// </summary>
public sealed class ParticleBurst : Renderer, IReusable, IPreparesStorage
{
    /// <summary>Most pieces one burst sends out; a file asking for millions would stall every frame that draws them.</summary>
    public const int MaxCount = 4096;

    [ContentField]
    public int count = 24;
    [ContentField]
    public float speed = 4f;

    /// <summary>0: straight up; 1: any direction of the upper half; 2: all around.</summary>
    [ContentField]
    public float spread = 1f;
    [ContentField]
    public float gravity = 9.81f;
    [ContentField]
    public float lifetime = 1.2f;
    [ContentField]
    public float size = 0.18f;
    [ContentField]
    public Color startColor = Color.White;
    [ContentField]
    public Color endColor = Color.White;

    /// <summary>Each piece takes a random colour between the two, as confetti does.</summary>
    public bool randomColor;
    [ContentField]
    public PrimitiveShape shape = PrimitiveShape.Box;
    public bool playOnAwake = true;
    [ContentField]
    public int seed = 1;

    /// <summary>Removes the burst's object once every piece has settled, so short-lived effects do not pile up.</summary>
    [ContentField]
    public bool destroyWhenDone;

    [NonSerialized]
    private Particle[] _particles = [];

    // How many of the pieces the last burst sent out (0 before the first).
    [NonSerialized]
    private int _length;

    // The pieces' mesh as last drawn (the engine's, or this burst's own with no engine running).
    [NonSerialized]
    private Mesh? _mesh;

    [NonSerialized]
    private PrimitiveShape _meshShape;

    [NonSerialized]
    private bool _ownsMesh;

    [NonSerialized]
    private SeededRandom? _random;

    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Quaternion Rotation;
        public Vector3 Spin;
        public float Age;
        public float Life;
        public Color Color;
    }

    public ParticleBurst()
    {
        castShadows = false;
    }

    /// <summary>The pieces of the last burst; those in flight have an age below their life.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _length);

    public int AliveCount { get; private set; }

    public bool IsPlaying => AliveCount > 0;

    /// <summary>The piece's mesh: the engine's primitive of <see cref="shape"/> at the fewest segments (built by this burst when no engine runs).</summary>
    public Mesh Mesh
    {
        get
        {
            if (_mesh is not { IsDisposed: false } || _meshShape != shape)
            {
                if (_ownsMesh)
                {
                    _mesh?.Dispose();
                }

                (_mesh, _ownsMesh) = EngineOrNull is { } engine
                    ? (engine.Rendering.Primitive(shape, MeshBuilder.FewestSegments), false)
                    : (MeshBuilder.Build(shape, MeshBuilder.FewestSegments), true);
                _meshShape = shape;
            }

            return _mesh;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            if (AliveCount == 0)
            {
                return new Bounds(Transform.Position, new Vector3(size));
            }

            Bounds b = default;
            var any = false;
            foreach (ref readonly var p in Particles)
            {
                if (p.Age < p.Life)
                {
                    b = any ? b.Encapsulate(p.Position) : new Bounds(p.Position, Vector3.Zero);
                    any = true;
                }
            }

            return new Bounds(b.Center, b.Extents + new Vector3(size));
        }
    }

    /// <summary>Sends out a fresh burst from the object's position.</summary>
    public void Play()
    {
        _random ??= new SeededRandom(seed);
        var pieces = Math.Clamp(count, 0, MaxCount);
        if (pieces < count && _length != pieces)
        {
            Logging.Log.Warning($"ParticleBurst on '{GameObject.Path}': a count of {count} is more than {MaxCount}; {MaxCount} pieces fly.");
        }

        if (_particles.Length < pieces)
        {
            _particles = new Particle[pieces];
        }

        _length = pieces;
        var origin = Transform.Position;
        for (var i = 0; i < pieces; i++)
        {
            var dir = RandomDirection(_random);
            _particles[i] = new Particle
            {
                Position = origin,
                Velocity = dir * speed * (0.55f + 0.45f * (float)_random.NextDouble()),
                Rotation = Quaternion.Identity,
                Spin = RandomDirection(_random) * 8f,
                Age = 0f,
                Life = lifetime * (0.7f + 0.3f * (float)_random.NextDouble()),
                Color = randomColor ? Color.Lerp(startColor, endColor, (float)_random.NextDouble()) : startColor,
            };
        }

        AliveCount = pieces;
    }

    /// <summary>The pieces and the random source the first burst will use, made before it plays.</summary>
    void IPreparesStorage.PrepareStorage()
    {
        _ = Mesh;
        _random ??= new SeededRandom(seed);
        var pieces = Math.Clamp(count, 0, MaxCount);
        if (_particles.Length < pieces)
        {
            _particles = new Particle[pieces];
        }
    }

    /// <summary>As a new copy of <paramref name="original"/>: its settings, no burst played yet, the random source at its seed.</summary>
    public void Renew(Component original)
    {
        var o = (ParticleBurst)original;
        RenewRenderer(o);
        count = o.count;
        speed = o.speed;
        spread = o.spread;
        gravity = o.gravity;
        lifetime = o.lifetime;
        size = o.size;
        startColor = o.startColor;
        endColor = o.endColor;
        randomColor = o.randomColor;
        shape = o.shape;
        playOnAwake = o.playOnAwake;
        seed = o.seed;
        destroyWhenDone = o.destroyWhenDone;
        _length = 0;
        AliveCount = 0;
        if (_random is null)
        {
            _random = new SeededRandom(seed);
        }
        else
        {
            _random.Reset(seed);
        }

        ((IPreparesStorage)this).PrepareStorage();
    }

    /// <summary>A piece's size and colour at its age.</summary>
    public (float Size, Color Color) Look(in Particle p)
    {
        var t = p.Life > 0 ? Math.Clamp(p.Age / p.Life, 0f, 1f) : 1f;
        var c = randomColor ? p.Color : Color.Lerp(startColor, endColor, t);
        return (size * (1f - t * t), c with { A = c.A * (1f - t) });
    }

    protected internal override void Start()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        if (AliveCount == 0)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var alive = 0;
        for (var i = 0; i < _length; i++)
        {
            ref var p = ref _particles[i];
            if (p.Age >= p.Life)
            {
                continue;
            }

            p.Age += dt;
            p.Velocity.Y -= gravity * dt;
            p.Position += p.Velocity * dt;
            var angle = p.Spin.Length() * dt;
            if (angle > 0)
            {
                p.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(p.Spin), angle) * p.Rotation);
            }

            // Pieces settle on the ground rather than sinking through it.
            if (p.Position.Y < 0f)
            {
                p.Position.Y = 0f;
                p.Velocity *= new Vector3(0.5f, -0.3f, 0.5f);
            }

            if (p.Age < p.Life)
            {
                alive++;
            }
        }

        AliveCount = alive;
        if (alive == 0 && destroyWhenDone)
        {
            Destroy(GameObject);
        }
    }

    protected internal override void OnDestroy()
    {
        if (_ownsMesh)
        {
            _mesh?.Dispose();
        }

        _mesh = null;
    }

    private Vector3 RandomDirection(SeededRandom r)
    {
        var y = spread switch
        {
            <= 0f => 1f,
            <= 1f => 1f - spread * (float)r.NextDouble(),
            _ => 1f - 2f * (float)r.NextDouble(),
        };
        var a = (float)(r.NextDouble() * MathF.Tau);
        var radius = MathF.Sqrt(Math.Max(0f, 1f - y * y));
        return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
    }
}
