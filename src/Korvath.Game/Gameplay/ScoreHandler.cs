using Korvath.Engine;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;

namespace Korvath.Gameplay;

/// <summary>
/// The level's throw budget and coin award per star; keeps the count of throws left for the whole game to read and
/// announces the start of the level. One per level scene.
/// </summary>
public sealed class ScoreHandler : Component
{
    /// <summary>Stars a level can give at most.</summary>
    public const int MaxStars = 3;

    public static ScoreHandler? current;

    /// <summary>Throws left in the running level.</summary>
    public static int curNumberOfThrows;

    // The level's score belongs to one run: the next engine in the process starts without it.
    static ScoreHandler() => GameEngine.ClearWhenDisposed(static () =>
    {
        current = null;
        curNumberOfThrows = 0;
    });

    public int _awardForThrows = 100;
    public int _numberOfThrows = 3;
    public int _extraThrows = 1;

    public int AwardForThrows => _awardForThrows;

    public static int Throws => current!._numberOfThrows;

    public static int ExtraThrows => current!._extraThrows;

    protected override void Awake()
    {
        if (current.IsAlive() && !ReferenceEquals(current, this))
        {
            Destroy(GameObject);
            return;
        }

        current = this;
        curNumberOfThrows = _numberOfThrows + _extraThrows;
    }

    protected override void Start()
    {
        // A duplicate has already asked to be removed; only the registered handler announces the level.
        if (!ReferenceEquals(current, this))
        {
            return;
        }

        if (GameManager.levelStart is { } levelStart)
        {
            levelStart.Raise();
        }
        else
        {
            // A level opened without the boot scene has no level events; play goes on, nobody hears the start.
            Log.Warning("[ScoreHandler] No GameManager has created the level events; the level start is not announced.");
        }
    }

    /// <summary>Stars for a level completed with <paramref name="throwsLeft"/> throws left: the count clamped to 0–3.</summary>
    public static int StarsFor(int throwsLeft) => Math.Clamp(throwsLeft, 0, MaxStars);

    /// <summary>Coins for gaining <paramref name="stars"/> over a stored <paramref name="previousResult"/>: only improvements pay.</summary>
    public int AwardFor(int stars, int previousResult) => stars > previousResult ? _awardForThrows * (stars - previousResult) : 0;
}
