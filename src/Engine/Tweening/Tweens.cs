using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;

namespace TumbleDash.Engine.Tweening;

/// <summary>Drives every running tween once per frame, after the late updates, on scaled or real time.</summary>
public sealed class TweenSystem : IFrameSystem
{
    public Subsystem Subsystem => Subsystem.Interface;

    private Tween?[] m_Active = new Tween?[64];
    private int m_Count;

    /// <summary>Number of tweens the system drives (sequences count once, with their pieces).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < m_Count; i++) if (m_Active[i] is { } t && !t.m_Killed && !t.m_InSequence) n++;
            return n;
        }
    }

    internal void Add(Tween t)
    {
        // PERF: the list grows while warming up only.
        if (m_Count == m_Active.Length) Array.Resize(ref m_Active, m_Count * 2);
        m_Active[m_Count++] = t;
    }

    public void FrameStep(float deltaTime, float unscaledDeltaTime)
    {
        // Tweens started by callbacks during this step are reached in it too and show their start at once, so a
        // chain of tweens started from completions loses no frame per link.
        for (int i = 0; i < m_Count; i++)
        {
            var t = m_Active[i];
            if (t == null || t.m_Killed || t.m_InSequence) continue;
            try { t.Advance(t.IsUnscaled ? unscaledDeltaTime : deltaTime); }
            catch (Exception ex) { Log.Exception(ex); t.Kill(); }
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < m_Count; r++)
        {
            var t = m_Active[r];
            if (t == null || t.m_Killed || t.m_InSequence) continue;
            m_Active[w++] = t;
        }
        for (int i = w; i < m_Count; i++) m_Active[i] = null;
        m_Count = w;
    }

    internal int KillWhere(object target, bool complete)
    {
        int killed = 0;
        int n = m_Count;
        for (int i = 0; i < n; i++)
        {
            var t = m_Active[i];
            if (t == null || t.m_Killed || t.m_InSequence) continue;
            if (!ReferenceEquals(t.Target, target) && !ReferenceEquals(t.Owner, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    internal void KillAll(bool complete)
    {
        int n = m_Count;
        for (int i = 0; i < n; i++)
        {
            var t = m_Active[i];
            if (t != null && !t.m_Killed && !t.m_InSequence) t.Kill(complete);
        }
        Compact();
    }
}

/// <summary>Starts tweens: sequences, delayed calls and tweens of plain values; kills them by target.</summary>
public static class Tweens
{
    internal static TweenSystem System
    {
        get
        {
            return EngineRuntime.Require().GetOrAddSystem(static () => new TweenSystem(), FramePhase.AfterLateUpdate);
        }
    }

    internal static T Run<T>(T tween) where T : Tween
    {
        System.Add(tween);
        return tween;
    }

    /// <summary>An empty sequence, playing from the next frame on.</summary>
    public static Sequence Sequence() => Run(new Sequence());

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> (of real time when <paramref name="unscaled"/>).</summary>
    public static DelayedCallTween DelayedCall(float seconds, Action callback, bool unscaled = false) =>
        Run(new DelayedCallTween(seconds, callback)).SetUpdate(unscaled);

    /// <summary>Tweens a float read by <paramref name="getter"/> and written by <paramref name="setter"/>.</summary>
    public static PropertyTween To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Run(new PropertyTween(getter, setter, to, duration));

    /// <summary>Kills every running tween of <paramref name="target"/> (the tweened object or its scene object).</summary>
    public static int Kill(object target, bool complete = false) => System.KillWhere(target, complete);

    public static void KillAll(bool complete = false) => System.KillAll(complete);

    public static int ActiveCount => System.ActiveCount;
}

/// <summary>Tweens of transforms: world and local moves, scales, rotations and punches.</summary>
public static class TransformTweens
{
    public static PropertyTween TweenPosition(this Transform t, Vector3 to, float duration) =>
        Tweens.Run(new PropertyTween(TweenProperty.Position, t, new Vector4(to, 0f), duration, 0x7));

    public static PropertyTween TweenPositionX(this Transform t, float to, float duration) =>
        Tweens.Run(new PropertyTween(TweenProperty.Position, t, new Vector4(to, 0, 0, 0), duration, 0x1));

    public static PropertyTween TweenPositionY(this Transform t, float to, float duration) =>
        Tweens.Run(new PropertyTween(TweenProperty.Position, t, new Vector4(0, to, 0, 0), duration, 0x2));

    public static PropertyTween TweenLocalPosition(this Transform t, Vector3 to, float duration) =>
        Tweens.Run(new PropertyTween(TweenProperty.LocalPosition, t, new Vector4(to, 0f), duration, 0x7));

    public static PropertyTween TweenScale(this Transform t, Vector3 to, float duration) =>
        Tweens.Run(new PropertyTween(TweenProperty.LocalScale, t, new Vector4(to, 0f), duration, 0x7));

    public static PropertyTween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    /// <summary>Turns the local Euler angles (degrees, the short way is not sought: -90 to 270 turns a full 360).</summary>
    public static PropertyTween TweenLocalRotation(this Transform t, Vector3 toEuler, float duration) =>
        Tweens.Run(new PropertyTween(TweenProperty.LocalEuler, t, new Vector4(toEuler, 0f), duration, 0x7));

    /// <summary>Shakes the local position away by <paramref name="punch"/> and back, <paramref name="vibrato"/> half-swings.</summary>
    public static PropertyTween PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Run(PropertyTween.Punch(TweenProperty.LocalPosition, t, punch, duration, vibrato, elasticity));

    public static PropertyTween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Run(PropertyTween.Punch(TweenProperty.LocalScale, t, punch, duration, vibrato, elasticity));

    public static PropertyTween PunchRotation(this Transform t, Vector3 punchEuler, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Run(PropertyTween.Punch(TweenProperty.LocalEuler, t, punchEuler, duration, vibrato, elasticity));
}

/// <summary>Tweens of widgets: anchored positions, sizes, colours, fades and fills.</summary>
public static class WidgetTweens
{
    public static PropertyTween TweenAnchorPos(this RectTransform r, Vector2 to, float duration) =>
        Tweens.Run(new PropertyTween(TweenProperty.AnchoredPosition, r, new Vector4(to, 0f, 0f), duration, 0x3));

    public static PropertyTween TweenAnchorPosX(this RectTransform r, float to, float duration) =>
        Tweens.Run(new PropertyTween(TweenProperty.AnchoredPosition, r, new Vector4(to, 0, 0, 0), duration, 0x1));

    public static PropertyTween TweenAnchorPosY(this RectTransform r, float to, float duration) =>
        Tweens.Run(new PropertyTween(TweenProperty.AnchoredPosition, r, new Vector4(0, to, 0, 0), duration, 0x2));

    public static PropertyTween TweenSizeDelta(this RectTransform r, Vector2 to, float duration) =>
        Tweens.Run(new PropertyTween(TweenProperty.SizeDelta, r, new Vector4(to, 0f, 0f), duration, 0x3));

    public static PropertyTween TweenColor(this Graphic g, Color to, float duration) =>
        Tweens.Run(new PropertyTween(TweenProperty.Color, g, new Vector4(to.R, to.G, to.B, to.A), duration));

    /// <summary>Tweens only the alpha of the colour.</summary>
    public static PropertyTween TweenFade(this Graphic g, float alpha, float duration) =>
        Tweens.Run(new PropertyTween(TweenProperty.Color, g, new Vector4(0, 0, 0, alpha), duration, 0x8));

    public static PropertyTween TweenFillAmount(this Image image, float to, float duration) =>
        Tweens.Run(new PropertyTween(TweenProperty.FillAmount, image, new Vector4(to, 0, 0, 0), duration, 0x1));
}
