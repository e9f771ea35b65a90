namespace Korvath.Engine.Shared;

/// <summary>
/// The random sequence of <c>new System.Random(seed)</c>, number for number (its seeded algorithm, Knuth's subtractive
/// generator, which .NET keeps unchanged for seeded sources), that can be started again from a seed without a new
/// object: an effect reused from a pool draws the same pieces as a new one. Not thread-safe.
/// </summary>
public sealed class SeededRandom
{
    private const int Seed0 = 161803398;
    private readonly int[] _state = new int[56];
    private int _next;
    private int _nextPlus;

    public SeededRandom(int seed) => Reset(seed);

    /// <summary>Starts the sequence of <paramref name="seed"/> again, in place.</summary>
    public void Reset(int seed)
    {
        var s = _state;
        Array.Clear(s);
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = Seed0 - subtraction;
        s[55] = mj;
        var mk = 1;
        var ii = 0;
        for (var i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55)
            {
                ii -= 55;
            }

            s[ii] = mk;
            mk = mj - mk;
            if (mk < 0)
            {
                mk += int.MaxValue;
            }

            mj = s[ii];
        }

        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                var n = i + 30;
                if (n >= 55)
                {
                    n -= 55;
                }

                s[i] -= s[1 + n];
                if (s[i] < 0)
                {
                    s[i] += int.MaxValue;
                }
            }
        }

        _next = 0;
        _nextPlus = 21;
    }

    /// <summary>The next number in [0, 1), as <see cref="Random.NextDouble"/> of a seeded source gives it.</summary>
    public double NextDouble() => Sample() * (1.0 / int.MaxValue);

    private int Sample()
    {
        var next = _next + 1;
        if (next >= 56)
        {
            next = 1;
        }

        var nextPlus = _nextPlus + 1;
        if (nextPlus >= 56)
        {
            nextPlus = 1;
        }

        var value = _state[next] - _state[nextPlus];
        if (value == int.MaxValue)
        {
            value--;
        }

        if (value < 0)
        {
            value += int.MaxValue;
        }

        _state[next] = value;
        _next = next;
        _nextPlus = nextPlus;
        return value;
    }
}
