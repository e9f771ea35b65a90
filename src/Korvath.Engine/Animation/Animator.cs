using System.Numerics;
using System.Reflection;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Animation;

/// <summary>
/// Plays the states of a controller on its object's rig. Every frame, in the animation stage (after the every-frame
/// moment and the routines, before the late moment), an enabled animator advances its state, takes the first
/// transition whose conditions hold, writes the blended pose to the bones, calls the clip events that fell in this
/// update by name on the components of its object, and hands the root motion to <see cref="IAnimatorMoveHandler"/>s
/// (or moves its object when <see cref="ApplyRootMotion"/> is set and none takes it). A disabled animator freezes the
/// pose. Parameters are set at any time; triggers stay set until a transition consumes them. Main thread only.
/// </summary>
public class Animator : Component
{
    private const float EntryTime = -1e-6f;
    private const int MaxCyclesPerUpdate = 64;

    /// <summary>The controller whose clips this animator plays; none until the scene or code sets one.</summary>
    [ContentField("runtimeAnimatorController")]
    public AnimatorController? RuntimeAnimatorController;

    /// <summary>Without an <see cref="IAnimatorMoveHandler"/> on the object, the clips' root motion moves the object.</summary>
    public bool ApplyRootMotion;

    /// <summary>Playback rate of every state; 0 holds the pose (events and root motion stop too).</summary>
    public float Speed = 1f;

    private AnimatorController? _valuesFor;
    private float[] _values = [];

    private AnimatorController? _bound;
    private int _boundComponentCount;
    private Transform?[] _bones = [];
    private Vector3[] _restPositions = [];
    private Quaternion[] _restRotations = [];
    private int[][] _trackBones = [];        // per clip of the controller: the bone of each track
    private int[] _stateClips = [];          // per state of the controller: the index of its clip, or -1
    private bool[][] _clipAnimates = [];     // per clip: which bones it has a track for
    private Action[][][] _receivers = [];     // per clip, per event: the operations it calls
    private bool[][] _reportedMissing = [];
    private IAnimatorMoveHandler[] _moveHandlers = [];
    private Quaternion[] _poseRotations = [];
    private Vector3[] _posePositions = [];
    private bool[] _posed = [];

    // The last root step turned into the world and what it was turned from: a character standing still turns the same
    // zero step by the same facing every frame.
    private Vector3 _turnedStep;
    private Quaternion _turnedBy;
    private Vector3 _turned;
    private bool _hasTurned;

    private Playback _current;
    private Playback _previous;
    private bool _fading;
    private float _fadeElapsed;
    private float _fadeDuration;
    private bool _playing;

    internal int _systemSlot = -1;

    /// <summary>The id of a parameter name, the same in every controller: what the id overloads of the setters take.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);

