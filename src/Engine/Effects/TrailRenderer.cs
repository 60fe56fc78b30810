using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Effects;

/// <summary>One recorded trail position and the trail clock's time when it was recorded.</summary>
public readonly record struct TrailPoint(Vector3 Position, float Birth);

/// <summary>
/// Records the world positions its object passes through and shows them as a camera-facing strip that narrows
/// and fades with age; points older than <see cref="Lifetime"/> are dropped. Points live in a fixed ring.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    private TrailPoint[] m_Points = new TrailPoint[128];
    private int m_Oldest;
    private int m_Count;
    private float m_Clock;
    // The last recorded place, kept after its point has aged out so a still object records nothing new.
    private Vector3 m_Anchor;
    private bool m_HasAnchor;

    /// <summary>Seconds a recorded point stays.</summary>
    public float Lifetime { get; set; } = 0.5f;
    /// <summary>A new point is recorded once the object is this far from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;
    /// <summary>Width at the head (newest) end.</summary>
    public float StartWidth { get; set; } = 0.3f;
    /// <summary>Width at the tail, where points reach <see cref="Lifetime"/>.</summary>
    public float EndWidth { get; set; }
    /// <summary>Multiplies the width over age (0 = head, 1 = tail).</summary>
    public FloatCurve? WidthCurve { get; set; }
    /// <summary>Colour over age (0 = head, 1 = tail).</summary>
    public ColorGradient Colors { get; set; } = ColorGradient.Linear(Color.White, Color.White.WithAlpha(0f));
    /// <summary>Transparent (alpha-blended) or Additive; Opaque draws as Transparent.</summary>
    public BlendMode Blend { get; set; } = BlendMode.Transparent;
    /// <summary>Records new points; off, the recorded ones still age out.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>The most points kept; when full, the oldest is dropped first.</summary>
    public int MaxPoints
    {
        get => m_Points.Length;
        set
        {
            int n = Math.Max(2, value);
            if (n == m_Points.Length) return;
            var next = new TrailPoint[n];
            int keep = Math.Min(m_Count, n);
            for (int i = 0; i < keep; i++) next[i] = PointAt(m_Count - keep + i);
            m_Points = next;
            m_Oldest = 0;
            m_Count = keep;
        }
    }

    public int PointCount => m_Count;

    /// <summary>The recorded point <paramref name="index"/>, 0 the oldest.</summary>
    public TrailPoint PointAt(int index) => m_Points[(m_Oldest + index) % m_Points.Length];

    /// <summary>Seconds since point <paramref name="index"/> was recorded.</summary>
    public float AgeAt(int index) => m_Clock - PointAt(index).Birth;

    /// <summary>The strip also runs to the object's current position while emitting.</summary>
    public bool HasHead => Emitting && m_Count > 0;

    /// <summary>Width at a normalised age (0 = head, 1 = tail).</summary>
    public float WidthAt(float normalizedAge)
    {
        float w = MathX.LerpUnclamped(StartWidth, EndWidth, MathX.Clamp01(normalizedAge));
        return WidthCurve != null ? w * WidthCurve.Evaluate(normalizedAge) : w;
    }

    /// <summary>Forgets every recorded point (after a teleport, so no streak joins the old and new places).</summary>
    public void Clear()
    {
        m_Count = 0;
        m_Oldest = 0;
        m_HasAnchor = false;
    }

    /// <summary>Ages the trail by <paramref name="dt"/> seconds, drops expired points and records the object's position.</summary>
    internal void Step(float dt)
    {
        if (dt > 0f) m_Clock += dt;
        while (m_Count > 0 && m_Clock - m_Points[m_Oldest].Birth >= Lifetime)
        {
            m_Oldest = (m_Oldest + 1) % m_Points.Length;
            m_Count--;
        }
        if (!Emitting) return;
        var pos = Transform.Position;
        if (m_HasAnchor && Vector3.DistanceSquared(pos, m_Anchor) < MinVertexDistance * MinVertexDistance) return;
        m_Anchor = pos;
        m_HasAnchor = true;
        if (m_Count == m_Points.Length)
        {
            m_Oldest = (m_Oldest + 1) % m_Points.Length;
            m_Count--;
        }
        m_Points[(m_Oldest + m_Count) % m_Points.Length] = new TrailPoint(pos, m_Clock);
        m_Count++;
    }

    protected internal override void OnEnable()
    {
        // A trail switched on again starts where its object is now, not where it was switched off.
        Clear();
        EffectsWorld.Add(this);
    }

    protected internal override void OnDisable() => EffectsWorld.Remove(this);
}
