/*
 * Interpolates or punches a transform, UI or plain float value over time, packing each kind into a
 * Vector4 so that one formula serves them all. The base class calls Begin once, when the first
 * pass starts, to capture the start value through Read. From then on it calls ApplyProgress, which
 * computes the new vector and hands it to Write. Read and Write must agree on the packing, so a
 * new property needs a case in both.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;

namespace TumbleDash.Engine.Tweening;

/// <summary>The value a <see cref="PropertyTween"/> drives.</summary>
internal enum TweenProperty
{
    /// <summary>
    /// The property decides the type Target must have: a mismatch is not caught by the constructor
    /// but throws at the cast in Read, when the tween starts.
    /// </summary>
    Position,
    LocalPosition,
    LocalScale,
    LocalEuler,
    AnchoredPosition,
    SizeDelta,
    Color,
    FillAmount,
    Float,
}

/// <summary>
/// Moves one value of a target from where it is when the tween starts to an end value, or punches it: a damped
/// shake away from the start that comes back to it. Only the components named by the mask change.
/// </summary>
public sealed class PropertyTween : Tween
{
    private readonly TweenProperty m_Property;
    private readonly Func<float>? m_Getter;
    private readonly Action<float>? m_Setter;
    /// <summary>
    /// Bits 1, 2, 4 and 8 select X, Y, Z and W (R, G, B and A for a colour).
    /// </summary>
    private readonly int m_Mask;
    private Vector4 m_From, m_To;
    private bool m_Relative;

    private bool m_Punch;
    private Vector4 m_PunchAmount;
    private int m_Vibrato;
    private float m_Elasticity;

    internal PropertyTween(TweenProperty property, object target, Vector4 to, float duration, int mask = 0xF)
        : base(Ease.OutQuad)
    {
        m_Property = property;
        Target = target;
        // With a null owner, Goto has no destroyed object to check, so the tween runs until it
        // completes or is killed.
        Owner = target switch { Transform t => t.GameObject, Component c => c.IsAttached ? c.GameObject : null, _ => null };
        m_To = to;
        m_Mask = mask;
        Duration = duration;
    }

    internal PropertyTween(Func<float> getter, Action<float> setter, float to, float duration) : base(Ease.OutQuad)
    {
        m_Property = TweenProperty.Float;
        m_Getter = getter;
        m_Setter = setter;
        m_To = new Vector4(to, 0, 0, 0);
        // Only X carries the float; as this is a partial mask, Write also calls the getter on each
        // step.
        m_Mask = 1;
        Duration = duration;
    }

    internal static PropertyTween Punch(TweenProperty property, object target, Vector3 amount, float duration, int vibrato, float elasticity)
    {
        var t = new PropertyTween(property, target, Vector4.Zero, duration, 0x7);
        t.m_Punch = true;
        t.m_PunchAmount = new Vector4(amount, 0f);
        // At zero the sine in PunchCurve would stay flat and nothing would move.
        t.m_Vibrato = Math.Max(1, vibrato);
        t.m_Elasticity = Math.Clamp(elasticity, 0f, 1f);
        t.SetEaseCore(Ease.Linear);
        return t;
    }

    /// <summary>The end value is taken as an offset from the start value.</summary>
    public PropertyTween SetRelative(bool relative = true)
    {
        m_Relative = relative;
        return this;
    }

    /// <summary>
    /// Runs after any delay, so the start is the value at that moment, not at creation. A relative
    /// end becomes absolute here: start 2 and offset 3 give 5. A second run would add the start
    /// again.
    /// </summary>
    protected override void Begin()
    {
        base.Begin();
        m_From = Read();
        if (m_Relative) m_To += m_From;
    }

    protected override void ApplyProgress(float t)
    {
        if (m_Punch)
        {
            Write(m_From + m_PunchAmount * PunchCurve(t, m_Vibrato, m_Elasticity));
            return;
        }
        float e = Easing.Evaluate(Ease, t);
        Write(m_From + (m_To - m_From) * e);
    }

    /// <summary>
    /// The punch shape: <paramref name="vibrato"/> half-swings that shrink linearly to nothing at the end; swings
    /// back past the start are scaled by <paramref name="elasticity"/> (0 = never past the start).
    /// </summary>
    internal static float PunchCurve(float t, int vibrato, float elasticity)
    {
        // Pins both ends to zero, so a punch finishes on m_From. With vibrato 2 and elasticity
        // 0.5, t = 0.25 gives 1 * 0.75 = 0.75, and t = 0.75 gives -1 * 0.25, scaled to -0.125.
        if (t <= 0f || t >= 1f) return 0f;
        float s = MathF.Sin(MathF.PI * vibrato * t) * (1f - t);
        return s < 0f ? s * elasticity : s;
    }

    private Vector4 Read()
    {
        switch (m_Property)
        {
            case TweenProperty.Position: return new Vector4(((Transform)Target!).Position, 0f);
            case TweenProperty.LocalPosition: return new Vector4(((Transform)Target!).LocalPosition, 0f);
            case TweenProperty.LocalScale: return new Vector4(((Transform)Target!).LocalScale, 0f);
            case TweenProperty.LocalEuler: return new Vector4(Unwrap(((Transform)Target!).LocalEulerAngles), 0f);
            case TweenProperty.AnchoredPosition: { var p = ((RectTransform)Target!).AnchoredPosition; return new Vector4(p, 0f, 0f); }
            case TweenProperty.SizeDelta: { var p = ((RectTransform)Target!).SizeDelta; return new Vector4(p, 0f, 0f); }
            case TweenProperty.Color: { var c = ((Graphic)Target!).Color; return new Vector4(c.R, c.G, c.B, c.A); }
            case TweenProperty.FillAmount: return new Vector4(((Image)Target!).FillAmount, 0, 0, 0);
            default: return new Vector4(m_Getter!(), 0, 0, 0);
        }
    }

    /// <summary>
    /// Maps angles above 180 to their negative equivalent, so a start read as 350 becomes -10 and a
    /// tween to 0 turns 10 degrees instead of 350. The end value is used as given.
    /// </summary>
    private static Vector3 Unwrap(Vector3 e) => new(e.X > 180f ? e.X - 360f : e.X, e.Y > 180f ? e.Y - 360f : e.Y, e.Z > 180f ? e.Z - 360f : e.Z);

    private void Write(Vector4 v)
    {
        // Both full masks skip the extra read; components a property lacks are dropped in the
        // switch below.
        if (m_Mask != 0xF && m_Mask != 0x7)
        {
            // Moves of single axes keep the other axes as they are now.
            var cur = Read();
            if ((m_Mask & 1) == 0) v.X = cur.X;
            if ((m_Mask & 2) == 0) v.Y = cur.Y;
            if ((m_Mask & 4) == 0) v.Z = cur.Z;
            if ((m_Mask & 8) == 0) v.W = cur.W;
        }
        switch (m_Property)
        {
            case TweenProperty.Position: ((Transform)Target!).Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.LocalPosition: ((Transform)Target!).LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.LocalScale: ((Transform)Target!).LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.LocalEuler: ((Transform)Target!).LocalEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.AnchoredPosition: ((RectTransform)Target!).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenProperty.SizeDelta: ((RectTransform)Target!).SizeDelta = new Vector2(v.X, v.Y); break;
            case TweenProperty.Color: ((Graphic)Target!).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenProperty.FillAmount: ((Image)Target!).FillAmount = v.X; break;
            default: m_Setter!(v.X); break;
        }
    }
}
