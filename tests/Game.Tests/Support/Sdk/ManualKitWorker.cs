using TumbleDash.Engine.Threading;
using TumbleDash.Game.Sdk;

namespace TumbleDash.Game.Tests.Support;

/// <summary>
/// The kit's thread in a test: work posted by the kit waits until <see cref="RunOnKitThread"/> runs it, in posting
/// order, on a thread of its own (joined before it returns), so reports really come from another thread.
/// </summary>
public sealed class ManualKitWorker : IKitWorker
{
    private readonly List<(double Delay, Action Work)> m_Pending = new();

    public readonly List<double> Delays = new();

    public int Pending
    {
        get { lock (m_Pending) return m_Pending.Count; }
    }

    public void Post(double delaySeconds, Action work)
    {
        lock (m_Pending)
        {
            m_Pending.Add((delaySeconds, work));
            Delays.Add(delaySeconds);
        }
    }

    /// <summary>Runs what is posted now (not what that work posts) on a separate thread; the number run.</summary>
    public int RunOnKitThread()
    {
        (double, Action)[] batch;
        lock (m_Pending)
        {
            batch = m_Pending.ToArray();
            m_Pending.Clear();
        }
        if (batch.Length == 0) return 0;
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { foreach (var (_, work) in batch) work(); }
            catch (Exception ex) { failure = ex; }
        });
        t.Start();
        t.Join();
        if (failure != null) throw new InvalidOperationException("kit work failed", failure);
        return batch.Length;
    }

    /// <summary>Alternates the kit's thread and the main thread's dispatcher until neither has work left.</summary>
    public void Pump()
    {
        for (int i = 0; i < 100; i++)
        {
            int n = RunOnKitThread();
            n += MainThreadDispatcher.RunPending();
            if (n == 0) return;
        }
        throw new InvalidOperationException("the kit and the main thread keep handing each other work");
    }
}
