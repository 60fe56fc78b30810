using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Util;

/// <summary>Random draws: the engine's source, one-off seeded draws and random points in a box.</summary>
public static class RandomHelper
{
    /// <summary>An integer in [min, max) from the engine's source.</summary>
    public static int Range(int min, int max) => EngineRandom.Range(min, max);

    /// <summary>A float in [min, max], both ends included, from the engine's source.</summary>
    public static float Range(float min, float max) => EngineRandom.Range(min, max);

    /// <summary>The first draw in [min, max) of a generator seeded with <paramref name="seed"/>: the same seed gives the same value.</summary>
    public static int RangeWithSeed(int seed, int min, int max) => new Random(seed).Next(min, max);

    /// <summary>A point inside the box; x, y and z drawn in that order.</summary>
    public static Vector3 RandomPointInBounds((Vector3 Min, Vector3 Max) bounds)
    {
        float x = EngineRandom.Range(bounds.Min.X, bounds.Max.X);
        float y = EngineRandom.Range(bounds.Min.Y, bounds.Max.Y);
        float z = EngineRandom.Range(bounds.Min.Z, bounds.Max.Z);
        return new Vector3(x, y, z);
    }
}

/// <summary>Random picks and shuffles over lists; seeded picks replace the shared generator that shuffles use.</summary>
public static class RandomUtils
{
    /// <summary>The shared generator, made unseeded on first use and replaced by <see cref="SampleWithSeed{T}"/>.</summary>
    public static Random? rng { get => s_Rng.Value; set => s_Rng.Value = value; }

    private static readonly RunLocal<Random?> s_Rng = new();

    private static Random Rng => rng ??= new Random();

    /// <summary>An element drawn with the engine's source.</summary>
    public static T Sample<T>(IList<T> list) => list[EngineRandom.Range(0, list.Count)];

    /// <summary>Reseeds the shared generator with <paramref name="seed"/> and draws an element with it.</summary>
    public static T SampleWithSeed<T>(IList<T> list, int seed)
    {
        var seeded = rng = new Random(seed);
        return list[seeded.Next(list.Count)];
    }

    /// <summary>Shuffles in place with the shared generator.</summary>
    public static void Shuffle<T>(IList<T> list) => Shuffle(list, Rng);

    /// <summary>Fisher-Yates from the end: each step swaps the last unplaced element with a random earlier-or-same one.</summary>
    internal static void Shuffle<T>(IList<T> list, Random random)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = random.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}

/// <summary>A random source of its own: unseeded, or seeded so its sequence repeats.</summary>
public sealed class RandomPro
{
    private readonly Random m_RNG;

    public RandomPro() => m_RNG = new Random();

    public RandomPro(int seed) => m_RNG = new Random(seed);

    /// <summary>An integer in [min, max).</summary>
    public int Range(int min, int max) => m_RNG.Next(min, max);

    /// <summary>A float in [min, max), max excluded.</summary>
    public float Range(float min, float max) => (float)(min + ((double)max - min) * m_RNG.NextDouble());

    public T Sample<T>(IList<T> list) => list[Range(0, list.Count)];

    public void Shuffle<T>(IList<T> list) => RandomUtils.Shuffle(list, m_RNG);
}
