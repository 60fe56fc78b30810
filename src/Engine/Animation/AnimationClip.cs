using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Animation;

/// <summary>How a curve moves between two keys.</summary>
public enum KeyInterpolation
{
    /// <summary>Constant angular speed between keys.</summary>
    Linear,
    /// <summary>Eases out of each key and into the next (smooth step), so poses settle softly.</summary>
    Smooth,
}

/// <summary>Something a state can play: a clip or a blend tree.</summary>
public abstract class Motion
{
    public string Name { get; set; } = "";
}

/// <summary>Keyframes of one bone's local rotation.</summary>
public sealed class RotationCurve
{
    internal readonly List<float> Times = new();
    internal readonly List<Quaternion> Values = new();

    public string Bone { get; }
    public int KeyCount => Times.Count;

    internal RotationCurve(string bone) => Bone = bone;

    internal void Add(float time, Quaternion value)
    {
        int i = InsertIndex(Times, time);
        if (i > 0 && Times[i - 1] == time) { Values[i - 1] = Quaternion.Normalize(value); return; }
        Times.Insert(i, time);
        Values.Insert(i, Quaternion.Normalize(value));
    }

    internal static int InsertIndex(List<float> times, float t)
    {
        int i = times.Count;
        while (i > 0 && times[i - 1] > t) i--;
        return i;
    }
}

/// <summary>Keyframes of one bone's local position, as an offset from the bone's rest position.</summary>
public sealed class PositionCurve
{
    internal readonly List<float> Times = new();
    internal readonly List<Vector3> Values = new();

    public string Bone { get; }
    public int KeyCount => Times.Count;

    internal PositionCurve(string bone) => Bone = bone;

    internal void Add(float time, Vector3 value)
    {
        int i = RotationCurve.InsertIndex(Times, time);
        if (i > 0 && Times[i - 1] == time) { Values[i - 1] = value; return; }
        Times.Insert(i, time);
        Values.Insert(i, value);
    }
}

/// <summary>
/// Keyframed bone rotations (and bone position offsets, used for the hips) over <see cref="Length"/> seconds.
/// A looping clip wraps from its last key back to its first; a one-shot clip holds its last key.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<RotationCurve> m_Rotations = new();
    private readonly List<PositionCurve> m_Positions = new();

    public float Length { get; set; }
    public bool Loop { get; set; }
    public KeyInterpolation Interpolation { get; set; } = KeyInterpolation.Linear;

    public IReadOnlyList<RotationCurve> RotationCurves => m_Rotations;
    public IReadOnlyList<PositionCurve> PositionCurves => m_Positions;

    public AnimationClip(string name, float length, bool loop, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), length, $"Clip \"{name}\" needs a positive length.");
        Name = name;
        Length = length;
        Loop = loop;
        Interpolation = interpolation;
    }

    /// <summary>Adds (or replaces) a rotation key of a bone at a time in seconds.</summary>
    public AnimationClip Rotation(string bone, float time, Quaternion rotation)
    {
        RotationCurveFor(bone).Add(time, rotation);
        return this;
    }

    /// <summary>Adds a rotation key given as Euler angles in degrees (roll z, then pitch x, then yaw y).</summary>
    public AnimationClip Rotation(string bone, float time, float x, float y, float z) =>
        Rotation(bone, time, QuaternionX.Euler(x, y, z));

    /// <summary>Adds a position key: the bone's offset from its rest position.</summary>
    public AnimationClip Position(string bone, float time, Vector3 offset)
    {
        PositionCurve? curve = null;
        foreach (var c in m_Positions) if (c.Bone == bone) { curve = c; break; }
        if (curve == null) { curve = new PositionCurve(bone); m_Positions.Add(curve); }
        curve.Add(time, offset);
        return this;
    }

    private RotationCurve RotationCurveFor(string bone)
    {
        foreach (var c in m_Rotations) if (c.Bone == bone) return c;
        var curve = new RotationCurve(bone);
        m_Rotations.Add(curve);
        return curve;
    }

    /// <summary>The clip-local time of <paramref name="time"/> seconds: wrapped when looping, clamped otherwise.</summary>
    public float WrapTime(float time) =>
        Loop ? MathX.Repeat(time, Length) : MathX.Clamp(time, 0f, Length);

    public Quaternion SampleRotation(int curveIndex, float time)
    {
        var c = m_Rotations[curveIndex];
        int n = c.Times.Count;
        if (n == 0) return Quaternion.Identity;
        if (n == 1) return c.Values[0];
        Locate(c.Times, WrapTime(time), out int a, out int b, out float t);
        return Quaternion.Slerp(c.Values[a], c.Values[b], Shape(t));
    }

    public Vector3 SamplePosition(int curveIndex, float time)
    {
        var c = m_Positions[curveIndex];
        int n = c.Times.Count;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return c.Values[0];
        Locate(c.Times, WrapTime(time), out int a, out int b, out float t);
        return Vector3.Lerp(c.Values[a], c.Values[b], Shape(t));
    }

    /// <summary>Samples the rotation of a bone by name; false when the clip does not animate it.</summary>
    public bool TrySampleRotation(string bone, float time, out Quaternion rotation)
    {
        for (int i = 0; i < m_Rotations.Count; i++)
        {
            if (m_Rotations[i].Bone != bone) continue;
            rotation = SampleRotation(i, time);
            return true;
        }
        rotation = Quaternion.Identity;
        return false;
    }

    public bool TrySamplePosition(string bone, float time, out Vector3 offset)
    {
        for (int i = 0; i < m_Positions.Count; i++)
        {
            if (m_Positions[i].Bone != bone) continue;
            offset = SamplePosition(i, time);
            return true;
        }
        offset = Vector3.Zero;
        return false;
    }

    private float Shape(float t) => Interpolation == KeyInterpolation.Smooth ? t * t * (3f - 2f * t) : t;

    // Finds the keys around t. Before the first key and after the last, a looping clip interpolates across the
    // wrap (last key -> first key one length later); a one-shot clip holds the end key.
    private void Locate(List<float> times, float t, out int a, out int b, out float f)
    {
        int n = times.Count;
        float first = times[0], last = times[n - 1];
        if (t < first || t >= last)
        {
            if (!Loop)
            {
                a = b = t < first ? 0 : n - 1;
                f = 0f;
                return;
            }
            float gap = Length - last + first;
            a = n - 1;
            b = 0;
            if (gap <= 1e-6f) { f = 0f; a = t < first ? 0 : n - 1; b = a; return; }
            float into = t >= last ? t - last : t + Length - last;
            f = MathX.Clamp01(into / gap);
            return;
        }
        // Binary search for the last key at or before t.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        a = lo;
        b = hi;
        float span = times[b] - times[a];
        f = span > 1e-7f ? (t - times[a]) / span : 0f;
    }
}
