using Korvath.Engine;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Foundation;

namespace Korvath.Gameplay;

/// <summary>
/// The level's throw budget and coin award per star; sets the count of throws left (<see cref="ThrowBudget"/>) for the
/// whole game to read and announces the start of the level. One per level scene.
/// </summary>
public sealed class ScoreHandler : Component
{
    /// <summary>Stars a level can give at most.</summary>
    public const int MaxStars = 3;

    [ContentField]
    private int _awardForThrows = 100;
    [ContentField]
    private int _numberOfThrows = 3;
    [ContentField]
    private int _extraThrows = 1;

    public int AwardForThrows => _awardForThrows;

    public int Throws => _numberOfThrows;

    public int ExtraThrows => _extraThrows;

    /// <summary>The level's registered score handler in <paramref name="engine"/> while it lives, else null.</summary>
    public static ScoreHandler? Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Live<ScoreHandler>();
    }

    protected override void Awake()
    {
        if (!Engine.Services.Claim(this))
        {
            Destroy(GameObject);
            return;
        }

        ThrowBudget.Of(Engine).Left = _numberOfThrows + _extraThrows;
    }

    protected override void Start()
    {
        // A duplicate has already asked to be removed; only the registered handler announces the level.
        if (!ReferenceEquals(Of(Engine), this))
        {
            return;
        }

        if (LevelEvents.Of(Engine) is { } events)
        {
            events.Start.Raise();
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
