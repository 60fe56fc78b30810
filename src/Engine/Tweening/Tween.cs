using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Tweening;

/// <summary>What a tween does when one pass ends and more passes are asked for.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start and play forward again.</summary>
    Restart,
    /// <summary>Play backward to the start, then forward again, and so on.</summary>
    Yoyo,
}

/// <summary>
/// An animation over time: a value tween, a delayed call or a sequence of them. A tween is driven by the engine's
/// tween phase (after the late updates) until it completes or is killed. A handle stays valid after the end, so
/// killing a tween that already finished is harmless; tweens are therefore not recycled.
/// </summary>
public abstract class Tween
{
    internal float m_Position;          // seconds into the whole timeline, delay included
    internal bool m_Started;            // start values captured
    internal bool m_Killed;
    internal bool m_Completed;
    internal bool m_Playing = true;
    internal bool m_Fresh = true;       // not yet stepped by the tween phase
    internal bool m_InSequence;
    private bool m_CompleteFired;
    private int m_LastLoop = -1;

    private float m_Duration;
    private float m_Delay;
    private int m_Loops = 1;

    private Action? m_OnComplete, m_OnStepComplete, m_OnKill, m_OnStart, m_OnUpdate;

    /// <summary>Seconds of one pass.</summary>
    public float Duration
    {
        get => m_Duration;
        protected set => m_Duration = MathF.Max(0f, value);
    }

    /// <summary>Seconds waited before the first pass.</summary>
    public float Delay => m_Delay;

    /// <summary>Number of passes; -1 plays forever.</summary>
    public int Loops => m_Loops;

    public LoopType LoopType { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>True when the tween runs on real time, unaffected by the game's time scale.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>What the tween animates (a transform, a widget...), for <see cref="Tweens.Kill(object, bool)"/>.</summary>
    public object? Target { get; internal set; }

    /// <summary>The object whose destruction silently kills the tween.</summary>
    internal GameObject? Owner { get; set; }

    /// <summary>False once killed (also once completed: a completed tween is killed).</summary>
    public bool IsActive => !m_Killed;
    public bool IsPlaying => !m_Killed && m_Playing && !m_Completed;
    public bool IsComplete => m_Completed;

    /// <summary>Seconds played so far, delay included.</summary>
    public float Elapsed => m_Position;

    /// <summary>Delay plus every pass; infinity for endless loops.</summary>
    public float FullDuration => m_Loops < 0 ? float.PositiveInfinity : m_Delay + m_Duration * m_Loops;

    protected Tween(Ease defaultEase) => Ease = defaultEase;

    // ---- Settings (chainable through TweenSettings) ----

    internal void SetEaseCore(Ease ease) => Ease = ease;

    internal void SetLoopsCore(int loops, LoopType type)
    {
        if (m_InSequence && loops < 0)
            throw new InvalidOperationException("a tween inside a sequence cannot loop forever");
        m_Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
    }

    internal void SetDelayCore(float delay) => m_Delay = MathF.Max(0f, delay);
    internal void SetUnscaledCore(bool unscaled) => IsUnscaled = unscaled;
    internal void SetOnComplete(Action? a) => m_OnComplete = a;
    internal void SetOnStepComplete(Action? a) => m_OnStepComplete = a;
    internal void SetOnKill(Action? a) => m_OnKill = a;
    internal void SetOnStart(Action? a) => m_OnStart = a;
    internal void SetOnUpdate(Action? a) => m_OnUpdate = a;

    // ---- Control ----

    public void Pause() => m_Playing = false;
    public void Play() => m_Playing = true;

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first jumps to its end values and runs its
    /// completion callback (once; endless loops end on the end of a forward pass). Killing twice is harmless.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (m_Killed) return;
        if (complete && !m_Completed)
        {
            if (m_Loops >= 0) Goto(FullDuration);
            else
            {
                if (!m_Started) Begin();
                ApplyProgress(1f);
                if (m_Killed) return;
                FinishCore();
            }
        }
        if (m_Killed) return;
        m_Killed = true;
        Invoke(m_OnKill);
    }

    /// <summary>Jumps to the end and completes, as <c>Kill(true)</c>.</summary>
    public void Complete() => Kill(true);

    // ---- Timeline ----

    /// <summary>Advances by one frame's delta (the tween phase calls this).</summary>
    internal void Advance(float dt)
    {
        if (m_Killed || m_Completed || !m_Playing) return;
        if (m_Fresh)
        {
            // The frame a tween is made in shows its start: time counts from the next frame on.
            m_Fresh = false;
            Goto(0f);
            return;
        }
        Goto(m_Position + dt);
    }

