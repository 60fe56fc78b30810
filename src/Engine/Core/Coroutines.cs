using System.Collections;

namespace TumbleDash.Engine.Core;

/// <summary>A routine running on a behaviour; finished once its enumerator ends or it is stopped.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour Owner;
    private readonly Stack<IEnumerator> m_Stack = new();
    internal object? Waiting; // the yield instruction being waited on
    private int m_YieldFrame; // every wait lasts at least until the next frame

    public bool IsDone { get; private set; }

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        m_Stack.Push(routine);
    }

    internal void Stop() => IsDone = true;

    /// <summary>Advances the routine as far as its waits allow. Returns false once finished.</summary>
    internal bool Step(EngineRuntime rt)
    {
        while (!IsDone)
        {
            if (Waiting != null)
            {
                if (rt.FrameCount <= m_YieldFrame || !IsSatisfied(Waiting, rt)) return true;
                Waiting = null;
            }
            var top = m_Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex);
                Finish();
                return false;
            }
            if (IsDone) return false; // stopped from inside the routine
            if (!moved)
            {
                m_Stack.Pop();
                if (m_Stack.Count == 0) { Finish(); return false; }
                continue;
            }
            object? y = top.Current;
            if (y is IEnumerator nested)
            {
                m_Stack.Push(nested);
                continue;
            }
            if (y is YieldInstruction yi) yi.Begin(rt);
            Waiting = y is YieldInstruction or Coroutine ? y : NextFrame.Instance;
            m_YieldFrame = rt.FrameCount;
            return true;
        }
        return false;
    }

    private void Finish()
    {
        IsDone = true;
        Owner.CoroutineFinished(this);
    }

    private static bool IsSatisfied(object wait, EngineRuntime rt) => wait switch
    {
        YieldInstruction yi => !yi.KeepWaiting(rt),
        Coroutine c => c.IsDone,
        _ => true,
    };

    // Marker for "resume next frame".
    private sealed class NextFrame
    {
        public static readonly NextFrame Instance = new();
    }
}

/// <summary>Something a coroutine can wait on.</summary>
public abstract class YieldInstruction
{
    internal virtual void Begin(EngineRuntime rt) { }
    internal abstract bool KeepWaiting(EngineRuntime rt);
}

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private readonly float m_Seconds;
    private double m_Until;

    public WaitForSeconds(float seconds) => m_Seconds = seconds;

    internal override void Begin(EngineRuntime rt) => m_Until = rt.ScaledTime + m_Seconds;
    internal override bool KeepWaiting(EngineRuntime rt) => rt.ScaledTime < m_Until - 1e-6;
}

/// <summary>Waits the given seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private readonly float m_Seconds;
    private double m_Until;

    public WaitForSecondsRealtime(float seconds) => m_Seconds = seconds;

    internal override void Begin(EngineRuntime rt) => m_Until = rt.RealtimeSinceStartup + m_Seconds;
    internal override bool KeepWaiting(EngineRuntime rt) => rt.RealtimeSinceStartup < m_Until - 1e-6;
}

/// <summary>Waits until the predicate holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> predicate) : YieldInstruction
{
    internal override bool KeepWaiting(EngineRuntime rt) => !predicate();
}

/// <summary>Waits while the predicate holds (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> predicate) : YieldInstruction
{
    internal override bool KeepWaiting(EngineRuntime rt) => predicate();
}

/// <summary>Steps every running coroutine once per frame, after the frame updates.</summary>
internal sealed class CoroutineScheduler
{
    private readonly List<Coroutine> m_Active = new();
    private readonly List<Coroutine> m_Started = new();
    private readonly EngineRuntime m_Runtime;
    private bool m_Stepping;

    public CoroutineScheduler(EngineRuntime rt) => m_Runtime = rt;

    public int Count => m_Active.Count + m_Started.Count;

    public void Start(Coroutine co)
    {
        // Runs to its first yield at once; whatever it waits on is checked from the next frame on.
        if (!co.Step(m_Runtime)) return;
        if (m_Stepping) m_Started.Add(co);
        else m_Active.Add(co);
    }

    public void StepAll()
    {
        m_Stepping = true;
        int n = m_Active.Count;
        for (int i = 0; i < n; i++)
        {
            var co = m_Active[i];
            if (co.IsDone || !co.Step(m_Runtime)) m_Active[i] = null!;
        }
        m_Active.RemoveAll(static c => c == null || c.IsDone);
        m_Stepping = false;
        if (m_Started.Count > 0)
        {
            m_Active.AddRange(m_Started);
            m_Started.Clear();
        }
    }

    public void Clear()
    {
        foreach (var c in m_Active) c.Stop();
        foreach (var c in m_Started) c.Stop();
        m_Active.Clear();
        m_Started.Clear();
    }
}
