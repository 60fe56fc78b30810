using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Threading;

/// <summary>
/// Brings work from other threads onto the main thread: an action handed over on the main thread runs at once;
/// one from another thread is queued under a lock and run, in order, by the next <see cref="RunPending"/>. Each run
/// has its own (see <see cref="EngineContext"/>): a worker started from a run hands its work to that run's main thread.
/// </summary>
public static class MainThreadDispatcher
{
    private sealed class State
    {
        public readonly object Lock = new();
        public List<Action> Queue = new();
        public List<Action> Running = new();
        public volatile int Count;
        public int MainThreadId = -1;
        public bool Draining;
        public int Generation;
    }

    private static State S => EngineContext.Current.Services.Get<State>();

    /// <summary>Makes the calling thread the main thread.</summary>
    public static void BindToCurrentThread() => Volatile.Write(ref S.MainThreadId, Environment.CurrentManagedThreadId);

    /// <summary>Whether the caller runs on the bound main thread (false before any thread is bound).</summary>
    public static bool IsMainThread => Volatile.Read(ref S.MainThreadId) == Environment.CurrentManagedThreadId;

    /// <summary>
    /// Counts the resets: work a background thread scheduled under an older generation belongs to a run that has
    /// ended, and its owner drops it instead of handing it to the next run's main thread.
    /// </summary>
    public static int Generation => Volatile.Read(ref S.Generation);

    /// <summary>Actions waiting for the next <see cref="RunPending"/>.</summary>
    public static int PendingCount => S.Count;

    /// <summary>Runs <paramref name="action"/> now on the main thread, otherwise queues it for the main thread.</summary>
    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var s = S;
        if (Volatile.Read(ref s.MainThreadId) == Environment.CurrentManagedThreadId)
        {
            Run(action);
            return;
        }
        lock (s.Lock)
        {
            s.Queue.Add(action);
            s.Count = s.Queue.Count;
        }
    }

    /// <summary>Runs every queued action in queue order; called once per frame on the main thread.</summary>
    public static int RunPending()
    {
        var s = S;
        // An action that drains again would swap the batch being run; its nested call leaves the work to this one.
        if (s.Count == 0 || s.Draining) return 0;
        List<Action> batch;
        lock (s.Lock)
        {
            batch = s.Queue;
            s.Queue = s.Running;
            s.Running = batch;
            s.Count = 0;
        }
        s.Draining = true;
        int n = batch.Count;
        try
        {
            for (int i = 0; i < n; i++) Run(batch[i]);
        }
        finally
        {
            batch.Clear();
            s.Draining = false;
        }
        return n;
    }

    private static void Run(Action action)
    {
        try { action(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Forgets the bound thread and every queued action (between runs and tests), and starts a new <see cref="Generation"/>.</summary>
    public static void Reset()
    {
        var s = S;
        lock (s.Lock)
        {
            Interlocked.Increment(ref s.Generation);
            s.Queue.Clear();
            s.Count = 0;
            s.MainThreadId = -1;
        }
    }
}
