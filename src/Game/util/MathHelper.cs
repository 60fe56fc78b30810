using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Util;

/// <summary>Integer and vector arithmetic, and random index choices on the engine's random source.</summary>
public static class MathHelper
{
    /// <summary>Scratch list of candidate indices, reused by every call of <see cref="GetRandomIndexByList"/>.</summary>
    /// <summary>Scratch list of the calling thread (runs on other threads pick at the same time).</summary>
    public static List<int> listTemp => s_ListTemp ??= new();

    [ThreadStatic] private static List<int>? s_ListTemp;

    /// <summary>Raises <paramref name="value"/> to <paramref name="min"/>, then lowers it to <paramref name="max"/>
    /// (so with min above max the result is max).</summary>
    public static int ClampInt(int value, int min, int max)
    {
        if (value < min) value = min;
        if (value > max) value = max;
        return value;
    }

    public static Vector3 DivideVector(Vector3 a, Vector3 b) => new(a.X / b.X, a.Y / b.Y, a.Z / b.Z);

    public static Vector3 MultiplyVector(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    /// <summary>Re-seeds the engine's global random source.</summary>
    public static void SetRandomSeed(int seed) => EngineRandom.InitState(seed);

    /// <summary>A weighted random index: weight w of index i makes i come up w/total of the time; weights of zero
    /// or below never come up. Without weights, or when none is positive, a uniform index in [0, itemLength).</summary>
    public static int GetRandomIndexByRatioList(int[]? ratio, int itemLength)
    {
        if (ratio == null || ratio.Length == 0) return EngineRandom.Range(0, itemLength);
        int sum = 0;
        for (int i = 0; i < ratio.Length; i++) sum += ratio[i];
        float r = EngineRandom.Range(0f, sum);
        int total = 0;
        for (int i = 0; i < ratio.Length; i++)
        {
            if (ratio[i] <= 0) continue;
            total += ratio[i];
            if (r <= total) return i;
        }
        return EngineRandom.Range(0, itemLength);
    }

    /// <inheritdoc cref="GetRandomIndexByRatioList(int[], int)"/>
    public static int GetRandomIndexByRatioList(float[]? ratio, int itemLength)
    {
        if (ratio == null || ratio.Length == 0) return EngineRandom.Range(0, itemLength);
        float sum = 0f;
        for (int i = 0; i < ratio.Length; i++) sum += ratio[i];
        float r = EngineRandom.Range(0f, sum);
        float total = 0f;
        for (int i = 0; i < ratio.Length; i++)
        {
            if (ratio[i] <= 0f) continue;
            total += ratio[i];
            if (r <= total) return i;
        }
        return EngineRandom.Range(0, itemLength);
    }

    /// <summary>A uniformly random index in [0, itemCount) that <paramref name="listUsed"/> does not contain.
    /// The caller adds the result to its used list when it wants no repeat.</summary>
    public static int GetRandomIndexByList(ICollection<int> listUsed, int itemCount)
    {
        listTemp.Clear();
        for (int i = 0; i < itemCount; i++)
            if (!listUsed.Contains(i)) listTemp.Add(i);
        if (listTemp.Count == 0)
            throw new ArgumentException($"No free index: all {itemCount} indices are used.", nameof(listUsed));
        return listTemp[EngineRandom.Range(0, listTemp.Count)];
    }
}
