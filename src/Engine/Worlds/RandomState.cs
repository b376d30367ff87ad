namespace Orv.Engine;

/// <summary>A seedable xorshift128 generator; each world has one.</summary>
public sealed class RandomState
{
    private uint _x, _y, _z, _w;

    /// <summary>Creates a generator from a seed.</summary>
    public RandomState(int seed) => InitState(seed);

    /// <summary>Restarts the sequence from a seed; equal seeds give equal sequences.</summary>
    public void InitState(int seed)
    {
        // Spread the seed with a Mersenne-style recurrence so nearby seeds diverge.
        _x = (uint)seed;
        _y = (uint)(1812433253 * _x + 1);
        _z = (uint)(1812433253 * _y + 1);
        _w = (uint)(1812433253 * _z + 1);
        if ((_x | _y | _z | _w) == 0)
        {
            _w = 1;
        }
    }

    /// <summary>Next raw 32-bit value.</summary>
    public uint NextUInt()
    {
        var t = _x ^ (_x << 11);
        _x = _y;
        _y = _z;
        _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value() => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>An integer in [min, max), or min when max is not above min.</summary>
    public int Range(int min, int max)
        => max <= min ? min : (int)(min + (long)(NextUInt() % (uint)((long)max - min)));
}
