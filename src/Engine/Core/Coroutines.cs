using System.Collections;

namespace TumbleDash.Engine.Core;

/// <summary>
/// A handle to a routine started on a behaviour; done once its enumerator ends or it is stopped. The bookkeeping
/// behind it is pooled and reused for later routines once the scheduler has let go of it, so the handle carries the
/// generation it was given: a handle kept after its routine ended stays done and stops nothing, whatever routine the
/// same bookkeeping runs now.
/// </summary>
public readonly struct Coroutine : IEquatable<Coroutine>
{
    internal readonly CoroutineRunner Runner;
    internal readonly int Generation;

    internal Coroutine(CoroutineRunner runner)
    {
        Runner = runner;
        Generation = runner.Generation;
    }

    public bool IsDone => Runner == null || Runner.Generation != Generation || Runner.IsDone;

    internal bool IsCurrent => Runner != null && Runner.Generation == Generation;

    public bool Equals(Coroutine other) => ReferenceEquals(Runner, other.Runner) && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is Coroutine c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(Runner, Generation);
    public static bool operator ==(Coroutine a, Coroutine b) => a.Equals(b);
    public static bool operator !=(Coroutine a, Coroutine b) => !a.Equals(b);
}

/// <summary>
/// A routine object that is told when the engine has let go of it: its coroutine ended, was stopped, or its
/// behaviour went away. Called once per start, after the routine's last step, so the object can be pooled and used
/// for a later start without anything of the engine still holding it.
/// </summary>
public interface IReusableRoutine : IEnumerator
{
    void Released();
}

/// <summary>
/// A hand-written routine kept in a <see cref="RoutinePool{T}"/>: rented for a start, handed back by the engine when
/// it lets go of it. For routines started often during play (a pulse on every knock-down), where a compiler-made
/// iterator and its waits would be new objects each time. <see cref="Clear"/> drops what the last start held.
/// </summary>
public abstract class PooledRoutine : IReusableRoutine
{
    internal Stack<PooledRoutine>? m_Home;
    internal bool m_Free;

    public object? Current { get; protected set; }

    public abstract bool MoveNext();

    public void Reset() => throw new NotSupportedException("a pooled routine runs once per rent");

    /// <summary>Forgets the last start's arguments and state before the routine goes back to its pool.</summary>
    protected virtual void Clear() { }

    void IReusableRoutine.Released()
    {
        if (m_Free) return;
        Clear();
        Current = null;
        m_Free = true;
        m_Home?.Push(this);
    }
}

/// <summary>Routines of one kind made ready up front and reused: <see cref="Rent"/> gives one nothing holds.</summary>
public sealed class RoutinePool<T> where T : PooledRoutine, new()
{
    private readonly Stack<PooledRoutine> m_Free;

    public RoutinePool(int prepared)
    {
        m_Free = new Stack<PooledRoutine>(prepared);
        for (int i = 0; i < prepared; i++) m_Free.Push(new T { m_Home = m_Free, m_Free = true });
    }

    /// <summary>Routines waiting in the pool.</summary>
    public int Count => m_Free.Count;

    /// <summary>A routine nothing holds (a new one when all are in use); it comes back once the engine lets go of it.</summary>
    public T Rent()
    {
        var r = m_Free.Count > 0 ? (T)m_Free.Pop() : new T { m_Home = m_Free };
        r.m_Free = false;
        return r;
    }
}

/// <summary>The running state of one started routine: its stack of nested enumerators and what it waits on. Pooled.</summary>
internal sealed class CoroutineRunner
{
    internal Behaviour? Owner;
    private readonly Stack<IEnumerator> m_Stack = new(4);
    internal object? Waiting; // the yield instruction being waited on
    private int m_YieldFrame; // every wait lasts at least until the next frame

    /// <summary>Counts the starts this runner has served; a handle from an earlier start no longer matches.</summary>
    internal int Generation;

    public bool IsDone { get; private set; } = true;

