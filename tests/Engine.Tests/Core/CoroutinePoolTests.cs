/*
 * Checks that coroutine handles and pooled routines stay right when the objects behind them are
 * used again. Each test makes a runtime on a manual clock, starts routines on a component and
 * moves time only through StepFrame or StepFrames, so the number of steps decides what has ended.
 * Handles taken before a reuse are then compared with those taken after it. Counted stands in as
 * the pooled routine and records its own steps and releases.
 */
using System.Collections;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Tests.Core;

/// <summary>Coroutine bookkeeping and pooled routines are reused; handles and the release of routines must stay right.</summary>
[Collection(AllocationCollection.Name)]
public class CoroutinePoolTests
{
    /// <summary>
    /// Steps counts the MoveNext calls of the current use, while Released runs on over all uses, so
    /// a second release of one rental shows up as 2.
    /// </summary>
    private sealed class Counted : PooledRoutine
    {
        public int Steps, Released, Frames;

        /// <summary>
        /// Call this after each Rent, because Steps and Frames still hold the figures of the last
        /// use. It returns the routine itself so that it can be chained into StartCoroutine.
        /// </summary>
        public Counted For(int frames)
        {
            Steps = 0;
            Frames = frames;
            return this;
        }

        /// <summary>
        /// The call that ends the routine is counted too: For(1) gives true at Steps 1 and false at
        /// Steps 2.
        /// </summary>
        public override bool MoveNext() => ++Steps <= Frames;

        protected override void Clear() => Released++;
    }

    /// <summary>
    /// Logs the frame in which the wait on the target ended, so the log shows both when and how
    /// often it resumed.
    /// </summary>
    private static IEnumerator Waiter(Coroutine target, List<int> log)
    {
        yield return target;
        log.Add(GameTime.FrameCount);
    }

    [Fact]
    public void A_handle_kept_after_its_routine_ended_stops_nothing_when_the_same_bookkeeping_runs_a_new_routine()
    {
        using var rt = new EngineRuntime(new ManualClock());
        var r = new GameObject("r").AddComponent<Routine>();
        // Ended routines: one that ran to its end, one stopped through its handle.
        var ended = r.StartCoroutine(r.Run(() => null, "a"))!.Value;
        rt.StepFrames(2, 0.02f);
        var stopped = r.StartCoroutine(r.Run(() => new WaitForSeconds(1f), "b"))!.Value;
        r.StopCoroutine(stopped);
        rt.StepFrame(0.02f);
        Assert.True(ended.IsDone);
        Assert.True(stopped.IsDone);

        var next = r.StartCoroutine(r.Run(() => new WaitForSeconds(0.1f), "c"))!.Value;
        var other = r.StartCoroutine(r.Run(() => new WaitForSeconds(0.1f), "d"))!.Value;
        // The new routine runs on the bookkeeping both ended ones had, so both old handles point at it.
        Assert.Same(ended.Runner, stopped.Runner);
        // The old and new handles share one runner yet differ in IsDone below, so a handle must
        // tell its own start from later ones by more than the runner.
        Assert.Same(ended.Runner, next.Runner);
        r.StopCoroutine(ended);
        r.StopCoroutine(stopped);
        Assert.False(next.IsDone);
        Assert.False(other.IsDone);
        Assert.True(ended.IsDone);
        // Ten frames of 0.02 s make 0.2 s, past the 0.1 s waits, so both routines reach their end
        // unless an old handle stopped one.
        rt.StepFrames(10, 0.02f);
        Assert.Contains(r.Log, l => l.What == "c.end");
        Assert.Contains(r.Log, l => l.What == "d.end");
        Assert.DoesNotContain(r.Log, l => l.What == "b.end");
    }

    private static IEnumerator Starter(Routine r, List<Coroutine> started)
    {
        // Puts the start off to a later step, when the target has ended and its runner is free.
        yield return null;
        started.Add(r.StartCoroutine(r.Run(() => new WaitForSeconds(1f), "long"))!.Value);
    }