        // FNV-1a over the UTF-16 code units: stable across runs and processes (string.GetHashCode is not).
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ (c & 0xFFu)) * 16777619u;
            hash = (hash ^ (uint)(c >> 8)) * 16777619u;
        }

        return unchecked((int)hash);
    }

    /// <summary>This update's root displacement in world units (zero when no clip moves the character).</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>This update's root turn.</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>The root motion's velocity: <see cref="DeltaPosition"/> over this update's time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The name of the state playing (the one fading in during a cross-fade), or null without a controller.</summary>
    public string? CurrentStateName => Controller is { } c && _current.State < c.States.Count ? c.States[_current.State].Name : null;

    /// <summary>How far the current state has played: 1 at the end of its clip, 2 after two loops.</summary>
    public float NormalizedTime => Normalized(_current);

    /// <summary>True during a cross-fade.</summary>
    public bool IsInTransition => _fading;

    /// <summary>The weight of the current state's pose: 1 outside a cross-fade, rising from 0 to 1 during one.</summary>
    public float CurrentWeight => _fading && _fadeDuration > 0f ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 1f;

    private AnimatorController? Controller => RuntimeAnimatorController;

    // ---- parameters -------------------------------------------------------------------------------

    public void SetBool(int id, bool value) => Set(id, null, value ? 1f : 0f, AnimatorParameterType.Bool);

    public void SetBool(string name, bool value) => Set(StringToHash(name), name, value ? 1f : 0f, AnimatorParameterType.Bool);

    public bool GetBool(int id) => Get(id) != 0f;

    public bool GetBool(string name) => Get(StringToHash(name)) != 0f;

    public void SetFloat(int id, float value) => Set(id, null, value, AnimatorParameterType.Float);

    public void SetFloat(string name, float value) => Set(StringToHash(name), name, value, AnimatorParameterType.Float);

    public float GetFloat(int id) => Get(id);

    public float GetFloat(string name) => Get(StringToHash(name));

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(int id) => Set(id, null, 1f, AnimatorParameterType.Trigger);

    public void SetTrigger(string name) => Set(StringToHash(name), name, 1f, AnimatorParameterType.Trigger);

    public void ResetTrigger(int id) => Set(id, null, 0f, AnimatorParameterType.Trigger);

    public void ResetTrigger(string name) => Set(StringToHash(name), name, 0f, AnimatorParameterType.Trigger);

    /// <summary>True when the controller has a parameter of that id.</summary>
    public bool HasParameter(int id) => Controller is { } c && c.ParameterIndex(id) >= 0;

    /// <summary>Starts state <paramref name="stateName"/> from its beginning at once, ending any cross-fade.</summary>
    public void Play(string stateName)
    {
        var state = Controller?.FindState(stateName) ?? -1;
        if (state < 0)
        {
            Log.Warning($"Animator.Play: no state '{stateName}' in the controller of '{Name}'.");
            return;
        }

        Enter(state, 0f);
        _fading = false;
    }

    /// <summary>The length in seconds of the controller's first clip named <paramref name="clipName"/>, or −1.</summary>
    public float GetClipLength(string clipName) => Controller?.FindClip(clipName)?.Length ?? -1f;

    private void Set(int id, string? name, float value, AnimatorParameterType type)
    {
        if (Controller is not { } c)
        {
            return;
        }

        EnsureValues(c);
        var index = c.ParameterIndex(id);
        if (index < 0 || c.Parameters[index].Type != type)
        {
            Log.Warning(index < 0
                ? $"Parameter '{name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)}' does not exist."
                : $"Parameter '{c.Parameters[index].Name}' is a {c.Parameters[index].Type}, not a {type}.");
            return;
        }

        _values[index] = value;
    }

    private float Get(int id)
    {
        if (Controller is not { } c)
        {
            return 0f;
        }

        EnsureValues(c);
        var index = c.ParameterIndex(id);
        return index < 0 ? 0f : _values[index];
    }

    private void EnsureValues(AnimatorController c)
    {
        if (ReferenceEquals(_valuesFor, c) && _values.Length == c.Parameters.Count)
        {
            return;
        }

        _values = new float[c.Parameters.Count];
        for (var i = 0; i < _values.Length; i++)
        {
            _values[i] = c.Parameters[i].DefaultValue;
        }

        _valuesFor = c;
    }

    // ---- moments ----------------------------------------------------------------------------------

    protected internal override void OnEnable() => EngineOrNull?.Animation.Add(this);

    protected internal override void OnDisable() => EngineOrNull?.Animation.Remove(this);

    // ---- the update ---------------------------------------------------------------------------------

    /// <summary>One update of <paramref name="deltaTime"/> scaled seconds: state, pose, events, root motion.</summary>
    internal void Evaluate(float deltaTime)
    {
        if (Controller is not { } c || c.States.Count == 0)
        {
            return;
        }

        EnsureValues(c);
        if (!ReferenceEquals(_bound, c) || _boundComponentCount != GameObject.Components.Count || _stateClips.Length != c.States.Count)
        {
            Bind(c);
        }

        if (!_playing)
        {
            _playing = true;
            Enter(Math.Clamp(c.DefaultState, 0, c.States.Count - 1), 0f);
        }

        var dt = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime * Math.Max(0f, Speed) : 0f;
        Advance(ref _current, c, dt);
        if (_fading)
        {
            Advance(ref _previous, c, dt);
            _fadeElapsed += dt;
        }

        CheckTransitions(c);
        var weight = CurrentWeight;
        WritePose(c, weight);

        var ended = _fading && _fadeElapsed >= _fadeDuration;
        if (_fading && !FireEvents(c, _previous))
        {
            return;
        }

        if (!FireEvents(c, _current))
        {
            return;
        }

        TakeRootMotion(c, weight, dt);
        if (ended)
        {
            _fading = false;
        }
    }

    private static void Advance(ref Playback p, AnimatorController c, float dt)
    {
        p.Previous = p.Time;
        p.Time += dt * Math.Max(0f, c.States[p.State].Speed);
    }

    private void Enter(int state, float fade)
    {
        // The state left keeps playing for the fade; with no fade, for the rest of this update, so that its events
        // up to the moment it was left still fire.
        _fading = _playing;
        if (_playing)
        {
            _previous = _current;
            _fadeElapsed = 0f;
            _fadeDuration = fade;
        }

        _current = new Playback { State = state, Time = 0f, Previous = EntryTime };
        _playing = true;
    }

    private void CheckTransitions(AnimatorController c)
    {
        var transitions = c.Transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            var fromAny = t.From < 0;
            if (!fromAny && (t.From != _current.State || _fading))
            {
                continue; // a cross-fade runs to its end before the state's own transitions are looked at again
            }

            if (fromAny && t.To == _current.State && !t.CanTransitionToSelf)
            {
                continue;
            }

            if (t.HasExitTime && !ExitTimeReached(c, t.ExitTime))
            {
                continue;
            }

            if (!ConditionsHold(t.Conditions))
            {
                continue;
            }

            foreach (var condition in t.Conditions)
            {
                if (c.Parameters[condition.Parameter].Type == AnimatorParameterType.Trigger)
                {
                    _values[condition.Parameter] = 0f;
                }
            }

            Enter(t.To, t.Duration);
            return;
        }
    }

    private bool ExitTimeReached(AnimatorController c, float exitTime)
    {
        var clip = c.States[_current.State].Clip;
        var now = Normalized(_current);
        if (clip is null || !clip.Loop || exitTime >= 1f)
        {
            return now >= exitTime;
        }

        // On a loop an exit time below 1 comes round once a cycle.
        var before = Math.Max(0f, _current.Previous / clip.Length);
        return MathF.Floor(now - exitTime) > MathF.Floor(before - exitTime) || (before <= 0f && exitTime <= 0f);
    }

    private bool ConditionsHold(AnimatorCondition[] conditions)
    {
        foreach (var condition in conditions)
        {
            var v = _values[condition.Parameter];
            var holds = condition.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > condition.Threshold,
                _ => v < condition.Threshold,
            };
            if (!holds)
            {
                return false;
            }
        }

        return true;
    }

    private float Normalized(in Playback p)
    {
        var clip = Controller is { } c && p.State < c.States.Count ? c.States[p.State].Clip : null;
        return clip is null ? 0f : Math.Max(0f, p.Time) / clip.Length;
    }

    private void WritePose(AnimatorController c, float weight)
    {
        for (var b = 0; b < _bones.Length; b++)
        {
            _posed[b] = false;
        }

        if (_fading)
        {
            Sample(c, _previous, 1f);
        }

        Sample(c, _current, weight);
        for (var b = 0; b < _bones.Length; b++)
        {
            if (_posed[b] && _bones[b] is { } bone && !bone.IsDestroyed)
            {
                if (bone.LocalRotation != _poseRotations[b])
                {
                    bone.LocalRotation = _poseRotations[b];
                }

                if (bone.LocalPosition != _posePositions[b])
                {
                    bone.LocalPosition = _posePositions[b];
                }
            }
        }
    }

    /// <summary>Blends one state's pose into the pose buffer with <paramref name="weight"/> (1 replaces it).</summary>
    private void Sample(AnimatorController c, in Playback p, float weight)
    {
        var clipIndex = _stateClips[p.State];
        if (clipIndex < 0)
        {
            return;
        }

        var clip = c.AnimationClips[clipIndex];
        var t = LocalTime(clip, p.Time);
        var trackBones = _trackBones[clipIndex];
        var animates = _clipAnimates[clipIndex];
        for (var b = 0; b < _bones.Length; b++)
        {
            if (!_posed[b] || (weight >= 1f && !animates[b]))
            {
                _poseRotations[b] = _restRotations[b];
                _posePositions[b] = _restPositions[b];
                _posed[b] = true;
            }
            else if (!animates[b])
            {
                // Bones this clip leaves alone move toward their rest pose with its weight, as if it held them there.
                _poseRotations[b] = Quaternion.Slerp(_poseRotations[b], _restRotations[b], weight);
                _posePositions[b] = Vector3.Lerp(_posePositions[b], _restPositions[b], weight);
            }
        }

        for (var k = 0; k < clip.Tracks.Count; k++)
        {
            var b = trackBones[k];
            if (b < 0)
            {
                continue;
            }

            var track = clip.Tracks[k];
            var rotation = track.Rotation?.Evaluate(t) ?? _restRotations[b];
            var position = track.Position?.Evaluate(t) ?? _restPositions[b];
            _poseRotations[b] = weight >= 1f ? rotation : Quaternion.Slerp(_poseRotations[b], rotation, weight);
            _posePositions[b] = weight >= 1f ? position : Vector3.Lerp(_posePositions[b], position, weight);
        }
    }

    private static float LocalTime(AnimationClip clip, float time)
    {
        var t = Math.Max(0f, time);
        if (!clip.Loop)
        {
            return Math.Min(t, clip.Length);
        }

        var local = t % clip.Length;
        return local;
    }

    private static int ClipIndex(AnimatorController c, int state)
    {
        var clip = c.States[state].Clip;
        return clip is null ? -1 : c.AnimationClips.IndexOf(clip);
    }

    /// <summary>Calls the events of one state that fell in this update; false when a call stopped this animator.</summary>
    private bool FireEvents(AnimatorController c, in Playback p)
    {
        var clipIndex = _stateClips[p.State];
        if (clipIndex < 0 || p.Time <= p.Previous)
        {
            return true;
        }

        var clip = c.AnimationClips[clipIndex];
        if (clip.Events.Count == 0)
        {
            return true;
        }

        var from = p.Previous;
        var to = p.Time;
        var firstCycle = clip.Loop ? (int)MathF.Floor(Math.Max(0f, from) / clip.Length) : 0;
        var lastCycle = clip.Loop ? (int)MathF.Floor(to / clip.Length) : 0;
        lastCycle = Math.Min(lastCycle, firstCycle + MaxCyclesPerUpdate);
        for (var cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            var offset = cycle * clip.Length;
            for (var e = 0; e < clip.Events.Count; e++)
            {
                var at = clip.Events[e].Time + offset;
                if (at > from && at <= to && !Call(c, clipIndex, e))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private bool Call(AnimatorController c, int clipIndex, int eventIndex)
    {
        var receivers = _receivers[clipIndex][eventIndex];
        if (receivers.Length == 0 && !_reportedMissing[clipIndex][eventIndex])
        {
            _reportedMissing[clipIndex][eventIndex] = true;
            var clip = c.AnimationClips[clipIndex];
            Log.Error($"AnimationEvent '{clip.Events[eventIndex].Function}' on animation '{clip.Name}' has no receiver on '{GameObject.Path}'.");
        }

        for (var i = 0; i < receivers.Length; i++)
        {
            try
            {
                receivers[i]();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, ObjectWorld.Where(this, c.AnimationClips[clipIndex].Events[eventIndex].Function));
            }

            // A receiver may have switched this animator off (a ragdoll takes over), destroyed it or swapped its controller.
            if (!IsActiveAndEnabled || !ReferenceEquals(Controller, c) || !ReferenceEquals(_bound, c))
            {
                return false;
            }
        }

        return true;
    }

    private void TakeRootMotion(AnimatorController c, float weight, float dt)
    {
        var local = RootDelta(c, _current, out var yaw);
        if (_fading)
        {
            var before = RootDelta(c, _previous, out var yawBefore);
            if (_fadeDuration > 0f)
            {
                local = Vector3.Lerp(before, local, weight);
                yaw = yawBefore + (yaw - yawBefore) * weight;
            }
            else
            {
                // Left in this update without a fade: the state left moved the character up to its last moment.
                local += before;
                yaw += yawBefore;
            }
        }

        var facing = Transform.Rotation;
        if (!_hasTurned || !SameBits(local, _turnedStep) || !SameBits(facing, _turnedBy))
        {
            _turned = Vector3.Transform(local, facing);
            _turnedStep = local;
            _turnedBy = facing;
            _hasTurned = true;
        }

        DeltaPosition = _turned;
        DeltaRotation = yaw == 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f));
        Velocity = dt > 0f ? DeltaPosition / dt : Vector3.Zero;
        if (_moveHandlers.Length > 0)
        {
            for (var i = 0; i < _moveHandlers.Length; i++)
            {
                try
                {
                    _moveHandlers[i].OnAnimatorMove();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, ObjectWorld.Where(this, nameof(IAnimatorMoveHandler.OnAnimatorMove)));
                }
            }
        }
        else if (ApplyRootMotion && (DeltaPosition != Vector3.Zero || yaw != 0f))
        {
            Transform.SetPositionAndRotation(Transform.Position + DeltaPosition, Quaternion.Normalize(DeltaRotation * Transform.Rotation));
        }
    }

    // The same bits, not the same value: Transform gives −0 and +0 apart, and a NaN must be turned again as it was.
    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>The root displacement (character frame) and turn of one state over this update, loops counted.</summary>
    private static Vector3 RootDelta(AnimatorController c, in Playback p, out float yaw)
    {
        yaw = 0f;
        var clip = c.States[p.State].Clip;
        if (clip is null || !clip.HasRootMotion || p.Time <= p.Previous)
        {
            return Vector3.Zero;
        }

        var delta = RootAt(clip, p.Time, out var yawTo) - RootAt(clip, Math.Max(0f, p.Previous), out var yawFrom);
        yaw = yawTo - yawFrom;
        return delta;
    }

    private static Vector3 RootAt(AnimationClip clip, float time, out float yaw)
    {
        var t = LocalTime(clip, time);
        var position = clip.RootPosition?.Evaluate(t) ?? Vector3.Zero;
        yaw = clip.RootYaw?.Evaluate(t) ?? 0f;
        if (clip.Loop && time >= clip.Length)
        {
            // Each whole loop adds the clip's full displacement and turn.
            var cycles = MathF.Floor(time / clip.Length);
            var start = clip.RootPosition?.Evaluate(0f) ?? Vector3.Zero;
            var end = clip.RootPosition?.Evaluate(clip.Length) ?? Vector3.Zero;
            position += (end - start) * cycles;
            yaw += ((clip.RootYaw?.Evaluate(clip.Length) ?? 0f) - (clip.RootYaw?.Evaluate(0f) ?? 0f)) * cycles;
        }

        return position;
    }

    // ---- binding ----------------------------------------------------------------------------------

    /// <summary>Finds the bones the clips name, remembers their rest pose, and the operations the events call.</summary>
    private void Bind(AnimatorController c)
    {
        var firstBind = !ReferenceEquals(_bound, c);
        var bones = new List<Transform?>();
        var paths = new List<string>();
        _trackBones = new int[c.AnimationClips.Count][];
        for (var i = 0; i < c.AnimationClips.Count; i++)
        {
            var clip = c.AnimationClips[i];
            var map = new int[clip.Tracks.Count];
            for (var k = 0; k < clip.Tracks.Count; k++)
            {
                var path = clip.Tracks[k].Path;
                var index = paths.IndexOf(path);
                if (index < 0)
                {
                    index = paths.Count;
                    paths.Add(path);
                    bones.Add(Transform.Find(path));
                }

                map[k] = bones[index] is null ? -1 : index;
            }

            _trackBones[i] = map;
        }

        if (firstBind || _bones.Length != bones.Count)
        {
            _bones = [.. bones];
            _restPositions = new Vector3[_bones.Length];
            _restRotations = new Quaternion[_bones.Length];
            for (var b = 0; b < _bones.Length; b++)
            {
                _restPositions[b] = _bones[b]?.LocalPosition ?? Vector3.Zero;
                _restRotations[b] = _bones[b]?.LocalRotation ?? Quaternion.Identity;
            }

            _poseRotations = new Quaternion[_bones.Length];
            _posePositions = new Vector3[_bones.Length];
            _posed = new bool[_bones.Length];
        }

        // A controller is read-only once built: where each state's clip lies among its clips is found once.
        _stateClips = new int[c.States.Count];
        for (var s = 0; s < _stateClips.Length; s++)
        {
            _stateClips[s] = ClipIndex(c, s);
        }

        _clipAnimates = new bool[c.AnimationClips.Count][];
        for (var i = 0; i < c.AnimationClips.Count; i++)
        {
            _clipAnimates[i] = new bool[_bones.Length];
            foreach (var b in _trackBones[i])
            {
                if (b >= 0)
                {
                    _clipAnimates[i][b] = true;
                }
            }
        }

        var components = GameObject.Components;
        _receivers = new Action[c.AnimationClips.Count][][];
        _reportedMissing = new bool[c.AnimationClips.Count][];
        for (var i = 0; i < c.AnimationClips.Count; i++)
        {
            var events = c.AnimationClips[i].Events;
            _receivers[i] = new Action[events.Count][];
            _reportedMissing[i] = new bool[events.Count];
            for (var e = 0; e < events.Count; e++)
            {
                var found = new List<Action>();
                foreach (var component in components)
                {
                    if (FindOperation(component.GetType(), events[e].Function) is { } method)
                    {
                        found.Add(method.CreateDelegate<Action>(component));
                    }
                }

                _receivers[i][e] = [.. found];
            }
        }

        _moveHandlers = [.. components.OfType<IAnimatorMoveHandler>()];
        _boundComponentCount = components.Count;
        if (firstBind && _bound is not null)
        {
            _playing = false; // a new controller starts in its own default state
        }

        _bound = c;
    }

    private static MethodInfo? FindOperation(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void))
            {
                return m;
            }
        }

        return null;
    }

    private struct Playback
    {
        public int State;
        public float Time;
        public float Previous;
    }
}
