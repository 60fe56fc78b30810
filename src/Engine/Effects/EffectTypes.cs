using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Effects;

/// <summary>Where particles live once emitted: moving with their system (local) or left behind in the world.</summary>
public enum SimulationSpace
{
    Local,
    World,
}

/// <summary>The volume particles start in and the direction they leave it, in the system's local frame.</summary>
public enum EmitShape
{
    /// <summary>From within <see cref="ParticleSystem.ShapeRadius"/> of the origin, outwards in any direction.</summary>
    Sphere,
    /// <summary>Like <see cref="Sphere"/>, into the upper half (+y) only.</summary>
    Hemisphere,
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/> along +y, within <see cref="ParticleSystem.ShapeAngle"/> degrees of it.</summary>
    Cone,
    /// <summary>Anywhere inside a box of <see cref="ParticleSystem.BoxSize"/>, moving along +y.</summary>
    Box,
}

/// <summary>The picture drawn on each particle's camera-facing quad.</summary>
public enum ParticleLook
{
    /// <summary>A round dot fading to its edge (sparkles, dust, glow, water).</summary>
    Soft,
    /// <summary>A hard-edged square (confetti).</summary>
    Square,
    /// <summary>A long thin hard-edged strip, its length the particle's size, twirling with its rotation (streamers).</summary>
    Streamer,
}

/// <summary>What <see cref="ParticleSystem.Stop(ParticleStopBehavior)"/> does with particles already alive.</summary>
public enum ParticleStopBehavior
{
    /// <summary>No new particles; the living ones finish their lives.</summary>
    StopEmitting,
    /// <summary>No new particles and the living ones vanish at once.</summary>
    StopEmittingAndClear,
}

/// <summary>A value drawn uniformly between <see cref="Min"/> and <see cref="Max"/> (both included).</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public MinMax(float constant) : this(constant, constant) { }

    public static implicit operator MinMax(float constant) => new(constant, constant);

    internal float Pick(ref FastRandom r) => Min + (Max - Min) * r.Value();
}

/// <summary>A colour drawn between two colours (each channel blended by one draw), or a single colour.</summary>
public readonly record struct MinMaxColor(Color Min, Color Max)
{
    public MinMaxColor(Color constant) : this(constant, constant) { }

    public static implicit operator MinMaxColor(Color constant) => new(constant, constant);

    internal Color Pick(ref FastRandom r) => Min == Max ? Min : Color.Lerp(Min, Max, r.Value());
}

/// <summary>
/// <see cref="Count"/> particles emitted at <see cref="Time"/> seconds into the system's cycle, repeated
/// <see cref="Cycles"/> times <see cref="Interval"/> seconds apart.
/// </summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.1f);

/// <summary>A key of a <see cref="ColorGradient"/>: the colour at a normalised time.</summary>
public readonly record struct ColorKey(float Time, Color Color);

/// <summary>A key of a <see cref="FloatCurve"/>: the value at a normalised time.</summary>
public readonly record struct FloatKey(float Time, float Value);

/// <summary>A colour ramp over a normalised time (0 = birth or head, 1 = death or tail), linear between keys.</summary>
public sealed class ColorGradient
{
    private ColorKey[] m_Keys = [new(0f, Color.White)];

    /// <summary>Plain white (content fills <see cref="Keys"/>).</summary>
    public ColorGradient() { }

    public ColorGradient(params (float T, Color C)[] keys)
    {
        var k = new ColorKey[keys.Length];
        for (int i = 0; i < k.Length; i++) k[i] = new ColorKey(keys[i].T, keys[i].C);
        Keys = k;
    }

    /// <summary>The keys in time order (a copy); setting sorts a copy of the given keys, of which there must be one at least.</summary>
    public ColorKey[] Keys
    {
        get => (ColorKey[])m_Keys.Clone();
        set
        {
            if (value == null || value.Length == 0) throw new ArgumentException("A colour gradient needs at least one key.", nameof(value));
            var k = (ColorKey[])value.Clone();
            Array.Sort(k, static (a, b) => a.Time.CompareTo(b.Time));
            m_Keys = k;
        }
    }

    /// <summary>From one colour to another.</summary>
    public static ColorGradient Linear(Color start, Color end) => new((0f, start), (1f, end));

    /// <summary>White, fading out over the part of life after <paramref name="from"/>.</summary>
    public static ColorGradient FadeOut(float from = 0.6f) =>
        new((0f, Color.White), (from, Color.White), (1f, Color.White.WithAlpha(0f)));

    /// <summary>The colour at <paramref name="t"/>; before the first key the first, after the last the last.</summary>
    public Color Evaluate(float t)
    {
        var k = m_Keys;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            float span = k[i].Time - k[i - 1].Time;
            return Color.Lerp(k[i - 1].Color, k[i].Color, span > 1e-6f ? (t - k[i - 1].Time) / span : 1f);
        }
        return k[^1].Color;
    }
}

/// <summary>A number over a normalised time (0 = birth or head, 1 = death or tail), linear between keys.</summary>
public sealed class FloatCurve
{
    private FloatKey[] m_Keys = [new(0f, 1f)];

    /// <summary>A constant 1 (content fills <see cref="Keys"/>).</summary>
    public FloatCurve() { }

    public FloatCurve(params (float T, float V)[] keys)
    {
        var k = new FloatKey[keys.Length];
        for (int i = 0; i < k.Length; i++) k[i] = new FloatKey(keys[i].T, keys[i].V);
        Keys = k;
    }

    /// <summary>The keys in time order (a copy); setting sorts a copy of the given keys, of which there must be one at least.</summary>
    public FloatKey[] Keys
    {
        get => (FloatKey[])m_Keys.Clone();
        set
        {
            if (value == null || value.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(value));
            var k = (FloatKey[])value.Clone();
            Array.Sort(k, static (a, b) => a.Time.CompareTo(b.Time));
            m_Keys = k;
        }
    }

    public static FloatCurve Linear(float start, float end) => new((0f, start), (1f, end));

    /// <summary>The value at <paramref name="t"/>; before the first key the first, after the last the last.</summary>
    public float Evaluate(float t)
    {
        var k = m_Keys;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            float span = k[i].Time - k[i - 1].Time;
            return MathX.LerpUnclamped(k[i - 1].Value, k[i].Value, span > 1e-6f ? (t - k[i - 1].Time) / span : 1f);
        }
        return k[^1].Value;
    }
}

/// <summary>A small xorshift generator per effect, so effects are reproducible from a seed and share no state.</summary>
internal struct FastRandom
{
    private uint m_State;

    public FastRandom(int seed) => m_State = (uint)seed == 0 ? 0x9E3779B9u : (uint)seed;

    public uint Next()
    {
        uint x = m_State;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return m_State = x;
    }

    /// <summary>[0, 1], both ends included.</summary>
    public float Value() => (Next() >> 8) / (float)((1 << 24) - 1);

    public float Range(float a, float b) => a + (b - a) * Value();
}
