namespace TumbleDash.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks: tweens are inserted at given start times or appended after what is there;
/// the sequence loops, eases and completes as one tween. A tween placed in a sequence is driven by it alone.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Entry
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
    }

    private Entry[] m_Entries = new Entry[8];
    private int m_Count;
    private float m_MinEnd;
    private float m_LastStart;
    private float m_PrevLocal = -1f;

    internal Sequence() : base(Ease.Linear) { }

    /// <summary>Number of tweens and callbacks on the timeline.</summary>
    public int Count => m_Count;

    /// <summary>Places <paramref name="tween"/> to start at <paramref name="atSeconds"/> of the timeline.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckEditable();
        if (tween == this) throw new InvalidOperationException("a sequence cannot contain itself");
        if (tween.m_InSequence) throw new InvalidOperationException("the tween is already in a sequence");
        if (tween.m_Started || tween.m_Killed) throw new InvalidOperationException("only a tween that has not started can join a sequence");
        if (tween.Loops < 0) throw new InvalidOperationException("a tween inside a sequence cannot loop forever");
        tween.m_InSequence = true;
        m_LastStart = MathF.Max(0f, atSeconds);
        Add(new Entry { Start = m_LastStart, Tween = tween });
        return this;
    }

    /// <summary>Places <paramref name="tween"/> after everything already on the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(End(), tween);

    /// <summary>Places <paramref name="tween"/> at the start of the tween inserted or appended last.</summary>
    public Sequence Join(Tween tween) => Insert(m_LastStart, tween);

    /// <summary>Adds a pause after everything already on the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckEditable();
        m_MinEnd = End() + MathF.Max(0f, seconds);
        Duration = End();
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> after everything already on the timeline.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(End(), callback);

    /// <summary>Runs <paramref name="callback"/> when the timeline passes <paramref name="atSeconds"/>.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckEditable();
        Add(new Entry { Start = MathF.Max(0f, atSeconds), Callback = callback });
        return this;
    }

    private void CheckEditable()
    {
        if (m_Started || m_Killed) throw new InvalidOperationException("a sequence cannot change once it has started");
    }

    private void Add(in Entry e)
    {
        if (m_Count == m_Entries.Length) Array.Resize(ref m_Entries, m_Count * 2);
        // Kept ordered by start time (stable): a later piece on the same property is applied after an earlier one.
        int i = m_Count;
        while (i > 0 && m_Entries[i - 1].Start > e.Start) { m_Entries[i] = m_Entries[i - 1]; i--; }
        m_Entries[i] = e;
        m_Count++;
        Duration = End();
    }

    private float End()
    {
        float end = m_MinEnd;
        for (int i = 0; i < m_Count; i++)
        {
            ref var e = ref m_Entries[i];
            float stop = e.Tween != null ? e.Start + e.Tween.FullDuration : e.Start;
            if (stop > end) end = stop;
        }
        return end;
    }

    protected override void Begin()
    {
        base.Begin();
        Duration = End(); // settings changed on pieces after they were added count too
    }

    protected override void OnPassStart(bool forward)
    {
        if (!forward) return;
        m_PrevLocal = -1f;
        if (LoopType == LoopType.Restart) Apply(0f, rewinding: true);
    }

    protected override void ApplyProgress(float t) => Apply(Easing.Evaluate(Ease, t) * Duration, rewinding: false);

    private void Apply(float local, bool rewinding)
    {
        for (int i = 0; i < m_Count; i++)
        {
            ref var e = ref m_Entries[i];
            if (e.Callback != null)
            {
                if (!rewinding && local >= e.Start && m_PrevLocal < e.Start)
                {
                    Invoke(e.Callback);
                    if (m_Killed) return;
                }
                continue;
            }
            var child = e.Tween!;
            if (child.m_Killed) continue;
            float cl = local - e.Start;
            if (cl < 0f)
            {
                if (child.m_Started) child.Goto(0f);
                continue;
            }
            float full = child.FullDuration;
            if (cl >= full && child.m_Completed) continue;
            child.Goto(MathF.Min(cl, full));
            if (m_Killed) return;
        }
        if (!rewinding) m_PrevLocal = local;
    }
}
