using System.Numerics;

namespace Engine.Mathematics;

/// <summary>
/// A small, fast, seedable random sequence (xorshift128). Float ranges include both ends, int ranges exclude
/// the maximum. Not for security.
/// </summary>
public sealed class RandomSequence
{
    private uint _x, _y, _z, _w;

    public RandomSequence(int seed) => Reset(seed);

    public void Reset(int seed)
    {
        // Spread the seed over four words (splitmix32 steps) so nearby seeds give unrelated sequences.
        uint s = (uint)seed;
        _x = Mix(ref s); _y = Mix(ref s); _z = Mix(ref s); _w = Mix(ref s);
        if ((_x | _y | _z | _w) == 0) _w = 1;
    }

    private static uint Mix(ref uint s)
    {
        s += 0x9E3779B9u;
        uint z = s;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    public uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y; _y = _z; _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value() => (NextUInt() >> 8) / 16777215f;

    /// <summary>A float in [min, max], both ends included (also when max is below min).</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>
    /// An int in [min, max): max itself never comes out. Equal bounds give min; with max below min the result is in (max, min].
    /// </summary>
    public int Range(int min, int max)
    {
        if (min == max) return min;
        if (max > min) return min + (int)NextBelow((uint)((long)max - min));
        return min - (int)NextBelow((uint)((long)min - max));
    }

    private uint NextBelow(uint n)
    {
        // rejection sampling keeps every value equally likely
        uint limit = uint.MaxValue - uint.MaxValue % n;
        uint v;
        do v = NextUInt(); while (v >= limit);
        return v % n;
    }

    public Vector3 InsideUnitSphere()
    {
        Vector3 p;
        do p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f)); while (p.LengthSquared() > 1f);
        return p;
    }

    public Vector2 InsideUnitCircle()
    {
        Vector2 p;
        do p = new Vector2(Range(-1f, 1f), Range(-1f, 1f)); while (p.LengthSquared() > 1f);
        return p;
    }

    public Vector3 OnUnitSphere()
    {
        Vector3 p;
        float l;
        do { p = InsideUnitSphere(); l = p.LengthSquared(); } while (l < 1e-6f);
        return p / MathF.Sqrt(l);
    }

    public Quaternion Rotation()
    {
        Vector3 axis = OnUnitSphere();
        return Quaternion.CreateFromAxisAngle(axis, Range(0f, MathF.PI * 2f));
    }
}

/// <summary>
/// The game's shared random numbers on the main thread. Seed it with <see cref="InitState"/> for repeatable runs.
/// Float ranges include both ends; int ranges exclude the maximum.
/// In files that also see System.Random, write <c>using Random = Engine.Mathematics.Random;</c>.
/// </summary>
public static class Random
{
    private static readonly RandomSequence _shared = new(Seed = Environment.TickCount);

    /// <summary>
    /// The seed the shared sequence last started from (from the clock until <see cref="InitState"/> is called). A run
    /// started again from this seed with the same input draws the same numbers.
    /// </summary>
    public static int Seed { get; private set; }

    /// <summary>Restarts the shared sequence from a seed.</summary>
    public static void InitState(int seed)
    {
        Seed = seed;
        _shared.Reset(seed);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => _shared.Value();

    /// <inheritdoc cref="RandomSequence.Range(float, float)"/>
    public static float Range(float minInclusive, float maxInclusive) => _shared.Range(minInclusive, maxInclusive);

    /// <inheritdoc cref="RandomSequence.Range(int, int)"/>
    public static int Range(int minInclusive, int maxExclusive) => _shared.Range(minInclusive, maxExclusive);

    public static Vector3 insideUnitSphere => _shared.InsideUnitSphere();
    public static Vector2 insideUnitCircle => _shared.InsideUnitCircle();
    public static Vector3 onUnitSphere => _shared.OnUnitSphere();
    public static Quaternion rotation => _shared.Rotation();

    /// <summary>A colour with hue, saturation and value drawn from the given ranges (alpha 1).</summary>
    public static Color ColorHSV(float hueMin = 0f, float hueMax = 1f, float saturationMin = 0f, float saturationMax = 1f,
        float valueMin = 0f, float valueMax = 1f)
        => Color.HSVToRGB(Range(hueMin, hueMax), Range(saturationMin, saturationMax), Range(valueMin, valueMax), true);
}
