using System.Numerics;

namespace TumbleDash.Engine.Core;

/// <summary>
/// The engine's shared random source (xorshift128). Integer draws exclude the upper bound; float draws
/// include both ends. Re-seedable, so a test can fix its sequence.
/// </summary>
public static class EngineRandom
{
    /// <summary>The source's four words; each run has its own, seeded from the clock until a seed is given.</summary>
    private sealed class State
    {
        public uint X, Y, Z, W;

        public State() => Seed(Environment.TickCount ^ Environment.ProcessId);

        public void Seed(int seed)
        {
            // Spread the seed over the four words the way a linear congruential step would.
            X = (uint)seed;
            Y = X * 1812433253u + 1u;
            Z = Y * 1812433253u + 1u;
            W = Z * 1812433253u + 1u;
            if ((X | Y | Z | W) == 0) W = 1;
        }
    }

    private static State S => EngineContext.Current.Services.Get<State>();

    public static void InitState(int seed) => S.Seed(seed);

    private static uint NextUInt()
    {
        var s = S;
        uint t = s.X ^ (s.X << 11);
        s.X = s.Y; s.Y = s.Z; s.Z = s.W;
        s.W = s.W ^ (s.W >> 19) ^ t ^ (t >> 8);
        return s.W;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => (NextUInt() >> 9) / (float)((1 << 23) - 1);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(((ulong)NextUInt() * span) >> 32));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.Length();
                if (l > 1e-4f) return v / l;
            }
        }
    }

    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
