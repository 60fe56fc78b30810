using System.Numerics;

namespace TumbleDash.Engine.Core;

/// <summary>
/// The engine's shared random source (xorshift128). Integer draws exclude the upper bound; float draws
/// include both ends. Re-seedable, so a test can fix its sequence.
/// </summary>
public static class EngineRandom
{
    private static uint s_X, s_Y, s_Z, s_W;

    static EngineRandom() => InitState(Environment.TickCount ^ Environment.ProcessId);

    public static void InitState(int seed)
    {
        // Spread the seed over the four words the way a linear congruential step would.
        uint s = (uint)seed;
        s_X = s;
        s_Y = s_X * 1812433253u + 1u;
        s_Z = s_Y * 1812433253u + 1u;
        s_W = s_Z * 1812433253u + 1u;
        if ((s_X | s_Y | s_Z | s_W) == 0) s_W = 1;
    }

    private static uint NextUInt()
    {
        uint t = s_X ^ (s_X << 11);
        s_X = s_Y; s_Y = s_Z; s_Z = s_W;
        s_W = s_W ^ (s_W >> 19) ^ t ^ (t >> 8);
        return s_W;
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
