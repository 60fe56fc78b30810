using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Threading;

/// <summary>
/// Brings work from other threads onto the main thread: an action handed over on the main thread runs at once;
/// one from another thread is queued under a lock and run, in order, by the next <see cref="RunPending"/>.
/// </summary>
public static class MainThreadDispatcher
{
    private static readonly object s_Lock = new();
    private static List<Action> s_Queue = new();
    private static List<Action> s_Running = new();
    private static volatile int s_Count;
    private static int s_MainThreadId = -1;
    private static bool s_Draining;
    private static int s_Generation;

    /// <summary>Makes the calling thread the main thread.</summary>
    public static void BindToCurrentThread() => Volatile.Write(ref s_MainThreadId, Environment.CurrentManagedThreadId);

    /// <summary>Whether the caller runs on the bound main thread (false before any thread is bound).</summary>
    public static bool IsMainThread => Volatile.Read(ref s_MainThreadId) == Environment.CurrentManagedThreadId;

    /// <summary>
    /// Counts the resets: work a background thread scheduled under an older generation belongs to a run that has
    /// ended, and its owner drops it instead of handing it to the next run's main thread.
    /// </summary>
    public static int Generation => Volatile.Read(ref s_Generation);

    /// <summary>Actions waiting for the next <see cref="RunPending"/>.</summary>
    public static int PendingCount => s_Count;

    /// <summary>Runs <paramref name="action"/> now on the main thread, otherwise queues it for the main thread.</summary>
    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsMainThread)
        {
            Run(action);
            return;
        }
        lock (s_Lock)
        {
            s_Queue.Add(action);
            s_Count = s_Queue.Count;
        }
    }

    /// <summary>Runs every queued action in queue order; called once per frame on the main thread.</summary>
    public static int RunPending()
    {
        // An action that drains again would swap the batch being run; its nested call leaves the work to this one.
        if (s_Count == 0 || s_Draining) return 0;
        List<Action> batch;
        lock (s_Lock)
        {
            batch = s_Queue;
            s_Queue = s_Running;
            s_Running = batch;
            s_Count = 0;
        }
        s_Draining = true;
        int n = batch.Count;
        try
        {
            for (int i = 0; i < n; i++) Run(batch[i]);
        }
        finally
        {
            batch.Clear();
            s_Draining = false;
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
        lock (s_Lock)
        {
            Interlocked.Increment(ref s_Generation);
            s_Queue.Clear();
            s_Count = 0;
            s_MainThreadId = -1;
        }
    }
}
