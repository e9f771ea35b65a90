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

    [ContentField("count")]
    public int Count = 24;
    [ContentField("speed")]
    public float Speed = 4f;

    /// <summary>0: straight up; 1: any direction of the upper half; 2: all around.</summary>
    [ContentField("spread")]
    public float Spread = 1f;
    [ContentField("gravity")]
    public float Gravity = 9.81f;
    [ContentField("lifetime")]
    public float Lifetime = 1.2f;
    [ContentField("size")]
    public float Size = 0.18f;
    [ContentField("startColor")]
    public Color StartColor = Color.White;
    [ContentField("endColor")]
    public Color EndColor = Color.White;

    /// <summary>Each piece takes a random colour between the two, as confetti does.</summary>
    public bool RandomColor;
    [ContentField("shape")]
    public PrimitiveShape Shape = PrimitiveShape.Box;
    public bool PlayOnAwake = true;
    [ContentField("seed")]
    public int Seed = 1;

    /// <summary>Removes the burst's object once every piece has settled, so short-lived effects do not pile up.</summary>
    [ContentField("destroyWhenDone")]
    public bool DestroyWhenDone;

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
        CastShadows = false;
    }

    /// <summary>The pieces of the last burst; those in flight have an age below their life.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _length);

    public int AliveCount { get; private set; }

    public bool IsPlaying => AliveCount > 0;

    /// <summary>The piece's mesh: the engine's primitive of <see cref="Shape"/> at the fewest segments (built by this burst when no engine runs).</summary>
    public Mesh Mesh
    {
        get
        {
            if (_mesh is not { IsDisposed: false } || _meshShape != Shape)
            {
                if (_ownsMesh)
                {
                    _mesh?.Dispose();
                }

                (_mesh, _ownsMesh) = EngineOrNull is { } engine
                    ? (engine.Rendering.Primitive(Shape, MeshBuilder.FewestSegments), false)
                    : (MeshBuilder.Build(Shape, MeshBuilder.FewestSegments), true);
                _meshShape = Shape;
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
                return new Bounds(Transform.Position, new Vector3(Size));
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

            return new Bounds(b.Center, b.Extents + new Vector3(Size));
        }
    }

    /// <summary>Sends out a fresh burst from the object's position.</summary>
    public void Play()
    {
        _random ??= new SeededRandom(Seed);
        var pieces = Math.Clamp(Count, 0, MaxCount);
        if (pieces < Count && _length != pieces)
        {
            Logging.Log.Warning($"ParticleBurst on '{GameObject.Path}': a count of {Count} is more than {MaxCount}; {MaxCount} pieces fly.");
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
                Velocity = dir * Speed * (0.55f + 0.45f * (float)_random.NextDouble()),
                Rotation = Quaternion.Identity,
                Spin = RandomDirection(_random) * 8f,
                Age = 0f,
                Life = Lifetime * (0.7f + 0.3f * (float)_random.NextDouble()),
                Color = RandomColor ? Color.Lerp(StartColor, EndColor, (float)_random.NextDouble()) : StartColor,
            };
        }

        AliveCount = pieces;
    }

    /// <summary>The pieces and the random source the first burst will use, made before it plays.</summary>
    void IPreparesStorage.PrepareStorage()
    {
        _ = Mesh;
        _random ??= new SeededRandom(Seed);
        var pieces = Math.Clamp(Count, 0, MaxCount);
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
        Count = o.Count;
        Speed = o.Speed;
        Spread = o.Spread;
        Gravity = o.Gravity;
        Lifetime = o.Lifetime;
        Size = o.Size;
        StartColor = o.StartColor;
        EndColor = o.EndColor;
        RandomColor = o.RandomColor;
        Shape = o.Shape;
        PlayOnAwake = o.PlayOnAwake;
        Seed = o.Seed;
        DestroyWhenDone = o.DestroyWhenDone;
        _length = 0;
        AliveCount = 0;
        if (_random is null)
        {
            _random = new SeededRandom(Seed);
        }
        else
        {
            _random.Reset(Seed);
        }

        ((IPreparesStorage)this).PrepareStorage();
    }

    /// <summary>A piece's size and colour at its age.</summary>
    public (float Size, Color Color) Look(in Particle p)
    {
        var t = p.Life > 0 ? Math.Clamp(p.Age / p.Life, 0f, 1f) : 1f;
        var c = RandomColor ? p.Color : Color.Lerp(StartColor, EndColor, t);
        return (Size * (1f - t * t), c with { A = c.A * (1f - t) });
    }

    protected internal override void Start()
    {
        if (PlayOnAwake)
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
            p.Velocity.Y -= Gravity * dt;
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
        if (alive == 0 && DestroyWhenDone)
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
        var y = Spread switch
        {
            <= 0f => 1f,
            <= 1f => 1f - Spread * (float)r.NextDouble(),
            _ => 1f - 2f * (float)r.NextDouble(),
        };
        var a = (float)(r.NextDouble() * MathF.Tau);
        var radius = MathF.Sqrt(Math.Max(0f, 1f - y * y));
        return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
    }
}
