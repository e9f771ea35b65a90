using System.Numerics;

namespace Korvath.Engine.Animation;

/// <summary>
/// The spherical interpolation between two fixed rotations, with what depends only on the two (their angle, its sine,
/// the shorter way round) worked out once: each point along it then costs two sines instead of an arc cosine and three.
/// The arithmetic is <see cref="Quaternion.Slerp"/>'s, step for step, so every point is the same to the bit as Slerp of
/// the two rotations gives; replays recorded before rely on that. Immutable; any thread may read it.
/// </summary>
internal readonly struct SlerpArc
{
    // Slerp's own threshold: closer than this the sine of the angle is too small to divide by and it goes straight.
    private const float SlerpEpsilon = 1e-6f;

    private readonly Quaternion _from;
    private readonly Quaternion _to;
    private readonly float _omega;
    private readonly float _invSinOmega;
    private readonly float _sign;
    private readonly bool _straight;

    public SlerpArc(Quaternion from, Quaternion to)
    {
        _from = from;
        _to = to;
        var cosOmega = Quaternion.Dot(from, to);
        _sign = 1.0f;

        // "< 0", as Slerp tests it: a dot of −0 (or NaN) keeps the way it is.
        if (cosOmega < 0.0f)
        {
            cosOmega = -cosOmega;
            _sign = -1.0f;
        }

        _straight = cosOmega > (1.0f - SlerpEpsilon);
        if (!_straight)
        {
            _omega = MathF.Acos(cosOmega);
            _invSinOmega = 1 / MathF.Sin(_omega);
        }
    }

    /// <summary>The rotation <paramref name="amount"/> of the way from the first rotation to the second (0 gives the first).</summary>
    public Quaternion At(float amount)
    {
        float s1, s2;
        if (_straight)
        {
            s1 = 1.0f - amount;
            s2 = amount * _sign;
        }
        else
        {
            s1 = MathF.Sin((1.0f - amount) * _omega) * _invSinOmega;
            s2 = MathF.Sin(amount * _omega) * _invSinOmega * _sign;
        }

        return (_from * s1) + (_to * s2);
    }
}