    internal void Begin(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        IsDone = false;
        Waiting = null;
        m_YieldFrame = 0;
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
                (top as IReusableRoutine)?.Released();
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
        Owner?.CoroutineFinished(new Coroutine(this));
    }

    /// <summary>
    /// The scheduler is done with this runner: the routines still on its stack are told, and a new generation
    /// begins, so handles of this start read as done from now on.
    /// </summary>
    internal void Release()
    {
        IsDone = true;
        while (m_Stack.Count > 0) (m_Stack.Pop() as IReusableRoutine)?.Released();
        Owner = null;
        Waiting = null;
        unchecked { Generation++; }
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
    private double m_Until;

    public WaitForSeconds(float seconds) => Seconds = seconds;

    /// <summary>
    /// The length of the wait, read when a routine yields it. A routine that owns its wait may change it between
    /// its yields and reuse the instance; one routine at a time may wait on an instance.
    /// </summary>
    public float Seconds { get; set; }

    internal override void Begin(EngineRuntime rt) => m_Until = rt.ScaledTime + Seconds;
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

/// <summary>
/// Steps every running coroutine once per frame, after the frame updates. Runners come from a pool and go back to
/// it once a routine has ended or been stopped and the scheduler has dropped it from its lists, so starting a
/// routine in a race frame allocates nothing once the pool holds as many as run at once.
/// </summary>
internal sealed class CoroutineScheduler
{
    /// <summary>Runners made ready when the runtime starts.</summary>
    internal const int InitialPool = 16;

    private readonly List<CoroutineRunner> m_Active = new(64);
    private readonly List<CoroutineRunner> m_Started = new(16);
    private readonly Stack<CoroutineRunner> m_Free = new(InitialPool);
    private readonly EngineRuntime m_Runtime;
    private bool m_Stepping;

    public CoroutineScheduler(EngineRuntime rt)
    {
        m_Runtime = rt;
        for (int i = 0; i < InitialPool; i++) m_Free.Push(new CoroutineRunner());
    }

    public int Count => m_Active.Count + m_Started.Count;

    /// <summary>Runners waiting in the pool (for tests).</summary>
    internal int Pooled => m_Free.Count;

    /// <summary>A runner from the pool (or a new one) started on <paramref name="routine"/>, not yet stepped.</summary>
    public CoroutineRunner Rent(Behaviour owner, IEnumerator routine)
    {
        var runner = m_Free.Count > 0 ? m_Free.Pop() : new CoroutineRunner();
        runner.Begin(owner, routine);
        return runner;
    }

    public void Start(CoroutineRunner co)
    {
        // Runs to its first yield at once; whatever it waits on is checked from the next frame on.
        if (!co.Step(m_Runtime)) { Recycle(co); return; }
        if (m_Stepping) m_Started.Add(co);
        else m_Active.Add(co);
    }

    public void StepAll()
    {
        m_Stepping = true;
        int n = m_Active.Count, kept = 0;
        for (int i = 0; i < n; i++)
        {
            var co = m_Active[i];
            // A routine stopped or finished here (or by an earlier one this frame) leaves the list and goes back to
            // the pool; one stopped by a later routine this frame is dropped on the next frame.
            if (co.IsDone || !co.Step(m_Runtime)) { Recycle(co); continue; }
            m_Active[kept++] = co;
        }
        // Runners added behind the first n while stepping stay (none are: starts go to m_Started).
        m_Active.RemoveRange(kept, n - kept);
        m_Stepping = false;
        if (m_Started.Count > 0)
        {
            m_Active.AddRange(m_Started);
            m_Started.Clear();
        }
    }

    public void Clear()
    {
        foreach (var c in m_Active) Drop(c);
        foreach (var c in m_Started) Drop(c);
        m_Active.Clear();
        m_Started.Clear();
    }

    private void Drop(CoroutineRunner c)
    {
        c.Stop();
        c.Owner?.CoroutineFinished(new Coroutine(c));
        Recycle(c);
    }

    private void Recycle(CoroutineRunner co)
    {
        co.Release();
        m_Free.Push(co);
    }
}
