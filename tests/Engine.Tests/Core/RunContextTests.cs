/*
 * Checks that the engine's static services keep separate state for each run, even with two runs
 * going at once. A run begins with EngineContext.Begin on its thread, and threads started from it
 * share its services until they call Begin themselves. PlayRun uses the services on such a thread
 * and gathers what it saw in a RunSeen, which OnThread carries back to the test. The other tests
 * cover the life of a runtime and of a run-local value.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Threading;

namespace TumbleDash.Engine.Tests.Core;

public class RunContextTests
{
    /// <summary>What one run saw, read back on its own thread.</summary>
    private sealed record RunSeen(string DataDirectory, int[] Draws, string[] Lines, Vector2 Pointer, int FrameCount, int Pending);

    /// <summary>A pointer held at a fixed place.</summary>
    private sealed class FixedPointer(Vector2 at) : IInputSource
    {
        public void Poll(ref InputFrame frame)
        {
            frame.PointerPosition = at;
            frame.PointerHeld = true;
        }
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own (started from the calling run).</summary>
    private sealed class OnThread<T>
    {
        private readonly Thread m_Thread;
        private T m_Result = default!;
        private Exception? m_Failure;

        /// <summary>
        /// An exception left unhandled on a thread would end the whole process, so it is kept here
        /// and thrown again by Result.
        /// </summary>
        public OnThread(Func<T> work)
        {
            m_Thread = new Thread(() =>
            {
                try { m_Result = work(); }
                catch (Exception ex) { m_Failure = ex; }
            });
            m_Thread.Start();
        }

        public T Result
        {
            get
            {
                // The time limit turns a hang, such as one run waiting at the barrier for another
                // that failed, into a failed assertion. Join also makes the thread's writes to the
                // two fields visible here.
                Assert.True(m_Thread.Join(TimeSpan.FromSeconds(30)), "the thread did not end");
                if (m_Failure != null) throw new InvalidOperationException("the thread failed", m_Failure);
                return m_Result;
            }
        }
    }

    /// <summary>
    /// The services belong to the run of this thread, so all figures are read here, before the
    /// using declarations dispose the runtime and the log.
    /// </summary>
    private static RunSeen PlayRun(string name, float x, int frames, Barrier step)
    {
        // Must come first: the thread starts out in the run of the test that made it, and both
        // runs would otherwise share that one's services.
        EngineContext.Begin();
        Application.DataDirectory = "/runs/" + name;
        using var log = new LogRecorder();
        using var rt = new EngineRuntime(new ManualClock());
        MainThreadDispatcher.BindToCurrentThread();
        Input.Source = new FixedPointer(new Vector2(x, 0f));
        EngineRandom.InitState(7);
        var draws = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            // Both runs draw, step and log in turn, so a shared service would mix their figures.
            step.SignalAndWait();
            draws.Add(EngineRandom.Range(0, 1_000_000));
            rt.StepFrame(1f / 60f);
            // The runs log 3 and 5 frames, so lines landing in the wrong log change its length as
            // well as its text.
            if (i < frames) Log.Warning($"{name} frame {i}");
        }
        // A worker started from this run logs into it and hands its work to this run's main thread.
        var worker = new Thread(() =>
        {
            // The worker does not call Begin, so it stays in the run that started it.
            Log.Warning($"{name} worker");
            MainThreadDispatcher.Enqueue(() => Log.Warning($"{name} handed over"));
        });
        worker.Start();
        worker.Join();
        // Both workers have ended before either run reads its count, so a shared queue could show
        // 2 pending instead of 1. Both runs must reach the barrier equally often, here 20 times in
        // the loop and once more, or one waits in vain.
        step.SignalAndWait();
        int pending = MainThreadDispatcher.PendingCount;
        // Runs the handed-over action on this thread. It has to come before the log is read, as
        // its line is expected last.
        MainThreadDispatcher.RunPending();
        return new RunSeen(Application.DataDirectory, [.. draws], [.. log.Entries.Select(e => e.Message)],
            Input.PointerPosition, GameTime.FrameCount, pending);
    }

    [Fact]
    public void Two_runs_side_by_side_keep_their_own_services_and_their_workers_report_into_their_own_run()
    {
        using var step = new Barrier(2);
        var a = new OnThread<RunSeen>(() => PlayRun("a", 10f, 3, step));
        var b = new OnThread<RunSeen>(() => PlayRun("b", 20f, 5, step));
        RunSeen ra = a.Result, rb = b.Result;

        Assert.Equal("/runs/a", ra.DataDirectory);
        Assert.Equal("/runs/b", rb.DataDirectory);
        // The same seed gives each run the same sequence although the draws interleave.
        Assert.Equal(ra.Draws, rb.Draws);
        Assert.Equal(20, ra.FrameCount);
        Assert.Equal(20, rb.FrameCount);
        Assert.Equal(new Vector2(10f, 0f), ra.Pointer);
        Assert.Equal(new Vector2(20f, 0f), rb.Pointer);
        Assert.Equal(["a frame 0", "a frame 1", "a frame 2", "a worker", "a handed over"], ra.Lines);
        Assert.Equal(["b frame 0", "b frame 1", "b frame 2", "b frame 3", "b frame 4", "b worker", "b handed over"], rb.Lines);
        Assert.Equal(1, ra.Pending);
        Assert.Equal(1, rb.Pending);
    }

    [Fact]
    public void A_runtime_is_one_per_run_and_its_frame_state_ends_with_it()
    {
        using (var first = new EngineRuntime(new ManualClock()))
        {
            Input.Source = new FixedPointer(new Vector2(5f, 5f));
            first.StepFrame(1f / 60f);
            Assert.True(Input.PointerHeld);
            // The first runtime is still alive in this run, so a second one is refused.
            Assert.Throws<InvalidOperationException>(() => new EngineRuntime(new ManualClock()));
            // Another run may have a runtime of its own at the same time.
            var other = new OnThread<(IInputSource?, bool)>(() =>
            {
                EngineContext.Begin();
                using var rt = new EngineRuntime(new ManualClock());
                rt.StepFrame(1f / 60f);
                return (Input.Source, Input.PointerHeld);
            }).Result;
            // The other run sees no input source although this one has set its own.
            Assert.Equal((null, false), other);
        }
        Assert.Null(EngineRuntime.Current);
        using var second = new EngineRuntime(new ManualClock());
        second.StepFrame(1f / 60f);
        // The source and the held pointer went with the first runtime; the step above would have
        // polled a source left behind.
        Assert.Null(Input.Source);
        Assert.False(Input.PointerHeld);
    }

    [Fact]
    public void A_run_local_value_starts_from_its_initial_value_in_each_run()
    {
        // The function supplies the starting value for each run: this run goes from 3 to 4, the
        // other still reads 3, and this one keeps its 4.
        var count = new RunLocal<int>(() => 3);
        count.Value++;
        Assert.Equal(4, count.Value);
        int elsewhere = new OnThread<int>(() =>
        {
            EngineContext.Begin();
            return count.Value;
        }).Result;
        Assert.Equal(3, elsewhere);
        Assert.Equal(4, count.Value);
    }
}
