/*
 * Checks the queue that hands work from other threads to the main thread. Enqueue runs an action
 * at once when called on the thread bound by BindToCurrentThread; otherwise the action waits until
 * RunPending runs it and returns how many it ran. The dispatcher and the log are static, so the
 * constructor and Dispose reset both around each test. Tests bind the current thread first, except
 * where unbound behaviour is the point.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Threading;

namespace TumbleDash.Engine.Tests.Threading;

public sealed class MainThreadDispatcherTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the filter from before
    /// the resets; Dispose puts it back last.
    /// </summary>
    private readonly LogType m_Filter = Log.Filter;

    public MainThreadDispatcherTests()
    {
        MainThreadDispatcher.Reset();
        Log.ResetSinks(console: false);
    }

    public void Dispose()
    {
        MainThreadDispatcher.Reset();
        Log.ResetSinks();
        Log.Filter = m_Filter;
    }

    [Fact]
    public void An_action_from_the_main_thread_runs_at_once_and_is_not_queued()
    {
        MainThreadDispatcher.BindToCurrentThread();
        int runs = 0;
        MainThreadDispatcher.Enqueue(() => runs++);
        Assert.Equal(1, runs);
        Assert.Equal(0, MainThreadDispatcher.PendingCount);
        Assert.Equal(0, MainThreadDispatcher.RunPending());
    }

    [Fact]
    public void Actions_from_another_thread_wait_for_the_next_drain_and_run_there_in_order_on_the_main_thread()
    {
        MainThreadDispatcher.BindToCurrentThread();
        int mainId = Environment.CurrentManagedThreadId;
        // Plain lists without a lock are enough, as the actions run inside RunPending on this
        // thread, after the worker has ended.
        var order = new List<int>();
        var threads = new List<int>();
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // A copy for each pass; capturing i itself would make all actions see its final
                // value, 50.
                int n = i;
                MainThreadDispatcher.Enqueue(() =>
                {
                    order.Add(n);
                    threads.Add(Environment.CurrentManagedThreadId);
                });
            }
        });
        worker.Start();
        worker.Join();

        Assert.Empty(order);
        Assert.Equal(50, MainThreadDispatcher.PendingCount);
        Assert.Equal(50, MainThreadDispatcher.RunPending());
        Assert.Equal(Enumerable.Range(0, 50), order);
        Assert.All(threads, id => Assert.Equal(mainId, id));
        Assert.Equal(0, MainThreadDispatcher.PendingCount);
        Assert.Equal(0, MainThreadDispatcher.RunPending());
    }

    [Fact]
    public void Work_queued_by_several_threads_while_the_main_thread_drains_runs_exactly_once()
    {
        MainThreadDispatcher.BindToCurrentThread();
        const int perThread = 2000;
        // One slot per action: worker 2 with i = 5 marks slot 2 * 2000 + 5 = 4005. A lost action
        // leaves a 0 and a repeated one a 2.
        var seen = new int[4 * perThread];
        int ran = 0;
        var workers = new Thread[4];
        for (int t = 0; t < workers.Length; t++)
        {
            int baseIndex = t * perThread;
            workers[t] = new Thread(() =>
            {
                for (int i = 0; i < perThread; i++)
                {
                    int slot = baseIndex + i;
                    // Neither increment is atomic; the counts come out right because only the
                    // draining thread runs these actions.
                    MainThreadDispatcher.Enqueue(() => { seen[slot]++; ran++; });
                }
            });
        }
        foreach (var w in workers) w.Start();
        // Drain while the workers still add; what they add after a drain waits for the next one.
        while (workers.Any(w => w.IsAlive)) MainThreadDispatcher.RunPending();
        foreach (var w in workers) w.Join();
        // A worker can add its last action after the final drain in the loop and end before the
        // next IsAlive check, so one more drain is needed.
        MainThreadDispatcher.RunPending();

        Assert.Equal(seen.Length, ran);
        Assert.All(seen, c => Assert.Equal(1, c));
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_of_the_queue_still_runs()
    {
        using var logs = new LogRecorder();
        var ran = new List<string>();
        // No thread bound yet: every caller counts as foreign, so both actions wait.
        MainThreadDispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
        MainThreadDispatcher.Enqueue(() => ran.Add("second"));
        Assert.Empty(ran);

        MainThreadDispatcher.BindToCurrentThread();
        // The failing action counts as run, hence 2.
        Assert.Equal(2, MainThreadDispatcher.RunPending());
        Assert.Equal(["second"], ran);
        Assert.Contains(logs.Entries, e => e.Type == LogType.Exception && e.Message.Contains("boom"));
    }

    [Fact]
    public void An_action_that_queues_from_a_worker_while_running_leaves_that_work_for_the_next_drain()
    {
        MainThreadDispatcher.BindToCurrentThread();
        var ran = new List<string>();
        var worker = new Thread(() => MainThreadDispatcher.Enqueue(() =>
        {
            ran.Add("first");
            var inner = new Thread(() => MainThreadDispatcher.Enqueue(() => ran.Add("later")));
            inner.Start();
            // Waiting here makes sure "later" is already queued when the nested drain is tried. If
            // the assertion in this action failed, the dispatcher would log it instead of passing
            // it on, but "inline" would then be missing from the list checked below.
            inner.Join();
            Assert.Equal(0, MainThreadDispatcher.RunPending()); // a nested drain leaves the work to the outer loop
            MainThreadDispatcher.Enqueue(() => ran.Add("inline")); // main thread: at once
        }));
        worker.Start();
        worker.Join();

        // Only the outer action counts: "inline" never enters the queue, and "later" arrived
        // during the drain.
        Assert.Equal(1, MainThreadDispatcher.RunPending());
        Assert.Equal(["first", "inline"], ran);
        Assert.Equal(1, MainThreadDispatcher.RunPending());
        Assert.Equal(["first", "inline", "later"], ran);
    }
}
