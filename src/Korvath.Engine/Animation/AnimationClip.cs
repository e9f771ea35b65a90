using System.Numerics;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Animation;

/// <summary>
/// A named animation of a given length: keyframe tracks on a rig's bones (local rotation and position, interpolated
/// between keys), events that call a named operation of the character's components at a marked time, and the clip's
/// own displacement and turn (root motion). A shared asset: copies of an object keep the same clip. Read-only once
/// loaded; any thread may read it.
/// </summary>
public sealed class AnimationClip : IAsset
{
    public string Name = string.Empty;

    /// <summary>Duration in seconds.</summary>
    public float Length;

    /// <summary>A looping clip starts again after its end; a clip that does not loop holds its last pose.</summary>
    public bool Loop;

    /// <summary>Bone tracks, each on the bone at its path below the animated object ("Pelvis/Torso/Head").</summary>
    public List<BoneTrack> Tracks = [];

    /// <summary>Events by time, earliest first.</summary>
    public List<AnimationEvent> Events = [];

    /// <summary>The clip's own displacement, in the character's frame at the clip's start (+Z is its forward).</summary>
    public Vector3Curve? RootPosition;

    /// <summary>The clip's own turn about the vertical axis, in degrees (positive turns right, seen from above).</summary>
    public FloatCurve? RootYaw;

    /// <summary>True when the clip moves or turns the character itself.</summary>
    public bool HasRootMotion => RootPosition is not null || RootYaw is not null;

    public override string ToString() => $"{Name} ({Length} s)";
}

/// <summary>One bone's keys. Either curve may be absent: the bone then keeps its rest value for that channel.</summary>
public sealed class BoneTrack
{
    public string Path = string.Empty;

    public QuaternionCurve? Rotation;

    public Vector3Curve? Position;
}

/// <summary>A marked moment of a clip: at <see cref="Time"/> seconds the clip calls <see cref="Function"/> by name.</summary>
public sealed class AnimationEvent
{
    public float Time;

    /// <summary>A parameterless operation of a component on the animated object.</summary>
    public string Function = string.Empty;
}

/// <summary>Keys of one float, linearly interpolated, held before the first and after the last key.</summary>
public sealed class FloatCurve(float[] times, float[] values)
{
    public float[] Times { get; } = times;

    public float[] Values { get; } = values;

    public float Evaluate(float t)
    {
        var i = KeySearch.Find(Times, t, out var f);
        return i < 0 ? Values[0] : i >= Values.Length - 1 ? Values[^1] : Values[i] + (Values[i + 1] - Values[i]) * f;
    }
}

/// <summary>Keys of a vector, linearly interpolated, held before the first and after the last key.</summary>
public sealed class Vector3Curve(float[] times, Vector3[] values)
{
    public float[] Times { get; } = times;

    public Vector3[] Values { get; } = values;

    public Vector3 Evaluate(float t)
    {
        var i = KeySearch.Find(Times, t, out var f);
        return i < 0 ? Values[0] : i >= Values.Length - 1 ? Values[^1] : Vector3.Lerp(Values[i], Values[i + 1], f);
    }
}

/// <summary>
/// Keys of a rotation, interpolated along the shorter arc, held before the first and after the last key. The keys are
/// fixed once the curve is built: the arc between each two is worked out then.
/// </summary>
public sealed class QuaternionCurve
{
    private readonly SlerpArc[] _arcs;

    public QuaternionCurve(float[] times, Quaternion[] values)
    {
        Times = times;
        Values = values;
        _arcs = new SlerpArc[Math.Max(0, values.Length - 1)];
        for (var i = 0; i < _arcs.Length; i++)
        {
            _arcs[i] = new SlerpArc(values[i], values[i + 1]);
        }
    }

    public float[] Times { get; }

    public Quaternion[] Values { get; }

    public Quaternion Evaluate(float t)
    {
        var i = KeySearch.Find(Times, t, out var f);
        return i < 0 ? Values[0] : i >= _arcs.Length ? Values[^1] : _arcs[i].At(f);
    }
}

internal static class KeySearch
{
    /// <summary>
    /// The key index at or before <paramref name="t"/> and the fraction toward the next; −1 before the first key, the
    /// last index at or after the last key. Keys are few, so a linear walk is as quick as a binary search.
    /// </summary>
    public static int Find(float[] times, float t, out float fraction)
    {
        fraction = 0f;
        if (times.Length == 0 || t <= times[0])
        {
            return times.Length == 0 || t < times[0] ? -1 : 0;
        }

        var last = times.Length - 1;
        if (t >= times[last])
        {
            return last;
        }

        var i = 0;
        while (times[i + 1] <= t)
        {
            i++;
        }

        var span = times[i + 1] - times[i];
        fraction = span > 0f ? (t - times[i]) / span : 0f;
        return i;
    }
}
