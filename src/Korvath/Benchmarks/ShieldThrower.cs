using System.Numerics;
using Korvath.Engine;
using Korvath.Engine.Objects;
using Korvath.Gameplay;

namespace Korvath.Benchmarks;

/// <summary>
/// Keeps a number of shields in flight on the loaded stage, as a player throwing again and again would: as soon as
/// one has ended, a new one is made from the shield template at the spawn point and thrown through the game's own
/// throw event in a seeded random direction, so every run is the same. Shared by the report's arena and scaling
/// runs and by the bench program's arena. Main thread, between frames.
/// </summary>
public sealed class ShieldThrower
{
    /// <summary>The seed of the directions: every run throws the same shields the same way.</summary>
    public const int Seed = 20240611;

    private readonly GameObject _template;
    private readonly List<Shield> _flying;
    private readonly Random _random = new(Seed);
    private readonly Vector3 _spawn;
    private readonly ThrowBudget _budget;

    public ShieldThrower(GameEngine engine, int inFlight, Vector3 spawn)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentOutOfRangeException.ThrowIfNegative(inFlight);
        InFlight = inFlight;
        _spawn = spawn;
        _flying = new List<Shield>(inFlight);
        _template = engine.Templates.Get("shields/Shield");
        _budget = ThrowBudget.Of(engine);
    }

    public int InFlight { get; }

    /// <summary>Shields thrown so far.</summary>
    public int Thrown { get; private set; }

    /// <summary>Shields that have ended so far.</summary>
    public int Ended { get; private set; }

    /// <summary>Shields of this thrower that are live and have left the hand.</summary>
    public int CountFlying() => _flying.Count(s => s.IsAlive() && s.IsThrown);

    /// <summary>Counts the shields that ended since the last call and throws as many new ones.</summary>
    public void KeepInFlight() => KeepInFlight(InFlight);

    /// <summary>
    /// Counts the shields that ended since the last call and throws new ones until <paramref name="most"/> of them (at
    /// most <see cref="InFlight"/>) are in flight.
    /// </summary>
    public void KeepInFlight(int most)
    {
        most = Math.Min(most, InFlight);
        for (var i = _flying.Count - 1; i >= 0; i--)
        {
            if (!_flying[i].IsAlive())
            {
                _flying.RemoveAt(i);
                Ended++;
            }
        }

        while (_flying.Count < most)
        {
            var angle = _random.NextDouble() * Math.PI * 2;
            var direction = new Vector3((float)Math.Cos(angle), 0, (float)Math.Sin(angle));
            // The new shield is the only one still listening for a throw: a thrown one stops listening.
            var shield = Component.Instantiate(_template, _spawn, Quaternion.Identity).GetComponent<Shield>()!;
            _budget.Thrown.Raise(direction, _spawn, false);
            _flying.Add(shield);
            Thrown++;
        }
    }
}