    /// <summary>Moves to <paramref name="position"/> seconds of the timeline (delay included) and applies the values there.</summary>
    internal void Goto(float position)
    {
        if (m_Killed) return;
        if (Owner != null && Owner.IsDestroyed) { Kill(); return; }
        m_Fresh = false;
        float full = FullDuration;
        if (position > full) position = full;
        if (position < 0f) position = 0f;
        m_Position = position;
        if (position < full) m_Completed = false;

        if (position < m_Delay)
        {
            if (m_Started)
            {
                // Rewound into the delay (a sequence played back): show the start.
                m_LastLoop = 0;
                ApplyProgress(0f);
            }
            return;
        }
        if (!m_Started)
        {
            Begin();
            Invoke(m_OnStart);
            if (m_Killed) return;
        }

        float p = position - m_Delay;
        int loop;
        float t;
        if (m_Duration <= 0f)
        {
            loop = m_Loops < 0 ? 0 : m_Loops - 1;
            t = 1f;
        }
        else
        {
            loop = (int)MathF.Floor(p / m_Duration);
            float inLoop = p - loop * m_Duration;
            if (m_Loops >= 0 && loop >= m_Loops) { loop = m_Loops - 1; inLoop = m_Duration; }
            t = inLoop / m_Duration;
        }

        if (m_LastLoop < 0) m_LastLoop = loop;
        while (m_LastLoop < loop)
        {
            // Close the pass that ended inside this step, then open the next one.
            ApplyProgress(Direction(m_LastLoop) ? 1f : 0f);
            if (m_Killed) return;
            Invoke(m_OnStepComplete);
            if (m_Killed) return;
            m_LastLoop++;
            OnPassStart(Direction(m_LastLoop));
        }
        if (loop < m_LastLoop) m_LastLoop = loop;

        ApplyProgress(Direction(loop) ? t : 1f - t);
        if (m_Killed) return;
        Invoke(m_OnUpdate);
        if (m_Killed) return;
        if (position >= full)
        {
            if (m_Duration > 0f) Invoke(m_OnStepComplete);
            if (!m_Killed) FinishCore();
        }
    }

    private bool Direction(int loop) => LoopType == LoopType.Restart || (loop & 1) == 0;

    private void FinishCore()
    {
        m_Completed = true;
        if (m_InSequence)
        {
            // A tween inside a sequence completes every time the sequence plays past its end.
            Invoke(m_OnComplete);
            return;
        }
        if (!m_CompleteFired)
        {
            m_CompleteFired = true;
            Invoke(m_OnComplete);
        }
        if (!m_Killed)
        {
            m_Killed = true;
            Invoke(m_OnKill);
        }
    }

    /// <summary>Captures the start values; called once, when the first pass begins.</summary>
    protected virtual void Begin() => m_Started = true;

    /// <summary>A new pass begins (forward or, for yoyo loops, backward).</summary>
    protected virtual void OnPassStart(bool forward) { }

    /// <summary>Applies the values at progress <paramref name="t"/> of one pass (0 = start, 1 = end), before easing.</summary>
    protected abstract void ApplyProgress(float t);

    internal void MarkStarted() => m_Started = true;

    /// <summary>Runs a callback; one that throws is logged and the animation goes on.</summary>
    protected static void Invoke(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}

/// <summary>Chainable settings of every tween; they keep the tween's own type (a sequence stays a sequence).</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.SetEaseCore(ease); return t; }

    /// <summary>Plays <paramref name="loops"/> passes (-1 forever) of the given kind.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.SetLoopsCore(loops, type); return t; }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.SetDelayCore(seconds); return t; }

    /// <summary>With true the tween runs on real time, unaffected by the game's time scale.</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween { t.SetUnscaledCore(unscaled); return t; }

    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.Target = target; return t; }

    /// <summary>Runs once, when the tween reaches its end (not when it is killed without completion).</summary>
    public static T OnComplete<T>(this T t, Action? action) where T : Tween { t.SetOnComplete(action); return t; }

    /// <summary>Runs at the end of every pass.</summary>
    public static T OnStepComplete<T>(this T t, Action? action) where T : Tween { t.SetOnStepComplete(action); return t; }

    /// <summary>Runs when the tween stops for good: killed, or completed.</summary>
    public static T OnKill<T>(this T t, Action? action) where T : Tween { t.SetOnKill(action); return t; }

    public static T OnStart<T>(this T t, Action? action) where T : Tween { t.SetOnStart(action); return t; }

    public static T OnUpdate<T>(this T t, Action? action) where T : Tween { t.SetOnUpdate(action); return t; }
}

/// <summary>Calls an action after a delay; the action runs as the completion.</summary>
public sealed class DelayedCallTween : Tween
{
    private readonly Action? m_Call;

    internal DelayedCallTween(float seconds, Action? call) : base(Ease.Linear)
    {
        Duration = seconds;
        m_Call = call;
    }

    protected override void ApplyProgress(float t)
    {
        if (t >= 1f && !m_CallDone)
        {
            m_CallDone = true;
            Invoke(m_Call);
        }
        else if (t < 1f) m_CallDone = false;
    }

    private bool m_CallDone;
}