    [Fact]
    public void A_routine_waiting_on_another_resumes_when_that_one_ends_though_its_bookkeeping_is_reused_at_once()
    {
        using var rt = new EngineRuntime(new ManualClock());
        var r = new GameObject("r").AddComponent<Routine>();
        var log = new List<int>();
        var started = new List<Coroutine>();
        // Stepped in this order: the target ends, the starter then takes its runner for a long routine, and only
        // then does the waiter look at the target's handle.
        var target = r.StartCoroutine(r.Run(() => null, "t"))!.Value;
        r.StartCoroutine(Starter(r, started));
        r.StartCoroutine(Waiter(target, log));
        rt.StepFrame(0.02f);
        // Assert.Single also hands back the element, so this checks that just one routine was
        // started.
        Assert.Same(target.Runner, Assert.Single(started).Runner);
        Assert.Equal([GameTime.FrameCount], log);
        rt.StepFrames(3, 0.02f);
        Assert.Single(log);
        // The long routine waits 1 s and is still running, so its end cannot be what woke the
        // waiter.
        Assert.False(started[0].IsDone);
    }

    [Theory]
    [InlineData("ends")]
    [InlineData("stopped")]
    [InlineData("all stopped")]
    [InlineData("object deactivated")]
    [InlineData("object destroyed")]
    [InlineData("runtime disposed")]
    public void A_pooled_routine_comes_back_to_its_pool_once_whatever_ends_it(string how)
    {
        // No using here: one case disposes the runtime halfway, and the finally block disposes it
        // again, so Dispose has to accept a second call.
        var rt = new EngineRuntime(new ManualClock());
        try
        {
            // With room for one routine, Count is 0 while it is rented and 1 once it is back.
            var pool = new RoutinePool<Counted>(1);
            var r = new GameObject("r").AddComponent<Routine>();
            var routine = pool.Rent().For(how == "ends" ? 2 : 1000);
            Assert.Equal(0, pool.Count);
            var handle = r.StartCoroutine(routine)!.Value;
            rt.StepFrame(0.02f);
            // "ends" has no case, since that routine runs out by itself in the frames stepped
            // below.
            switch (how)
            {
                case "stopped": r.StopCoroutine(handle); break;
                case "all stopped": r.StopAllCoroutines(); break;
                case "object deactivated": r.GameObject.SetActive(false); break;
                case "object destroyed": GameObject.Destroy(r.GameObject); break;
                case "runtime disposed": rt.Dispose(); break;
            }
            if (how != "runtime disposed") rt.StepFrames(3, 0.02f);
            Assert.True(handle.IsDone);
            Assert.Equal(1, routine.Released);
            Assert.Equal(1, pool.Count);
            Assert.Same(routine, pool.Rent());
            // For is not called after this second Rent, so Steps keeps its figure and any further
            // step by the old start would change it.
            int steps = routine.Steps;
            if (how != "runtime disposed") rt.StepFrames(3, 0.02f);
            Assert.Equal(steps, routine.Steps); // the ended start steps it no more
        }
        finally { rt.Dispose(); }
    }

    [Fact]
    public void Starting_pooled_routines_over_and_over_allocates_nothing_once_the_pools_hold_enough()
    {
        using var rt = new EngineRuntime(new ManualClock());
        var pool = new RoutinePool<Counted>(4);
        var r = new GameObject("r").AddComponent<Routine>();
        // After six frames the routines of 1 and 3 frames have run out and the one of 50 was
        // stopped after two, so each round gives back what it rented.
        void Round()
        {
            // Three at once, of different lengths, one of them stopped halfway.
            r.StartCoroutine(pool.Rent().For(1));
            r.StartCoroutine(pool.Rent().For(3));
            var stop = r.StartCoroutine(pool.Rent().For(50));
            rt.StepFrames(2, 0.02f);
            r.StopCoroutine(stop);
            rt.StepFrames(4, 0.02f);
        }
        // Warm-up rounds take the one-time allocations of first use out of the measured part.
        for (int i = 0; i < 3; i++) Round();
        Assert.Equal(4, pool.Count);

        // The counter covers this thread only, so tests running on other threads do not disturb
        // the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Round();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(4, pool.Count);
        Assert.Equal(0, rt.Coroutines.Count);
    }
}
