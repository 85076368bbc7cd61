namespace Zentrova.Engine;

/// <summary>
/// The engine's seedable random source. One shared stream for the app; systems that
/// must replay (particles) keep a <see cref="RandomStream"/> of their own.
/// </summary>
public static class Random
{
    static RandomStream s_stream = new(Environment.TickCount);

    public static void InitState(int seed) => s_stream = new RandomStream(seed);

    public static float value => s_stream.NextFloat();

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => s_stream.Range(min, max);

    /// <summary>Integer in [min, max), or min when the range is empty.</summary>
    public static int Range(int min, int max) => s_stream.Range(min, max);

    public static Vector3 insideUnitSphere => s_stream.InsideUnitSphere();
    public static Vector2 insideUnitCircle => s_stream.InsideUnitCircle();
}

/// <summary>A small, fast, replayable generator (xorshift128).</summary>
public struct RandomStream
{
    uint _x, _y, _z, _w;

    public RandomStream(int seed)
    {
        _x = (uint)seed;
        _y = (uint)(1812433253 * _x + 1);
        _z = (uint)(1812433253 * _y + 1);
        _w = (uint)(1812433253 * _z + 1);
        if ((_x | _y | _z | _w) == 0) _w = 1;
    }

    public uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y; _y = _z; _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>Float in [0, 1].</summary>
    public float NextFloat() => (NextUInt() & 0x7FFFFF) / 8388607f;

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    public int Range(int min, int max) => max <= min ? min : min + (int)(NextUInt() % (uint)(max - min));

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.sqrMagnitude <= 1f) return v;
        }
    }

    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.SqrMagnitude() <= 1f) return v;
        }
    }
}
