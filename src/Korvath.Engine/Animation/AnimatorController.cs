using Korvath.Engine.Objects;

namespace Korvath.Engine.Animation;

/// <summary>
/// What one kind of character can play: its parameters, its states (each with a clip) and the transitions between
/// them, and its clips in their stored order. A shared asset, read-only once built; the per-character values live in
/// each <see cref="Animator"/>. Main thread only.
/// </summary>
public sealed class AnimatorController : IAsset
{
    private Dictionary<int, int>? _parameterIndex;

    public string Name = string.Empty;

    /// <summary>The controller's clips in their stored order; lookups by name take the first match.</summary>
    public List<AnimationClip> AnimationClips = [];

    public List<AnimatorParameter> Parameters = [];

    public List<AnimatorState> States = [];

    /// <summary>Transitions in their stored order: the first whose conditions hold is taken.</summary>
    public List<AnimatorTransition> Transitions = [];

    /// <summary>Index in <see cref="States"/> of the state a character starts in.</summary>
    public int DefaultState;

    /// <summary>The first clip whose name equals <paramref name="clipName"/> exactly (ordinal, case-sensitive), or null.</summary>
    public AnimationClip? FindClip(string clipName)
    {
        foreach (var clip in AnimationClips)
        {
            if (clip is not null && string.Equals(clip.Name, clipName, StringComparison.Ordinal))
            {
                return clip;
            }
        }

        return null;
    }

    /// <summary>The index of the state named <paramref name="stateName"/>, or −1.</summary>
    public int FindState(string stateName)
    {
        for (var i = 0; i < States.Count; i++)
        {
            if (string.Equals(States[i].Name, stateName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The index of the parameter whose id (<see cref="Animator.StringToHash"/> of its name) is <paramref name="id"/>, or −1.</summary>
    public int ParameterIndex(int id)
    {
        if (_parameterIndex is null || _parameterIndex.Count != Parameters.Count)
        {
            var index = new Dictionary<int, int>(Parameters.Count);
            for (var i = 0; i < Parameters.Count; i++)
            {
                index.TryAdd(Parameters[i].Id, i);
            }

            _parameterIndex = index;
        }

        return _parameterIndex.TryGetValue(id, out var found) ? found : -1;
    }
}

public enum AnimatorParameterType
{
    Bool,
    Trigger,
    Float,
}

/// <summary>A named value of a controller, set by the game and read by the transitions' conditions.</summary>
public sealed class AnimatorParameter
{
    private string _name = string.Empty;

    public string Name
    {
        get => _name;
        init
        {
            _name = value;
            Id = Animator.StringToHash(value);
        }
    }

    /// <summary><see cref="Animator.StringToHash"/> of <see cref="Name"/>.</summary>
    public int Id { get; private init; }

    public AnimatorParameterType Type { get; init; }

    /// <summary>The value a new character starts with (0 or 1 for booleans and triggers).</summary>
    public float DefaultValue { get; init; }
}

/// <summary>A state of the controller: the clip it plays and how fast.</summary>
public sealed class AnimatorState
{
    public string Name = string.Empty;

    public AnimationClip? Clip;

    /// <summary>Playback rate; 1 plays the clip in its own time.</summary>
    public float Speed = 1f;
}

public enum ConditionMode
{
    /// <summary>A boolean is true, or a trigger is set (the transition then consumes it).</summary>
    If,

    /// <summary>A boolean is false.</summary>
    IfNot,

    /// <summary>A float is greater than the threshold.</summary>
    Greater,

    /// <summary>A float is less than the threshold.</summary>
    Less,
}

public readonly record struct AnimatorCondition(int Parameter, ConditionMode Mode, float Threshold);

/// <summary>
/// A way from one state (or from any state) to another: taken when every condition holds and, with an exit time, once
/// the source state has played that fraction of its clip. The destination fades in over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>The source state's index, or −1 for any state.</summary>
    public int From = -1;

    public int To;

    public AnimatorCondition[] Conditions = [];

    /// <summary>With an exit time, the normalised time (1 = the clip's end) the source must reach.</summary>
    public bool HasExitTime;

    public float ExitTime = 1f;

    /// <summary>Cross-fade duration in seconds; 0 switches at once.</summary>
    public float Duration;

    /// <summary>A transition from any state may restart the state it leads to (a trigger fired again plays again).</summary>
    public bool CanTransitionToSelf = true;
}
