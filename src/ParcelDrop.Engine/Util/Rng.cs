using System.Numerics;

namespace ParcelDrop.Engine;

/// The game's one uniform random generator (xoshiro128**). Float ranges include both ends,
/// integer ranges exclude the upper end. Seed it for repeatable runs.
public static class Rng
{
    static uint s0, s1, s2, s3;

    static Rng() => Seed(Environment.TickCount ^ 0x5EED);

    public static int LastSeed { get; private set; }

    public static void Seed(int seed)
    {
        LastSeed = seed;
        // splitmix32 spreads a small seed over the whole state
        uint x = (uint)seed;
        s0 = Mix(ref x); s1 = Mix(ref x); s2 = Mix(ref x); s3 = Mix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    /// The generator's whole state, so a run can be started again from the same draws.
    public readonly record struct State(uint S0, uint S1, uint S2, uint S3);

    public static State Capture() => new(s0, s1, s2, s3);

    public static void Restore(State s)
    {
        s0 = s.S0; s1 = s.S1; s2 = s.S2; s3 = s.S3;
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    static uint Mix(ref uint x)
    {
        uint z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    public static uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// Uniform in [0, 1], both ends included.
    public static float value => (NextUInt() >> 8) / 16777215f;

    /// Uniform in [min, max], both ends included.
    public static float Range(float min, float max) => min + (max - min) * value;

    /// Uniform integer in [min, max); returns min when max <= min.
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(((ulong)NextUInt() * span) >> 32));
    }

    /// Uniform point inside the unit disc.
    public static Vector2 insideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    /// Uniform direction.
    public static Vector3 onUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float a = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    /// Uniform point inside the unit ball.
    public static Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);

    /// Draws from a list.
    public static T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];
}
