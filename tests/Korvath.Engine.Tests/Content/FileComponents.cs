/*
 * Supplies the components that the scene-file tests load, so that many kinds of field can be
 * filled from a file and read back. Mover, Enemy and Spawner hold private fields behind read-only
 * properties, while Probe, Stats and Range use public ones, so both kinds are covered. Mover and
 * Enemy also count their Awake calls, which lets a test tell a woken object from a template or an
 * inactive one.
 */
using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;

namespace Korvath.Engine.Tests.Content;

// Component classes that the fixture files under TestContent/scenefiles name.
#pragma warning disable CS0649 // filled by the scene reader

public sealed class Mover : Component
{
    private float _speed;
    private Transform? _target;

    public float Speed => _speed;

    public Transform? Target => _target;

    public int AwakeCount { get; private set; }

    public Transform? TargetAtAwake { get; private set; }

    protected internal override void Awake()
    {
        AwakeCount++;
        // Kept apart from Target, because a reference filled in after Awake would look right there
        // by the time a test reads it.
        TargetAtAwake = _target;
    }
}

public sealed class Enemy : Component
{
    private int _health = 1;
    private bool _movableEnemy;
    private List<Transform> _moveTargets = [];
    private Transform? _hand;
    private GameObject? _self;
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
    private GameObject? _template;
    private Enemy? _enemyTemplate;

    public GameObject? Template => _template;

    public Enemy? EnemyTemplate => _enemyTemplate;
}

public enum Mood
{
    Calm,
    /// <summary>
    /// Calm is 0 and 1 to 4 name no member, so a value can't be treated as a position in the list.
    /// </summary>
    Angry = 5,
}

[Serializable]
public sealed class Stats
{
    public int hp;
    public float speed;
    public List<string>? tags;
    public Transform? anchor;
}

public struct Range
{
    public float min;
    public float max;
}

public sealed class TestAsset(string name) : IAsset
{
    public string Name { get; } = name;
}

public sealed class Probe : Component
{
    public bool flag;
    public byte small;
    public long big;
    public float f;
    public double d;
    public string? text = "unset";
    public char letter;
    public Mood mood;
    /// <summary>
    /// Starts at Angry because the test expects Calm, whose value 0 an unwritten field would have
    /// anyway.
    /// </summary>
    public Mood moodByNumber = Mood.Angry;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion q;
    public Quaternion q4;
    public Color c;
    public Color hex;
    public LayerSet mask;
    public LayerSet maskNames;
    public int[]? numbers;
    public List<string>? words;
    public int? maybe;
    public Stats? stats;
    public Range range;
    public GameObject? self;
    public Mover? mover;
    public Transform? leaf;
    public List<Mover>? movers;
    public Probe? other;
    public TestAsset? asset;
}
