/*
 * Gives the fixture scenes and templates components whose fields cover the value and reference
 * forms a file can write. The reader fills the marked fields, private ones included, and the tests
 * look at them directly or through read-only properties. Counters and snapshots taken in Awake
 * show whether an object woke and what was already filled in by then.
 */
using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;

namespace Korvath.Engine.Tests.Content;

// Component classes that the fixture files under TestContent/scenefiles name.
#pragma warning disable CS0649 // filled by the scene reader

public sealed class Mover : Component
{
    /// <summary>
    /// A mark without a name uses the field's own name as its key, underscore included, so renaming
    /// the field breaks the files that write "_speed".
    /// </summary>
    [ContentField]
    private float _speed;
    [ContentField]
    private Transform? _target;

    public float Speed => _speed;

    public Transform? Target => _target;

    public int AwakeCount { get; private set; }

    public Transform? TargetAtAwake { get; private set; }

    protected internal override void Awake()
    {
        AwakeCount++;
        // Keeps the target as it was on waking, so a test can tell a reference filled in
        // beforehand from one that came later.
        TargetAtAwake = _target;
    }
}

public sealed class Enemy : Component
{
    [ContentField]
    private int _health = 1;
    [ContentField]
    private bool _movableEnemy;
    /// <summary>
    /// Starts empty rather than null, and each enemy needs its own list: a shared one would let a
    /// change to one copy show in another.
    /// </summary>
    [ContentField]
    private List<Transform> _moveTargets = [];
    [ContentField]
    private Transform? _hand;
    [ContentField]
    private GameObject? _self;
    [ContentField]
    private Enemy? _buddy;

    public int Health => _health;

    public bool Movable => _movableEnemy;

    public List<Transform> MoveTargets => _moveTargets;

    public Transform? Hand => _hand;

    public GameObject? Self => _self;

    public Enemy? Buddy => _buddy;

    public int AwakeCount { get; private set; }

    protected internal override void Awake() => AwakeCount++;
}

public sealed class Spawner : Component
{
    /// <summary>
    /// The two fields hold the same template in two ways, as the object itself and as the Enemy
    /// component on it.
    /// </summary>
    [ContentField]
    private GameObject? _template;
    [ContentField]
    private Enemy? _enemyTemplate;

    public GameObject? Template => _template;

    public Enemy? EnemyTemplate => _enemyTemplate;
}

public enum Mood
{
    Calm,
    /// <summary>
    /// The gap in the numbers keeps a member's value apart from its position: Angry is second but
    /// has the value 5.
    /// </summary>
    Angry = 5,
}

[Serializable]
public sealed class Stats
{
    [ContentField]
    public int hp;
    [ContentField]
    public float speed;
    [ContentField]
    public List<string>? tags;
    [ContentField]
    public Transform? anchor;
}

/// <summary>
/// A struct is held by value, so what the reader fills in must end up in the owner's field and not
/// just in a copy.
/// </summary>
public struct Range
{
    [ContentField]
    public float min;
    [ContentField]
    public float max;
}

/// <summary>
/// Keeps the name it was made with, so a test can see exactly what text the reader passed on.
/// </summary>
public sealed class TestAsset(string name) : IAsset
{
    public string Name { get; } = name;
}

public sealed class Probe : Component
{
    [ContentField]
    public bool flag;
    [ContentField]
    public byte small;
    [ContentField]
    public long big;
    [ContentField]
    public float f;
    [ContentField]
    public double d;
    [ContentField]
    public string? text = "unset";
    [ContentField]
    public char letter;
    [ContentField]
    public Mood mood;
    /// <summary>
    /// Starts at Angry because Calm is the enum's zero value: a field the reader skipped would
    /// otherwise pass for one it had set to Calm.
    /// </summary>
    [ContentField]
    public Mood moodByNumber = Mood.Angry;
    [ContentField]
    public Vector2 v2;
    [ContentField]
    public Vector3 v3;
    [ContentField]
    public Vector4 v4;
    [ContentField]
    public Quaternion q;
    [ContentField]
    public Quaternion q4;
    [ContentField]
    public Color c;
    [ContentField]
    public Color hex;
    [ContentField]
    public LayerSet mask;
    [ContentField]
    public LayerSet maskNames;
    [ContentField]
    public int[]? numbers;
    [ContentField]
    public List<string>? words;
    [ContentField]
    public int? maybe;
    [ContentField]
    public Stats? stats;
    [ContentField]
    public Range range;
    [ContentField]
    public GameObject? self;
    [ContentField]
    public Mover? mover;
    [ContentField]
    public Transform? leaf;
    [ContentField]
    public List<Mover>? movers;
    [ContentField]
    public Probe? other;
    [ContentField]
    public TestAsset? asset;
}
